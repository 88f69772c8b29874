using System.Numerics;
using Longhaul.Game.Platform.AntiCheat;

namespace Longhaul.Game.Core;

/// <summary>
/// The saved game: typed properties, each bound to one key of the obscured store. Every read goes to the
/// store and every write goes to it at once; there is no copy of its own and no save step.
/// </summary>
public static partial class Prefs
{
    private static ObscuredStore S => ObscuredPrefs.Store;

    /// <summary>Player's name, entered in the welcome scene.</summary>
    public static string Player
    {
        get => S.GetString("rp1lsadl", "Guest");
        set => S.SetString("rp1lsadl", value);
    }

    /// <summary>The current job's trailer is coupled to the truck.</summary>
    public static bool IsTrailerContacted
    {
        get => S.GetBool("acabaacoo", false);
        set => S.SetBool("acabaacoo", value);
    }

    /// <summary>World position of the truck at the last save.</summary>
    public static Vector3 LastPosition
    {
        get => S.GetVector3("ens324oner23");
        set => S.SetVector3("ens324oner23", value);
    }

    /// <summary>World rotation of the truck at the last save.</summary>
    public static Quaternion LastRotation
    {
        get => S.GetQuaternion("en3ss324123");
        set => S.SetQuaternion("en3ss324123", value);
    }

    /// <summary>World rotation of the coupled trailer at the last save.</summary>
    public static Quaternion LastTrailerRotation
    {
        get => S.GetQuaternion("e123n3ss324123");
        set => S.SetQuaternion("e123n3ss324123", value);
    }

    public static int Level
    {
        get => S.GetInt("sdfk3456kdkf34", 1);
        set => S.SetInt("sdfk3456kdkf34", value);
    }

    /// <summary>Experience collected towards the next level.</summary>
    public static int Xp
    {
        get => S.GetInt("ppsapd324x", 0);
        set => S.SetInt("ppsapd324x", value);
    }

    /// <summary>Money balance, in euros.</summary>
    public static float Money
    {
        get => S.GetFloat("s5sad342kksd", 1000f);
        set => S.SetFloat("s5sad342kksd", value);
    }

    /// <summary>The driving scene has not yet run its first-run set-up.</summary>
    public static bool FirstRun
    {
        get => S.GetBool("fsfsaiir32sxsdi", true);
        set => S.SetBool("fsfsaiir32sxsdi", value);
    }

    /// <summary>Name of the truck being driven; the per-truck values follow it.</summary>
    public static string CurrentTruck
    {
        get => S.GetString("csad2334lkkdnfnns2", "Renault");
        set => S.SetString("csad2334lkkdnfnns2", value);
    }

    /// <summary>The sky clock in 100 ns ticks from the start of year 1; 0 when never set.</summary>
    public static long Time
    {
        get => S.GetLong("zelidegtasd3", 0L);
        set => S.SetLong("zelidegtasd3", value);
    }

    /// <summary>City whose area the truck is in; empty outside every city.</summary>
    public static string CurrentCity
    {
        get => S.GetString("knyasad3kkkg", "");
        set => S.SetString("knyasad3kkkg", value);
    }

    /// <summary>Route progress as "name:True:812.5|" entries.</summary>
    public static string NavPercentage
    {
        get => S.GetString("ncperd3asdk2", "");
        set => S.SetString("ncperd3asdk2", value);
    }

    public static int CompetedJobs
    {
        get => S.GetInt("ooooocjonasd2", 0);
        set => S.SetInt("ooooocjonasd2", value);
    }

    /// <summary>Total delivered distance in km.</summary>
    public static int DistanceDriven
    {
        get => S.GetInt("oooammasur343x", 0);
        set => S.SetInt("oooammasur343x", value);
    }

    public static float MoneyEarnt
    {
        get => S.GetFloat("akms34smmsd", 0f);
        set => S.SetFloat("akms34smmsd", value);
    }

    public static float MoneySpent
    {
        get => S.GetFloat("srfask34k2x", 0f);
        set => S.SetFloat("srfask34k2x", value);
    }

    /// <summary>"High", "Medium" or "Low".</summary>
    public static string Quality
    {
        get => S.GetString("kl33440ddo", "High");
        set => S.SetString("kl33440ddo", value);
    }

    /// <summary>"On" or "Off".</summary>
    public static string Shadows
    {
        get => S.GetString("ssgold334xv", "On");
        set => S.SetString("ssgold334xv", value);
    }

    /// <summary>"On" or "Off".</summary>
    public static string Grass
    {
        get => S.GetString("ssgold334grxv", "On");
        set => S.SetString("ssgold334grxv", value);
    }

    /// <summary>Kept as the text "On" or "Off"; only the exact text "On" reads true.</summary>
    public static bool ColorGrading
    {
        get => string.Equals(S.GetString("seklsln34x44", "Off"), "On", StringComparison.Ordinal);
        set => S.SetString("seklsln34x44", value ? "On" : "Off");
    }

    /// <summary>Kept as the text "On" or "Off"; only the exact text "On" reads true.</summary>
    public static bool Bloom
    {
        get => string.Equals(S.GetString("seklsln34x4blm4", "Off"), "On", StringComparison.Ordinal);
        set => S.SetString("seklsln34x4blm4", value ? "On" : "Off");
    }

    /// <summary>Master volume, 0 to 1.</summary>
    public static float Audio
    {
        get => S.GetFloat("sssveerrr3xahyj", 1f);
        set => S.SetFloat("sssveerrr3xahyj", value);
    }

    /// <summary>Steering sensitivity of the touch controls.</summary>
    public static float Sensitivity
    {
        get => S.GetFloat("hasss3ssmm3112", 0f);
        set => S.SetFloat("hasss3ssmm3112", value);
    }

    /// <summary>Divisor of the native screen size: 1 full, 1.5 two thirds, 2 half.</summary>
    public static float Resolution
    {
        get => S.GetFloat("xjjsj44jcozbun", 1.5f);
        set => S.SetFloat("xjjsj44jcozbun", value);
    }

    /// <summary>Steering input: 0 buttons, 1 tilt, 2 on-screen steering wheel.</summary>
    public static int Controller
    {
        get => S.GetInt("dirbutgtysx", 2);
        set => S.SetInt("dirbutgtysx", value);
    }

    /// <summary>"Auto" or "Manual".</summary>
    public static string Gear
    {
        get => S.GetString("dirbutgtysgrx", "Auto");
        set => S.SetString("dirbutgtysgrx", value);
    }

    /// <summary>Index of the last chosen vehicle camera mode.</summary>
    public static int Camera
    {
        get => S.GetInt("nerdenbbaj3jajj3", 1);
        set => S.SetInt("nerdenbbaj3jajj3", value);
    }

    /// <summary>Condition of the job's trailer and cargo: 1 intact, 0 destroyed.</summary>
    public static float TrailerDamage
    {
        get => S.GetFloat("tramrkeklm3598", 1f);
        set => S.SetFloat("tramrkeklm3598", value);
    }

    /// <summary>Experience needed for the next level.</summary>
    public static int XpToLevelUp => RuvoTools.XpToLevelUp(Level);
}
