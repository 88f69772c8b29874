using System.Globalization;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;

#pragma warning disable CS8981 // named as the scene binds it
namespace Longhaul.Game.Menus;

/// <summary>The welcome scene's side panel: money, free coins for a video, the rating page, the settings sliders.</summary>
public class settinpanel : Behaviour
{
    private static readonly ContextStatic<settinpanel> instansh = new();

    /// <summary>The first side panel created; the free-coin video's reward reaches it here.</summary>
    public static settinpanel? Instansh
    {
        get => instansh.Value is { IsDestroyed: false } p ? p : null;
        set => instansh.Value = value;
    }

    public GameObject? Settingpanel;
    public GameObject? ControlPanel;
    public Text? Mony;

    protected override void Awake()
    {
        if (Instansh is null)
        {
            Instansh = this;
            Ads.RewardHooks.Register(Ads.GoogleAdsManager.FreeCoins, rewardfreecoins);
        }
    }

    protected override void Start()
    {
        var sound = Settingpanel?.Transform.Find("Sound/Slider")?.GetComponent<Slider>();
        sound?.SetValueWithoutNotify(Prefs.Audio);
        var sens = ControlPanel?.Transform.Find("Sensitivity/Slider")?.GetComponent<Slider>();
        sens?.SetValueWithoutNotify(Prefs.Sensitivity);
        ShowMoney();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instansh.Value, this)) instansh.Value = null;
        Ads.RewardHooks.Unregister(Ads.GoogleAdsManager.FreeCoins, rewardfreecoins);
    }

    /// <summary>Opens the developer's page in the store.</summary>
    public void Rate() => Application.OpenURL(MenuLinks.Developer);

    /// <summary>Asks for a rewarded video that pays free coins.</summary>
    public void AddFreeCoins() => MenuAds.Reward("FreeCoins");

    /// <summary>The free-coin video was watched: 2000 more.</summary>
    public void rewardfreecoins()
    {
        Prefs.Money += 2000f;
        ShowMoney();
    }

    /// <summary>Asks for a paced interstitial.</summary>
    public void ShortAds() => MenuAds.Inter();

    private void ShowMoney()
    {
        if (Mony is not null) Mony.Value = Prefs.Money.ToString(CultureInfo.CurrentCulture);
    }
}
