/*
 * Gives the path of each synthesised sound one shared spelling: SoundSynth.Register binds a clip
 * maker to each constant, and a loader has to ask with the same string. A new sound needs a
 * constant, an entry in All and a registration in SoundSynth, and the compiler checks none of
 * these against the others.
 */
namespace Longhaul.Game.Content.Audio;

/// <summary>Resource paths of the synthesised sounds (load with Resources.Load&lt;AudioClip&gt;).</summary>
public static class SoundNames
{
    /// <summary>
    /// SoundSynth names the clip after the part behind the last slash, here "EngineIdle". Constants
    /// are compiled into the assemblies that use them, so a changed path needs those rebuilt too.
    /// </summary>
    public const string EngineIdle = "Sounds/EngineIdle";
    public const string EngineLoad = "Sounds/EngineLoad";
    public const string EngineStart = "Sounds/EngineStart";
    public const string EngineStop = "Sounds/EngineStop";
    public const string AirBrake1 = "Sounds/AirBrake1";
    public const string AirBrake2 = "Sounds/AirBrake2";
    public const string AirBrake3 = "Sounds/AirBrake3";
    public const string BrakeRelease = "Sounds/BrakeRelease";
    public const string Retarder = "Sounds/Retarder";
    public const string Horn = "Sounds/Horn";
    public const string BlinkerTick = "Sounds/BlinkerTick";
    public const string LeverClick = "Sounds/LeverClick";
    public const string ReverseBuzzer = "Sounds/ReverseBuzzer";
    public const string GearChange = "Sounds/GearChange";
    public const string Crash = "Sounds/Crash";
    public const string Wiper = "Sounds/Wiper";
    public const string RainLoop = "Sounds/RainLoop";
    public const string Thunder1 = "Sounds/Thunder1";
    public const string Thunder2 = "Sounds/Thunder2";
    public const string MenuSong = "Sounds/MenuSong";

    /// <summary>The three air-brake hisses, for the touch controls' clip list.</summary>
    public static readonly string[] AirBrakes = { AirBrake1, AirBrake2, AirBrake3 };

    /// <summary>Every sound, for registration and tests.</summary>
    public static readonly string[] All =
    {
        EngineIdle, EngineLoad, EngineStart, EngineStop, AirBrake1, AirBrake2, AirBrake3, BrakeRelease, Retarder,
        Horn, BlinkerTick, LeverClick, ReverseBuzzer, GearChange, Crash, Wiper, RainLoop, Thunder1, Thunder2, MenuSong,
    };
}
