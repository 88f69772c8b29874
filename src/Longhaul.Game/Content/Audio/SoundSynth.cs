/*
 * Computes each sound as an array of float samples at 44100 a second. Register binds a lambda to
 * each path in SoundNames, so the samples are made when a lambda runs and not at registration. A
 * builder fills its buffer from sines and its own seeded Noise, scales it with Normalize, and Clip
 * wraps the result. Engine, Retarder and Rain render a longer buffer and pass it through LoopFold
 * first, while MenuSong wraps its note tails round the buffer instead. The builders share no
 * changing state, so they can run in any order.
 */
using Longhaul.Engine;

namespace Longhaul.Game.Content.Audio;

/// <summary>
/// Makes every sound of the game from oscillators and filtered noise. Loops hold a whole number of
/// periods of every tone and their noise is cross-faded end into start, so they repeat without a click.
/// </summary>
public static class SoundSynth
{
    public const int Rate = 44100;

    public static void Register(EngineContext ctx)
    {
        // 30 Hz over 1 s gives 30 firing periods and 15 of the half-rate tone. Keep firing times
        // seconds an even whole number, or the tones no longer meet at the loop point.
        ctx.Resources.Register(SoundNames.EngineIdle, () => Clip(SoundNames.EngineIdle, Engine(30f, 1.0f, 0.25f, 1)));
        ctx.Resources.Register(SoundNames.EngineLoad, () => Clip(SoundNames.EngineLoad, Engine(60f, 1.0f, 0.55f, 2)));
        ctx.Resources.Register(SoundNames.EngineStart, () => Clip(SoundNames.EngineStart, EngineStart()));
        ctx.Resources.Register(SoundNames.EngineStop, () => Clip(SoundNames.EngineStop, EngineStop()));
        ctx.Resources.Register(SoundNames.AirBrake1, () => Clip(SoundNames.AirBrake1, Hiss(0.7f, 3500f, 11, 0.5f)));
        ctx.Resources.Register(SoundNames.AirBrake2, () => Clip(SoundNames.AirBrake2, Hiss(1.0f, 2600f, 12, 0.45f)));
        ctx.Resources.Register(SoundNames.AirBrake3, () => Clip(SoundNames.AirBrake3, Hiss(1.3f, 4200f, 13, 0.4f)));
        ctx.Resources.Register(SoundNames.BrakeRelease, () => Clip(SoundNames.BrakeRelease, Hiss(0.35f, 5000f, 14, 0.35f)));
        ctx.Resources.Register(SoundNames.Retarder, () => Clip(SoundNames.Retarder, Retarder()));
        ctx.Resources.Register(SoundNames.Horn, () => Clip(SoundNames.Horn, Horn()));
        ctx.Resources.Register(SoundNames.BlinkerTick, () => Clip(SoundNames.BlinkerTick, Blinker()));
        ctx.Resources.Register(SoundNames.LeverClick, () => Clip(SoundNames.LeverClick, Click(0.08f, 2400f, 0.5f)));
        ctx.Resources.Register(SoundNames.ReverseBuzzer, () => Clip(SoundNames.ReverseBuzzer, ReverseBuzzer()));
        ctx.Resources.Register(SoundNames.GearChange, () => Clip(SoundNames.GearChange, GearChange()));
        ctx.Resources.Register(SoundNames.Crash, () => Clip(SoundNames.Crash, Crash()));
        ctx.Resources.Register(SoundNames.Wiper, () => Clip(SoundNames.Wiper, Wiper()));
        ctx.Resources.Register(SoundNames.RainLoop, () => Clip(SoundNames.RainLoop, Rain()));
        ctx.Resources.Register(SoundNames.Thunder1, () => Clip(SoundNames.Thunder1, Thunder(5f, 21)));
        ctx.Resources.Register(SoundNames.Thunder2, () => Clip(SoundNames.Thunder2, Thunder(6.5f, 22)));
        ctx.Resources.Register(SoundNames.MenuSong, () => Clip(SoundNames.MenuSong, MenuSong()));
    }

