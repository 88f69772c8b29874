using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Platform.DeviceRating;
using Longhaul.Game.Platform.Social;

namespace Longhaul.Game.Tests.Menus;

/// <summary>The game headless on a fresh data directory, for the menus: the signed-in profile is "Ana".</summary>
internal static class MenuHost
{
    public static GameTestHost New(float score = 20f, bool failSignIn = false, Action<HostOptions>? more = null) =>
        new(configure: o =>
        {
            o.Settings[LocalSocialPlatform.UserNameSetting] = "Ana";
            o.Settings[DeviceRatingService.ScoreSetting] = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (failSignIn) o.Settings[LocalSocialPlatform.FailSignInSetting] = "1";
            more?.Invoke(o);
        });

    public static GameObject Find(string path) => GameObject.Find(path) ?? throw new Xunit.Sdk.XunitException($"No object at \"{path}\".");

    public static T Get<T>(string path) where T : class =>
        Find(path).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"\"{path}\" has no {typeof(T).Name}.");

    /// <summary>A player past the first visit: named, preset chosen, so no dialog covers the menu.</summary>
    public static void Named()
    {
        Longhaul.Game.Core.Prefs.Player = "Ana";
        PlayerPrefs.SetInt("IsQualitySet", 1);
        PlayerPrefs.SetInt("IsQualitySet1", 1);
    }

    public static void OpenWelcome(GameTestHost h, int frames = 20)
    {
        h.Host.LoadScene("Welcome");
        h.Step(frames);
    }

    public static string Text(string path) => Get<Text>(path).Value;
}

/// <summary>Stands in for the ad pacing service: counts what the menus ask of it.</summary>
public sealed class AdManager : Behaviour
{
    public int confirmInter, inter;
    public readonly List<string> rewards = new();

    public void ConfirmInter() => confirmInter++;
    public void Inter() => inter++;
    public void Reward(string type) => rewards.Add(type);
}

/// <summary>Stands in for the driving scene's controller on the main camera.</summary>
public sealed class DrivingControllerProbe : Behaviour
{
    public readonly List<float> resolutions = new();
    public int postEffects, saves;

    public void SaveGame() => saves++;

    public void SetResolution(float value) => resolutions.Add(value);
    public void _setPostEffects() => postEffects++;
}
