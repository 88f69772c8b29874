using System.Collections;
using Longhaul.Engine;

namespace Longhaul.Game.Driving;

public sealed partial class DashboardButtons
{
    // ---------------------------------------------------------------- cruise control

    private void CruiseControl()
    {
        var car = carController;
        var add = Additions;
        if (car is not null && add is not null && car.speed > 60f)
        {
            add.isCCOn = !add.isCCOn;
            if (add.isCCOn)
            {
                ccSpeed = car.speed;
                if (ccImage is not null) ccImage.Color = Active;
                if (controls is not null) controls.ccInput = car.speed / MathF.Max(car.maxspeed, 1f);
                StopCoroutineSafe(ref ccWarnEnd);
                StopCoroutineSafe(ref ccLoop);
                ccLoop = StartCoroutine(CheckCC());
                return;
            }
        }
        CancelCC(true);
    }

    /// <summary>
    /// Corrects the held throttle, one look every 3 s: more than 3 km/h over, 0.03 less; more than 10 over,
    /// reset to speed ÷ top speed; more than 3 under, 0.03 more (capped at full), and no reset there, which
    /// would throw away the extra throttle a climb needs. The held value alone would carry the truck on
    /// past the set speed, so between the looks the controls trim what they send by the speed error each
    /// frame and brake when over (<see cref="MobileButtons.CruiseThrottle"/>).
    /// </summary>
    public IEnumerator CheckCC()
    {
        while (true)
        {
            var car = carController;
            var mb = controls;
            if (car is not null && mb is not null)
            {
                mb.ccInput = Regulate(mb.ccInput, car.speed, ccSpeed, car.maxspeed);
            }
            yield return longWait;
        }
    }

    /// <summary>One regulation step of the cruise-control throttle.</summary>
    public static float Regulate(float ccInput, float speed, float ccSpeed, float topSpeed)
    {
        if (speed > ccSpeed + 3f) ccInput -= 0.03f;
        if (speed > ccSpeed + 10f) ccInput = speed / MathF.Max(topSpeed, 1f);
        if (speed < ccSpeed - 3f) ccInput += 0.03f;
        return Math.Clamp(ccInput, 0f, 1f);
    }

    /// <summary>Switches cruise control off; with <paramref name="warn"/> the button shows red for 0.5 s even if it was off.</summary>
    public void CancelCC(bool warn)
    {
        var add = Additions;
        bool on = add is not null && add.isCCOn;
        if (!on && !warn) return;
        if (add is not null) add.isCCOn = false;
        if (ccImage is not null) ccImage.Color = Warning;
        StopCoroutineSafe(ref ccLoop);
        StopCoroutineSafe(ref ccWarnEnd);
        ccWarnEnd = StartCoroutine(EndWarning());
    }

    private IEnumerator EndWarning()
    {
        yield return shortWait;
        if (ccImage is not null) ccImage.Color = Idle;
        if (Additions is { } add) add.isCCOn = false;
        ccWarnEnd = null;
    }

    private void StopCoroutineSafe(ref Coroutine? routine)
    {
        if (routine is not null) StopCoroutine(routine);
        routine = null;
    }

    // ---------------------------------------------------------------- indicators

    /// <summary>Left, right or hazard: a second press of the same one switches it off; another switches over.</summary>
    public void SignalClick(string direction)
    {
        signalTime = 0;
        if (leftIndicator is not null) leftIndicator.Color = Color.White;
        if (rightIndicator is not null) rightIndicator.Color = Color.White;
        SetLamps(false, false);
        if (hazardButton is not null) hazardButton.Color = Idle;
        if (direction == signal)
        {
            SignalOff();
            // Only the blinking ends: cruise control and its warning carry on.
            StopCoroutineSafe(ref blinkLoop);
            return;
        }
        if (direction == "hazard" && hazardButton is not null) hazardButton.Color = Active;
        signal = direction;
        if (!blinking) blinkLoop = StartCoroutine(LightBlinking(0.5f));
        var blinker = Blinker;
        if (blinker is not null)
        {
            blinker.SetActive(true);
            blinker.GetComponent<AudioSource>()?.Play();
        }
    }

    [NonSerialized] private GameObject? blinker;
    [NonSerialized] private AudioSource? blinkerSound;

    private GameObject? Blinker => blinker;

    private void SignalOff()
    {
        signal = "";
        blinking = false;
        Blinker?.SetActive(false);
    }

    /// <summary>Half a period of blinking a step (the argument is not used); left and right end on their tenth step.</summary>
    public IEnumerator LightBlinking(float blinkingTiming)
    {
        blinking = true;
        bool lit = true;
        while (true)
        {
            if (!blinking) yield break;
            var sound = blinkerSound;
            if (lit) sound?.Play();
            else sound?.Stop();
            Signal(signal, lit);
            lit = !lit;
            signalTime++;
            if (signal != "hazard" && signalTime > 9)
            {
                // The same as pressing the button again, from inside the sequence that it would stop.
                signalTime = 0;
                if (leftIndicator is not null) leftIndicator.Color = Color.White;
                if (rightIndicator is not null) rightIndicator.Color = Color.White;
                SetLamps(false, false);
                if (hazardButton is not null) hazardButton.Color = Idle;
                SignalOff();
                blinkLoop = null;
                yield break;
            }
            yield return shortWait;
        }
    }

    /// <summary>Lights or darkens the arrows and lamps of the stored signal (the direction argument is not consulted).</summary>
    public void Signal(string direction, bool isOn)
    {
        var arrow = isOn ? Color.Green : Color.White;
        switch (signal)
        {
            case "left":
                if (leftIndicator is not null) leftIndicator.Color = arrow;
                Lamp(truckLeftIndicator, isOn);
                Lamp(trailerLeftIndicator, isOn);
                break;
            case "right":
                if (rightIndicator is not null) rightIndicator.Color = arrow;
                Lamp(truckRightIndicator, isOn);
                Lamp(trailerRightIndicator, isOn);
                break;
            case "hazard":
                if (leftIndicator is not null) leftIndicator.Color = arrow;
                if (rightIndicator is not null) rightIndicator.Color = arrow;
                SetLamps(isOn, isOn);
                break;
        }
    }

    private void SetLamps(bool left, bool right)
    {
        Lamp(truckLeftIndicator, left);
        Lamp(trailerLeftIndicator, left);
        Lamp(truckRightIndicator, right);
        Lamp(trailerRightIndicator, right);
    }

    private static void Lamp(GameObject? go, bool on)
    {
        if (go is not null && go.ActiveSelf != on) go.SetActive(on);
    }
}
