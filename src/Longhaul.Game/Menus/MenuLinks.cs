/*
 * Looks each link up in the engine options' settings on every read, so a changed setting counts
 * from the next read on, and falls back to a built-in default when the setting is missing.
 */
using Longhaul.Engine;

namespace Longhaul.Game.Menus;

/// <summary>The game's store pages and social-network page: deployment settings with defaults.</summary>
public static class MenuLinks
{
    public const string StoreSetting = "links.store";
    public const string DeveloperSetting = "links.developer";
    public const string SocialAppSetting = "links.socialApp";
    public const string SocialWebSetting = "links.socialWeb";
    public const string SocialPackageSetting = "links.socialPackage";

    public static string Store => Get(StoreSetting, "https://longhaul.example/store");

    /// <summary>The developer's page, addressed with the application's identifier.</summary>
    public static string Developer => Get(DeveloperSetting, "https://longhaul.example/developer?id=") + Application.Identifier;

    public static string SocialApp => Get(SocialAppSetting, "social://page/longhaul");

    public static string SocialWeb => Get(SocialWebSetting, "https://social.longhaul.example/longhaul");

    public static string SocialPackage => Get(SocialPackageSetting, "com.social.app");

    /// <summary>
    /// A blank setting counts as missing, so it cannot empty a link. A configured value of " abc "
    /// comes back as "abc", while the fallback is returned untouched.
    /// </summary>
    private static string Get(string key, string fallback) =>
        EngineContext.Current.Options.Settings.TryGetValue(key, out var v) && !string.IsNullOrWhiteSpace(v) ? v.Trim() : fallback;
}
