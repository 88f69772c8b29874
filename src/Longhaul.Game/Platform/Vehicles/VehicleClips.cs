using Longhaul.Engine;

namespace Longhaul.Game.Platform.Vehicles;

/// <summary>
/// Simple synthesised stand-in sounds for a truck, used until a model brings its own clips: a looped
/// diesel rumble at idle and under load, starter and stop, a gear-change clunk, a crash thump and the
/// reverse buzzer. Made once per engine context.
/// </summary>
public static class VehicleClips
{
    private const int Rate = 22050;
    private sealed class Set
    {
        public readonly AudioClip Idle = Engine("EngineIdle", 30f, 0.6f);
        public readonly AudioClip Running = Engine("EngineRunning", 60f, 0.9f);
        public readonly AudioClip Start = Starter();
        public readonly AudioClip Stop = Decay("EngineStop", 35f, 0.8f, 0.6f);
        public readonly AudioClip Gear = Decay("GearShift", 140f, 0.12f, 0.5f);
        public readonly AudioClip Crash = Noise("Crash", 0.5f, 0.9f);
        public readonly AudioClip Reverse = Beeper();
    }

    private static readonly ContextStatic<Set> clips = new();

    private static Set Clips => clips.Value ??= new Set();

    public static AudioClip EngineIdle => Clips.Idle;
    public static AudioClip EngineRunning => Clips.Running;
    public static AudioClip EngineStart => Clips.Start;
    public static AudioClip EngineStop => Clips.Stop;
    public static AudioClip GearShift => Clips.Gear;
    public static AudioClip Crash => Clips.Crash;
    public static AudioClip ReverseBuzzer => Clips.Reverse;

    /// <summary>A loop of whole firing cycles: a base pulse with harmonics, seamless at the joint.</summary>
    private static AudioClip Engine(string name, float firing, float amp)
    {
        int cycles = (int)firing; // one second holds a whole number of firings
        var s = new float[Rate];
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double ph = 2 * Math.PI * cycles * t;
            double v = 0.6 * Math.Sin(ph) + 0.25 * Math.Sin(2 * ph + 0.5) + 0.12 * Math.Sin(3 * ph + 1.1) + 0.08 * Math.Sin(0.5 * ph);
            s[i] = (float)(amp * v * 0.8);
        }
        return new AudioClip(name, s, Rate);
    }

    private static AudioClip Starter()
    {
        var s = new float[Rate * 2];
        var rng = new Random(7);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double crank = 0.4 * Math.Sin(2 * Math.PI * 12 * t) * Math.Sin(2 * Math.PI * 180 * t);
            double catchUp = t > 1.0 ? Math.Min((t - 1.0) * 3, 1) * 0.5 * Math.Sin(2 * Math.PI * 30 * t) : 0;
            s[i] = (float)((crank + catchUp) * 0.8 + (rng.NextDouble() - 0.5) * 0.05);
        }
        return new AudioClip("EngineStart", s, Rate);
    }

    private static AudioClip Decay(string name, float freq, float seconds, float amp)
    {
        var s = new float[(int)(Rate * seconds)];
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            s[i] = (float)(amp * Math.Exp(-4 * t / seconds) * Math.Sin(2 * Math.PI * freq * t * (1 - 0.3 * t / seconds)));
        }
        return new AudioClip(name, s, Rate);
    }

    private static AudioClip Noise(string name, float seconds, float amp)
    {
        var s = new float[(int)(Rate * seconds)];
        var rng = new Random(11);
        double lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            lp += 0.2 * ((rng.NextDouble() * 2 - 1) - lp);
            s[i] = (float)(amp * Math.Exp(-8 * t) * (lp * 2 + 0.5 * Math.Sin(2 * Math.PI * 60 * t)));
        }
        return new AudioClip(name, s, Rate);
    }

    private static AudioClip Beeper()
    {
        // 0.5 s on, 0.5 s off at 1 kHz: loops as a buzzer.
        var s = new float[Rate];
        for (int i = 0; i < Rate / 2; i++) s[i] = (float)(0.5 * Math.Sin(2 * Math.PI * 1000 * i / (double)Rate));
        return new AudioClip("ReverseBuzzer", s, Rate);
    }
}
