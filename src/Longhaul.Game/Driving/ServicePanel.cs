using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Ads;
using Longhaul.Game.Core;

namespace Longhaul.Game.Driving;

/// <summary>
/// The service panel "UI/RepairGas" that stations and the road service share: the offer text "Bg/Text",
/// the pay button "Bg/Pay" and the free-with-a-video button "Bg/Watch", whose actions are set each time
/// an offer opens, and a close button that leaves without choosing.
/// </summary>
public sealed class ServicePanel : Behaviour
{
    public const string Path = "UI/RepairGas";
    public const string WatchVideo = "Watch Video";

    public Text? text;
    public Button? pay;
    public Text? payText;
    public Button? watch;
    public Text? watchText;

    /// <summary>The panel of the loaded scene, found inactive too.</summary>
    public static ServicePanel? Find() => GameObject.Find(Path)?.GetComponent<ServicePanel>();

    public static Image? FuelGauge() => GameObject.Find("UI/DashBoard/Fuel/Radial")?.GetComponent<Image>();

    public static Image? DamageGauge() => GameObject.Find("UI/DashBoard/TruckDamage/Radial")?.GetComponent<Image>();

    /// <summary>Takes a payment whatever the balance, and books it as spent.</summary>
    public static void Pay(float amount)
    {
        Prefs.Money -= amount;
        Prefs.MoneySpent += amount;
    }

    /// <summary>
    /// Asks the ads service for a rewarded video; the grant (registered now, so the latest offer is the one
    /// granted) runs when the reward arrives.
    /// </summary>
    public static void RequestVideo(string rewardType, Action? grant)
    {
        if (grant is not null) RewardHooks.Register(rewardType, grant);
        if (AdManager.instance is { } ads && IsAlive(ads)) ads.Reward(rewardType);
        else Debug.LogWarning($"No ads service for a {rewardType} video.");
    }

    public void Open()
    {
        GameObject.SetActive(true);
        if (watchText is not null) watchText.Value = Ads.AdSettings.RewardCaption(WatchVideo);
        if (watch is not null) watch.Interactable = true;
    }

    /// <summary>Fills the offer: its text, "Pay " with the amount, and the two buttons' actions.</summary>
    public void Offer(string offer, float payAmount, Action onPay, Action onWatch)
    {
        if (text is not null) text.Value = offer;
        if (payText is not null) payText.Value = "Pay " + RuvoTools.MoneyStr(payAmount);
        if (pay is not null)
        {
            pay.OnClick.RemoveAllListeners();
            pay.OnClick.AddListener(onPay);
        }
        if (watch is not null)
        {
            watch.OnClick.RemoveAllListeners();
            watch.OnClick.AddListener(onWatch);
        }
    }

    public void Close() => GameObject.SetActive(false);
}