    /// <summary>
    /// "Sounds/Horn" becomes "Horn". Without a slash LastIndexOf returns -1, so the whole path is
    /// the name.
    /// </summary>
    private static AudioClip Clip(string path, float[] samples) => new(path.Substring(path.LastIndexOf('/') + 1), samples, Rate, 1);

    /// <summary>A seeded noise source (no global random: sounds are the same on every run).</summary>
    private struct Noise
    {
        /// <summary>
        /// Next changes this field, so keep a Noise in an ordinary local: a copy would replay the
        /// same sequence. A state of 0 stays 0 and makes Next return -1 each time; the + 1 below
        /// keeps seed 0 away from that.
        /// </summary>
        private uint state;
        public Noise(int seed) => state = (uint)seed * 2654435761u + 1u;
        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            // The low 24 bits fit a float exactly; dividing by 2^23 and subtracting 1 gives -1 up
            // to just below 1.
            return (state & 0xFFFFFF) / (float)0x800000 - 1f;
        }
    }

    /// <summary>
    /// Seconds to a sample count, with the fraction cut off: 0.5 s is 22050 and 0.015 s is 661.
    /// </summary>
    private static int N(float seconds) => (int)(seconds * Rate);

    /// <summary>
    /// Step factor for the low-pass y += (x - y) * a used by the builders. It stays between 0 and 1
    /// for a positive cutoff, so the filter cannot run away; 900 Hz gives about 0.12.
    /// </summary>
    private static float OnePole(float cutoff) => 1f - MathF.Exp(-MathF.Tau * cutoff / Rate);

    /// <summary>
    /// Scales in place so that the loudest sample reaches peak. The gains inside a builder
    /// therefore only set the balance of its parts, not the final volume.
    /// </summary>
    private static void Normalize(float[] s, float peak)
    {
        // The tiny floor avoids dividing by zero; an all-zero buffer stays silent.
        float max = 1e-6f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>Folds the tail past the loop length back over the start with a cross-fade.</summary>
    private static float[] LoopFold(float[] longer, int length)
    {
        var r = new float[length];
        // The extra samples set the fade length, which must not exceed length or the second loop
        // runs past r. With no extra samples that loop is skipped.
        int fade = longer.Length - length;
        for (int i = 0; i < length; i++) r[i] = longer[i];
        for (int i = 0; i < fade; i++)
        {
            float t = i / (float)fade;
            // At i = 0 this is longer[length], the natural successor of the loop's last sample, so
            // the jump back is continuous. The weight then moves to the head of the buffer, which
            // also hides the filters settling from 0.
            r[i] = longer[length + i] * (1 - t) + longer[i] * t;
        }
        return r;
    }

    /// <summary>Diesel engine: firing pulses at <paramref name="firing"/> Hz with harmonics and breath noise.</summary>
    private static float[] Engine(float firing, float seconds, float roughness, int seed)
    {
        int len = N(seconds), fade = N(0.1f);
        var s = new float[len + fade];
        var noise = new Noise(seed);
        float lp = 0, lp2 = 0, a = OnePole(900f), a2 = OnePole(180f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // Phase counted in firing periods: the pulse peaks at whole numbers, and the 0.5
            // factor below spans two firings.
            float ph = firing * t;
            // Sharp firing pulse per cylinder stroke, its half and double as rumble.
            float pulse = MathF.Pow(0.5f + 0.5f * MathF.Cos(MathF.Tau * ph), 6f);
            float body = 0.55f * MathF.Sin(MathF.Tau * ph) + 0.3f * MathF.Sin(MathF.Tau * ph * 0.5f) + 0.18f * MathF.Sin(MathF.Tau * ph * 2f)
                + 0.08f * MathF.Sin(MathF.Tau * ph * 3f);
            float n = noise.Next();
            lp += (n - lp) * a;
            lp2 += (n - lp2) * a2;
            // The 900 Hz noise is gated by the firing, from 0.4 between pulses to 1.4 at their
            // peak, and scaled by roughness. The 180 Hz noise runs evenly underneath.
            s[i] = body * 0.6f + pulse * 0.5f + lp * roughness * (0.4f + pulse) + lp2 * 0.5f;
        }
        var r = LoopFold(s, len);
        // Scaling comes after the fold, because the cross-fade can change the peak.
        Normalize(r, 0.6f);
        return r;
    }

    private static float[] EngineStart()
    {
        int len = N(1.8f);
        var s = new float[len];
        var noise = new Noise(3);
        float lp = 0, a = OnePole(1200f);
        double ph = 0, crank = 0;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            // Starter motor cranking (a buzz chugging at ~7 Hz), then the engine catching up to idle.
            float catchT = Math.Clamp((t - 0.9f) / 0.5f, 0f, 1f);
            // catchT is 0 until 0.9 s and 1 from 1.4 s, so firing glides from 8 to 30 Hz, the rate
            // of the idle loop. Halfway, at 1.15 s, it is 19 Hz.
            float firing = 30f * catchT + 8f * (1 - catchT);
            // With a changing rate the phase has to be summed per sample; firing * t would make it
            // jump ahead during the glide.
            ph += firing / Rate;
            crank += 7.0 / Rate;
            float starter = (1 - catchT) * (0.35f * MathF.Sin(MathF.Tau * 160f * t) + 0.25f * MathF.Sign(MathF.Sin(MathF.Tau * 80f * t))) * (0.6f + 0.4f * MathF.Sin(MathF.Tau * (float)crank));
            float pulse = MathF.Pow(0.5f + 0.5f * MathF.Cos(MathF.Tau * (float)ph), 6f);
            float engine = catchT * (0.6f * MathF.Sin(MathF.Tau * (float)ph) + 0.5f * pulse);
            // Overshoot as the engine catches: it peaks near 0.32 at 1.35 s and is gone by 1.8 s.
            float rev = catchT * (1 - Math.Clamp((t - 1.3f) / 0.5f, 0f, 1f)) * 0.4f;
            lp += (noise.Next() - lp) * a;
            // Brings the last 0.15 s down to zero so the clip ends without a click.
            float fadeOut = Math.Clamp((1.8f - t) / 0.15f, 0f, 1f);
            s[i] = (starter * 0.5f + engine * (1 + rev) + lp * 0.25f * (0.3f + pulse)) * fadeOut;
        }
        Normalize(s, 0.65f);
        return s;
    }

    private static float[] EngineStop()
    {
        int len = N(1.1f);
        var s = new float[len];
        var noise = new Noise(4);
        float lp = 0, a = OnePole(600f);
        double ph = 0;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float k = 1 - t / 1.1f;
            // k runs from 1 to 0, so the firing slows from 34 to 4 Hz; k squared below fades the
            // sound out along with it.
            ph += (30f * k + 4f) / Rate;
            float pulse = MathF.Pow(0.5f + 0.5f * MathF.Cos(MathF.Tau * (float)ph), 6f);
            lp += (noise.Next() - lp) * a;
            s[i] = (0.6f * MathF.Sin(MathF.Tau * (float)ph) + 0.5f * pulse + lp * 0.2f) * k * k;
        }
        Normalize(s, 0.55f);
        return s;
    }

    /// <summary>Compressed air escaping: bright noise with a quick attack and a soft tail.</summary>
    private static float[] Hiss(float seconds, float cutoff, int seed, float peak)
    {
        int len = N(seconds);
        var s = new float[len];
        var noise = new Noise(seed);
        float lp = 0, hp = 0, a = OnePole(cutoff), ah = OnePole(600f);
        for (int i = 0; i < len; i++)
        {
            // A fraction of the clip here, not seconds, so the tail stretches with the length
            // while the attack stays at 15 ms.
            float t = i / (float)len;
            float env = MathF.Min(1f, i / (0.015f * Rate)) * MathF.Pow(1 - t, 1.6f);
            float n = noise.Next();
            lp += (n - lp) * a;
            // hp holds the part of lp below about 600 Hz; subtracting it leaves the band between
            // there and cutoff.
            hp += (lp - hp) * ah;
            s[i] = (lp - hp) * env;
        }
        Normalize(s, peak);
        return s;
    }

    private static float[] Retarder()
    {
        int len = N(1f), fade = N(0.1f);
        var s = new float[len + fade];
        var noise = new Noise(5);
        float lp = 0, a = OnePole(2000f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            lp += (noise.Next() - lp) * a;
            // 420, 840, 1260 and 70 Hz all complete whole periods in 1 s, so the cross-fade blends
            // tones that are in phase.
            s[i] = 0.35f * MathF.Sin(MathF.Tau * 420f * t) + 0.2f * MathF.Sin(MathF.Tau * 840f * t) + 0.08f * MathF.Sin(MathF.Tau * 1260f * t)
                + 0.25f * MathF.Sin(MathF.Tau * 70f * t) + lp * 0.35f;
        }
        var r = LoopFold(s, len);
        Normalize(r, 0.45f);
        return r;
    }

    /// <summary>Twin air horn: two reedy tones a minor third apart, whole periods in the loop.</summary>
    private static float[] Horn()
    {
        // In 0.5 s the two tones complete 93 and 111 periods and their harmonics multiples of
        // that, so the loop closes without LoopFold. Changing a pitch or the length has to keep
        // those counts whole.
        int len = N(0.5f);
        var s = new float[len];
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float v = 0;
            foreach (float f in new[] { 186f, 222f })
            {
                for (int h = 1; h <= 6; h++) v += MathF.Sin(MathF.Tau * f * h * t) / (h * 1.3f);
            }
            s[i] = v;
        }
        Normalize(s, 0.5f);
        return s;
    }

    /// <summary>
    /// Mixes a decaying click into s from sample at, adding to what is there and stopping at the
    /// end of the buffer.
    /// </summary>
    private static void AddClick(float[] s, int at, float seconds, float freq, float gain, int seed)
    {
        var noise = new Noise(seed);
        int n = N(seconds);
        for (int i = 0; i < n && at + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // Falls to about 1 % after 0.05 s, so clicks of that length can be cut off there.
            float env = MathF.Exp(-t * 90f);
            s[at + i] += gain * env * (MathF.Sin(MathF.Tau * freq * t) * 0.7f + noise.Next() * 0.3f);
        }
    }

    private static float[] Click(float seconds, float freq, float peak)
    {
        var s = new float[N(seconds)];
        AddClick(s, 0, seconds, freq, 1f, 6);
        // A second, duller hit 20 ms later: for the lever, 1440 Hz after 2400 Hz at half the gain.
        AddClick(s, N(0.02f), seconds - 0.02f, freq * 0.6f, 0.5f, 7);
        Normalize(s, peak);
        return s;
    }

    /// <summary>One blinker period: tick when the lamp lights, a softer tock when it goes out.</summary>
    private static float[] Blinker()
    {
        var s = new float[N(1f)];
        AddClick(s, 0, 0.05f, 3100f, 1f, 8);
        AddClick(s, N(0.5f), 0.05f, 2300f, 0.7f, 9);
        Normalize(s, 0.45f);
        return s;
    }

    private static float[] ReverseBuzzer()
    {
        int len = N(1f);
        var s = new float[len];
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            // The rest of the second keeps its zeros: 0.45 s of beep, then 0.55 s of silence. The
            // 10 ms ramps below stop the beep clicking at either end.
            if (t >= 0.45f) continue;
            float env = MathF.Min(1f, t / 0.01f) * MathF.Min(1f, (0.45f - t) / 0.01f);
            s[i] = env * (MathF.Sin(MathF.Tau * 1000f * t) * 0.8f + MathF.Sin(MathF.Tau * 2000f * t) * 0.15f);
        }
        Normalize(s, 0.35f);
        return s;
    }

    private static float[] GearChange()
    {
        var s = new float[N(0.45f)];
        var noise = new Noise(10);
        for (int i = 0; i < N(0.12f); i++)
        {
            float t = i / (float)Rate;
            s[i] += MathF.Exp(-t * 40f) * (MathF.Sin(MathF.Tau * 110f * t) * 0.8f + noise.Next() * 0.3f);
        }
        var hiss = Hiss(0.3f, 4500f, 15, 0.3f);
        // No bounds check: 0.12 s plus the 0.3 s hiss must fit the 0.45 s buffer. Lengthening
        // either part means lengthening s.
        for (int i = 0; i < hiss.Length; i++) s[N(0.12f) + i] += hiss[i];
        Normalize(s, 0.45f);
        return s;
    }

    private static float[] Crash()
    {
        int len = N(1.3f);
        var s = new float[len];
        var noise = new Noise(16);
        float lp = 0, a = OnePole(300f);
        float[] modes = { 143f, 287f, 512f, 811f, 1333f, 2050f };
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float n = noise.Next();
            lp += (n - lp) * a;
            float thud = lp * 3f * MathF.Exp(-t * 9f);
            float metal = 0;
            // Higher modes are weaker and die sooner: the decay rate grows from 4 at 143 Hz to
            // 16.5 at 2050 Hz, so the ring darkens as it fades.
            for (int m = 0; m < modes.Length; m++) metal += MathF.Sin(MathF.Tau * modes[m] * t) * MathF.Exp(-t * (4f + m * 2.5f)) / (m + 1);
            float crunch = n * MathF.Exp(-t * 14f) * 0.6f;
            s[i] = thud + metal * 0.6f + crunch;
        }
        Normalize(s, 0.8f);
        return s;
    }

    /// <summary>One wiper sweep: a soft swish over the glass rising and falling.</summary>
    private static float[] Wiper()
    {
        int len = N(1f);
        var s = new float[len];
        var noise = new Noise(17);
        float lp = 0, hp = 0, a = OnePole(1800f), ah = OnePole(300f);
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)len;
            // The squared sine is zero at both ends of the clip, so sweeps can follow one another
            // without a click.
            float env = MathF.Pow(MathF.Sin(MathF.PI * t), 2f);
            lp += (noise.Next() - lp) * a;
            hp += (lp - hp) * ah;
            s[i] = (lp - hp) * env + 0.03f * MathF.Sin(MathF.Tau * 60f * i / Rate) * env;
        }
        Normalize(s, 0.3f);
        return s;
    }

    private static float[] Rain()
    {
        int len = N(3f), fade = N(0.3f);
        var s = new float[len + fade];
        var noise = new Noise(18);
        float b0 = 0, b1 = 0, b2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            // Pink-ish noise from three leaky integrators.
            float w = noise.Next();
            // The first integrator forgets slowly and carries the low end; the next two forget
            // faster and fill in higher bands.
            b0 = 0.99765f * b0 + w * 0.099046f;
            b1 = 0.963f * b1 + w * 0.2965164f;
            b2 = 0.57f * b2 + w * 1.0526913f;
            s[i] = (b0 + b1 + b2 + w * 0.1848f) * 0.2f;
        }
        var drops = new Noise(19);
        for (int d = 0; d < 220; d++)
        {
            // Maps the noise to 0..1 and keeps each 15 ms drop clear of len, so none is cut in two
            // by the fold.
            int at = (int)((drops.Next() * 0.5f + 0.5f) * (len - N(0.02f)));
            // Pitch falls between 1000 and 4000 Hz and gain between 0.15 and 0.35; the seed 100 +
            // d gives each drop its own noise.
            AddClick(s, at, 0.015f, 2500f + drops.Next() * 1500f, 0.25f + drops.Next() * 0.1f, 100 + d);
        }
        var r = LoopFold(s, len);
        Normalize(r, 0.35f);
        return r;
    }

    /// <summary>A thunder clap: a crack, then a long low rumble with swells.</summary>
    private static float[] Thunder(float seconds, int seed)
    {
        int len = N(seconds);
        var s = new float[len];
        var noise = new Noise(seed);
        // A separate source, so drawing swell levels does not disturb the noise sequence.
        var swell = new Noise(seed + 50);
        float lp = 0, lp2 = 0, a = OnePole(120f), a2 = OnePole(900f);
        float swellLevel = 1f, swellTarget = 1f;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            // Every 2205 samples (0.05 s) picks a level from 0.4 to 1; the next line glides
            // towards it over some 2000 samples, which avoids steps in the volume.
            if (i % 2205 == 0) swellTarget = 0.4f + 0.6f * MathF.Abs(swell.Next());
            swellLevel += (swellTarget - swellLevel) * 0.0005f;
            float n = noise.Next();
            lp += (n - lp) * a;
            lp2 += (n - lp2) * a2;
            float env = MathF.Min(1f, t / 0.05f) * MathF.Exp(-t * 0.8f);
            float crack = lp2 * MathF.Exp(-t * 6f) * 1.2f;
            s[i] = (lp * 4f * swellLevel + crack) * env;
        }
        Normalize(s, 0.8f);
        return s;
    }

    /// <summary>A calm 16-second loop: pad chords, a walking bass and a plucked arpeggio, tails wrapped round.</summary>
    private static float[] MenuSong()
    {
        const float bpm = 96f;
        float beat = 60f / bpm;
        int bars = 8;
        // At 96 bpm a beat is 0.625 s and a bar 2.5 s, so eight bars make a 20 s loop.
        int len = N(beat * 4 * bars);
        var s = new float[len];
        // C - Am - F - G, twice; notes as MIDI numbers.
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };
        // Note 69 is 440 Hz and 12 steps double it; note 60 comes to about 261.6 Hz.
        static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
        void Note(float start, float dur, float freq, float gain, float attack, float decay, bool pluck)
        {
            // The note sounds for dur plus decay. A pluck ignores attack and uses decay only as
            // extra length; a pad falls to about 5 % by the end of decay.
            int i0 = N(start), n = N(dur + decay);
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Rate;
                float env = pluck ? MathF.Exp(-t * 4.5f) * MathF.Min(1f, t / 0.004f)
                    : MathF.Min(1f, t / attack) * (t < dur ? 1f : MathF.Exp(-(t - dur) / decay * 3f));
                float v = pluck
                    ? MathF.Sin(MathF.Tau * freq * t) + 0.3f * MathF.Sin(MathF.Tau * freq * 2 * t) * MathF.Exp(-t * 6f)
                    : MathF.Sin(MathF.Tau * freq * t) + 0.5f * MathF.Sin(MathF.Tau * freq * 1.003f * t) + 0.2f * MathF.Sin(MathF.Tau * freq * 2.001f * t);
                // Wraps past the end to the start, which is why the song needs no LoopFold. The
                // last pads start at 17.5 s and last 3.3 s, so their final 0.8 s sounds over the
                // opening.
                int k = (i0 + i) % len;
                s[k] += v * env * gain;
            }
        }
        for (int bar = 0; bar < bars; bar++)
        {
            var ch = chords[bar % 4];
            float t0 = bar * 4 * beat;
            foreach (int m in ch) Note(t0, 4 * beat, Hz(m), 0.07f, 0.4f, 0.8f, false);
            // Bass two octaves below the chord: its first note on beat one and its third on beat
            // three, so 36 then 43 for the first chord.
            Note(t0, 2 * beat * 0.9f, Hz(ch[0] - 24), 0.22f, 0.02f, 0.3f, false);
            Note(t0 + 2 * beat, 2 * beat * 0.9f, Hz(ch[2] - 24), 0.18f, 0.02f, 0.3f, false);
            int[] arp = { ch[0] + 12, ch[1] + 12, ch[2] + 12, ch[1] + 12 };
            // Eight plucks a bar, 0.3125 s apart, run up and back through the chord an octave
            // higher, and play louder from the fifth bar on.
            for (int e = 0; e < 8; e++) Note(t0 + e * beat * 0.5f, beat * 0.4f, Hz(arp[e % 4]), bar >= 4 ? 0.12f : 0.08f, 0.005f, 0.4f, true);
        }
        Normalize(s, 0.5f);
        return s;
    }
}
