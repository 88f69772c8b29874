using System.Collections;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Ads;
using Longhaul.Game.Core;

namespace Longhaul.Game.Driving;

/// <summary>
/// A fuel or repair station on the map: a trigger volume that offers the truck a refill or a repair at
/// the station's price, or for free after a rewarded video, on the service panel "UI/RepairGas".
/// </summary>
public partial class RepairAndGas : Behaviour
{
    private static readonly ContextStatic<RepairAndGas> first = new();

    /// <summary>The first station that woke up; rewarded videos of the stations are granted on it.</summary>
    public static RepairAndGas? Instansh
    {
        get => first.Value;
        private set => first.Value = value;
    }

    /// <summary>"Repair" for a repair station; anything else is a fuel station.</summary>
    public string Type = "";

    /// <summary>The station's price factor.</summary>
    public float price = 1f;

    /// <summary>The truck is inside this station's volume.</summary>
    public bool hasEntered;

    public const string RepairedText = "Truck\r\nRepaired!";
    public const string RefilledText = "Truck\r\nRefilled!";

    [NonSerialized] private WaitForSeconds? messageWait;
    [NonSerialized] private Action? grantRepair, grantGas;

    public bool IsRepair => Type == "Repair";

    protected override void Awake()
    {
        if (Instansh is not { } i || !IsAlive(i)) Instansh = this;
        messageWait = new WaitForSeconds(3f);
        grantRepair = () => { if (Instansh is { } s && IsAlive(s)) s.TruckRepir(); };
        grantGas = () => { if (Instansh is { } s && IsAlive(s)) s.TruckGais(); };
        RewardHooks.Register(GoogleAdsManager.TruckRepir, grantRepair);
        RewardHooks.Register(GoogleAdsManager.TruckGais, grantGas);
    }

    protected override void OnDestroy()
    {
        if (grantRepair is not null) RewardHooks.Unregister(GoogleAdsManager.TruckRepir, grantRepair);
        if (grantGas is not null) RewardHooks.Unregister(GoogleAdsManager.TruckGais, grantGas);
    }

    /// <summary>Station repair: (1 − condition) × price × 500, whole money units.</summary>
    public static float RepairCost(float condition, float price) => MathF.Truncate((1f - condition) * price * 500f);

    /// <summary>Station refuel: (1 − level) × price × 800, whole money units.</summary>
    public static float GasCost(float level, float price) => MathF.Truncate((1f - level) * price * 800f);

    public static string RepairOffer(float cost) =>
        "Do you want to repair truck? It will cost " + RuvoTools.MoneyStr(cost) +
        " \r\n\r\n Alternatively you can watch an ad video for <color=#008000ff>free</color> repair";

    public static string GasOffer(float cost, float price) =>
        "Do you want to refill your truck?\n\n Fuel Needed : " +
        ((int)(cost / price)).ToString(System.Globalization.CultureInfo.InvariantCulture) +
        " L\nTotal Cost : " + RuvoTools.MoneyStr(cost) +
        " \r\n\r\n Alternatively you can watch an ad video for <color=#008000ff>free</color> fuel";

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "PlayerTraffic" || hasEntered) return;
        hasEntered = true;
        var panel = ServicePanel.Find();
        if (panel is null) return;
        panel.Open();
        if (IsRepair)
        {
            float cost = RepairCost(Prefs.TruckDamage, price);
            panel.Offer(RepairOffer(cost), cost, () => Repair(false), () => ServicePanel.RequestVideo(GoogleAdsManager.TruckRepir, grantRepair));
        }
        else
        {
            if (ServicePanel.FuelGauge() is { } fuel) Prefs.Fuel = fuel.FillAmount;
            float cost = GasCost(Prefs.Fuel, price);
            panel.Offer(GasOffer(cost, price), cost, () => Gas(false), () => ServicePanel.RequestVideo(GoogleAdsManager.TruckGais, grantGas));
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        hasEntered = false;
        ServicePanel.Find()?.Close();
    }

    public void TruckRepir() => Repair(true);

    public void TruckGais() => Gas(true);

    public void Repair(bool isRewarded)
    {
        // The cost the offer showed: from the condition before this repair.
        float cost = RepairCost(Prefs.TruckDamage, price);
        if (ServicePanel.DamageGauge() is { } gauge) gauge.FillAmount = 1f;
        ServicePanel.Find()?.Close();
        if (!isRewarded) ServicePanel.Pay(cost);
        Prefs.TruckDamage = 1f;
        ShowMessage("UI/DashBoard/TruckDamage/Message", RepairedText);
        StartCoroutine(HideMessage("Repair"));
    }

    public void Gas(bool isRewarded)
    {
        if (ServicePanel.FuelGauge() is { } gauge) gauge.FillAmount = 1f;
        ServicePanel.Find()?.Close();
        // Prefs.Fuel still holds the level stored when the truck drove in.
        if (!isRewarded) ServicePanel.Pay(GasCost(Prefs.Fuel, price));
        Prefs.Fuel = 1f;
        ShowMessage("UI/DashBoard/Fuel/Message", RefilledText);
        StartCoroutine(HideMessage("Fuel"));
    }

    private static void ShowMessage(string path, string text)
    {
        var message = GameObject.Find(path);
        if (message is null) return;
        if (message.Transform.Find("Image/Text")?.GameObject.GetComponent<Text>() is { } label) label.Value = text;
        message.SetActive(true);
    }

    public IEnumerator HideMessage(string type)
    {
        yield return messageWait ??= new WaitForSeconds(3f);
        GameObject.Find(type == "Repair" ? "UI/DashBoard/TruckDamage/Message" : "UI/DashBoard/Fuel/Message")?.SetActive(false);
    }
}
