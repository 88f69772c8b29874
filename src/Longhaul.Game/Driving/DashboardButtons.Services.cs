using Longhaul.Engine;
using Longhaul.Game.Ads;
using Longhaul.Game.Core;

namespace Longhaul.Game.Driving;

public sealed partial class DashboardButtons
{
    /// <summary>The road service's fee on top of the fuel or the repair.</summary>
    public const float ServiceFee = 500f;

    /// <summary>Road-service fuel: (1 − level) × 1080, whole money units.</summary>
    public static float GasServiceCost(float level) => MathF.Truncate((1f - level) * 1080f);

    /// <summary>Road-service repair: (1 − condition) × 500, whole money units.</summary>
    public static float RepairServiceCost(float condition) => MathF.Truncate((1f - condition) * 500f);

    public static string ServiceOffer(float cost, string what) =>
        "Call assistance service?\n\n This will cost " + RuvoTools.MoneyStr(cost) + " " + what + " and " +
        RuvoTools.MoneyStr(ServiceFee) + " service fee \r\n\r\n Alternatively you can watch an ad video for <color=#008000ff>free</color> " + what;

    partial void FuelRunOutOffer()
    {
        var panel = ServicePanel.Find();
        if (panel is null) return;
        panel.Open();
        // The gauge is the live level; the stored one is only as fresh as the last save.
        if (ServicePanel.FuelGauge() is { } gauge) Prefs.Fuel = gauge.FillAmount;
        float cost = GasServiceCost(Prefs.Fuel);
        // The free service comes with the reward of a video, as the offer says.
        Action grant = () => { if (IsAlive(this)) GasService(true, cost); };
        panel.Offer(ServiceOffer(cost, "fuel"), cost + ServiceFee, () => GasService(false, cost),
            () => ServicePanel.RequestVideo(GoogleAdsManager.TruckGais, grant));
    }

    partial void WreckOffer()
    {
        var panel = ServicePanel.Find();
        if (panel is null) return;
        panel.Open();
        float cost2 = RepairServiceCost(Prefs.TruckDamage);
        Action grant = () => { if (IsAlive(this)) RepairService(true, cost2); };
        panel.Offer(ServiceOffer(cost2, "repair"), cost2 + ServiceFee, () => RepairService(false, cost2),
            () => ServicePanel.RequestVideo(GoogleAdsManager.TruckRepir, grant));
    }

    /// <summary>Fuel brought to the road: the tank full, the engine started (silently after a video), the indicator gone.</summary>
    public void GasService(bool isRewarded, float cost)
    {
        StartForService(isRewarded);
        if (ServicePanel.FuelGauge() is { } gauge) gauge.FillAmount = 1f;
        ServicePanel.Find()?.Close();
        Prefs.Fuel = 1f;
        if (!isRewarded) ServicePanel.Pay(cost + ServiceFee);
        GameObject.Find("UI/DashBoard/Fuel/FuelRunOut")?.SetActive(false);
        isWreckOrFuelOut = false;
    }

    /// <summary>A repair on the road: the truck intact, the engine started, the wreck indicator gone.</summary>
    public void RepairService(bool isRewarded, float cost2)
    {
        StartForService(isRewarded);
        var gauge = ServicePanel.DamageGauge();
        if (gauge is not null) gauge.FillAmount = 1f;
        ServicePanel.Find()?.Close();
        Prefs.TruckDamage = 1f;
        if (!isRewarded) ServicePanel.Pay(cost2 + ServiceFee);
        gauge?.Transform.Parent?.Find("Wreck")?.GameObject.SetActive(false);
        isWreckOrFuelOut = false;
    }

    private void StartForService(bool isRewarded)
    {
        var car = carController ?? PlayerVehicle.Find();
        if (car is null || car.engineRunning) return;
        TruckAdditions.Of(car).KillOrStart(isRewarded);
    }
}
