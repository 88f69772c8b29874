using Longhaul.Engine;

namespace Longhaul.Game.Driving;

/// <summary>On a wiper blade: a blade switched off finishes its sweep before it is hidden.</summary>
public sealed class WiperAnim : Behaviour
{
    /// <summary>Switch off at the end of the current sweep.</summary>
    public bool setOff;

    public void off() => setOff = true;

    /// <summary>Animation event at the start of every sweep.</summary>
    public void StartFrame()
    {
    }

    /// <summary>Animation event at the end of every sweep.</summary>
    public void EndFrame()
    {
        if (!setOff) return;
        GameObject.SetActive(false);
        setOff = false;
    }
}
