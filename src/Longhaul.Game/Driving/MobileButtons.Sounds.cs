/*
 * Turns the pedal, horn and retarder states into sounds and brake-lamp switching. Update calls in
 * every frame, Brake or BrakeOff first, then Horn, AirBrakeSound and RetarderSound, so shared
 * flags keep a sound from restarting on each call. The flags also link the pedals: braking arms
 * the hiss of the next gas press, and that press arms the sound played once the brake is fully up.
 */
using Longhaul.Engine;

namespace Longhaul.Game.Driving;

public sealed partial class MobileButtons
{
    private bool HeadlightsOff => carController is null || !carController.lowBeamHeadLightsOn;

    /// <summary>Brake pedal held: brake lamps on once per application (they are tail lamps with the headlights on).</summary>
    public void Brake(float brakeInput)
    {
        playAirBrake = true;
        isBrakeSetOff = false;
        if (isBrakeSetOn) return;
        if (HeadlightsOff)
        {
            db?.CancelCC(false);
            SetBrakeLights(true);
        }
        // Latches only at full travel, which the pedal ramp's clamp makes exactly 1; until then
        // the lamp step above repeats on each call.
        if (brakeInput == 1f) isBrakeSetOn = true;
    }

    /// <summary>Brake pedal let go: once it is fully up, the release hiss (if armed) and the lamps off.</summary>
    public void BrakeOff(float brakeInput)
    {
        // After release the ramp still falls by gravity per step, so calls return here until the
        // clamp gives exactly 0.
        if (brakeInput != 0f || isBrakeSetOff) return;
        isBrakeSetOff = true;
        isBrakeSetOn = false;
        if (playBrakeOff)
        {
            brakeOff?.Play();
            playBrakeOff = false;
        }
        if (HeadlightsOff) SetBrakeLights(false);
    }

    private void SetBrakeLights(bool on)
    {
        // Either lamp may be null, for example with no trailer coupled.
        if (truckBrakeLight is not null && truckBrakeLight.ActiveSelf != on) truckBrakeLight.SetActive(on);
        if (trailerBrakeLight is not null && trailerBrakeLight.ActiveSelf != on) trailerBrakeLight.SetActive(on);
    }

    public void Horn(bool isPressing)
    {
        if (isPressing && !isHornPlaying)
        {
            if (horn is not null)
            {
                horn.GameObject.SetActive(true);
                horn.Play();
            }
            isHornPlaying = true;
        }
        else if (!isPressing && isHornPlaying)
        {
            if (horn is not null)
            {
                horn.Stop();
                horn.GameObject.SetActive(false);
            }
            isHornPlaying = false;
        }
    }

    /// <summary>Fed with the gas pedal: the first press after braking hisses once and arms the release sound.</summary>
    public void AirBrakeSound(bool isPressing)
    {
        if (isPressing)
        {
            // playAirBrake defaults to true, so the first press hisses even without braking before
            // it.
            if (isAirPlaying || !playAirBrake) return;
            if (airBrake is not null)
            {
                airBrake.GameObject.SetActive(true);
                if (airBrakes.Count > 0) airBrake.Clip = airBrakes[EngineContext.Current.Random.Next(airBrakes.Count)];
                airBrake.Play();
            }
            playBrakeOff = true;
            isAirPlaying = true;
        }
        else if (isAirPlaying)
        {
            airBrake?.GameObject.SetActive(false);
            // Spent on release: further gas presses stay silent until Brake sets it again.
            playAirBrake = false;
            isAirPlaying = false;
        }
    }

    public void RetarderSound(bool isPressing)
    {
        if (isPressing)
        {
            if (!wasRetarderPressed)
            {
                if (retarder is not null)
                {
                    retarder.GameObject.SetActive(true);
                    retarder.Play();
                }
                isRetarderPlaying = true;
                if (HeadlightsOff)
                {
                    db?.CancelCC(false);
                    SetBrakeLights(true);
                }
            }
            wasRetarderPressed = true;
            // At 50 km/h t is 0.5: volume 0.55 outside or 0.03 in the cab, pitch 0.6.
            float t = Math.Clamp((carController?.speed ?? 0f) / 100f, 0f, 1f);
            bool inCab = additions is not null && additions.isInterior;
            if (retarder is not null)
            {
                retarder.Volume = inCab ? Mathf.Lerp(0.01f, 0.05f, t) : Mathf.Lerp(0.3f, 0.8f, t);
                retarder.Pitch = Mathf.Lerp(0f, 1.2f, t);
            }
            return;
        }
        wasRetarderPressed = false;
        // Without this return, every frame with the retarder off would switch off the lamps Brake
        // has just lit.
        if (!isRetarderPlaying) return;
        if (retarder is not null)
        {
            retarder.Stop();
            retarder.GameObject.SetActive(false);
        }
        isRetarderPlaying = false;
        if (HeadlightsOff) SetBrakeLights(false);
    }
}
