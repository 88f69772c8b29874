using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Content.Catalogue;
using Longhaul.Game.Core;
using Longhaul.Game.Platform.Social;

namespace Longhaul.Game.Garage;

public sealed partial class TruckList
{
    /// <summary>Plain-store flags: the collection achievements have been accepted by the social platform.</summary>
    public const string AllTrucksFlag = "trnasdbaoogn2sd";
    public const string AllTrailersFlag = "tra3xnasdbaoogn2sd";
    public const string TruckStacker = "truckstacker";
    public const string TrailerStacker = "trailerstacker";

    /// <summary>Buys a truck: first asks, then (with <paramref name="isSure"/>) pays and marks it owned.</summary>
    public void Buy(string Name, bool isSure)
    {
        var entry = GetTruckByName(Name);
        if (entry is null) return;
        if (!Purchase(entry, isSure, "Do you want to buy this truck for ", () => Buy(Name, true))) return;

        var panel = Transform.Find("Detail/Panel")!;
        panel.Find("BuyButton")!.GameObject.SetActive(false);
        panel.Find("DriveButton")!.GameObject.SetActive(true);
        if (Transform.Find("ScrollView/Viewport/Content/" + Name) is { } card) MarkOwned(card);
        // The open detail view now shows the truck as owned, as it does when opened again.
        panel.Find("Header/Balance")!.GameObject.SetActive(false);
        MarkOwned(panel);
        ShowBalance();
        ReportCollection(Trucks, AllTrucksFlag, TruckStacker);
    }

    /// <summary>Buys a trailer: first asks, then (with <paramref name="isSure"/>) pays and marks it owned.</summary>
    public void BuyTrailer(string Name, bool isSure)
    {
        var entry = GetTruckByName(Name);
        if (entry is null) return;
        if (!Purchase(entry, isSure, "Do you want to buy this trailer for ", () => BuyTrailer(Name, true))) return;

        if (Transform.Parent!.Find("Trailers/ScrollView/Viewport/Content/" + Name) is { } card)
        {
            card.GetComponent<Button>()?.OnClick.RemoveAllListeners();
            MarkOwned(card);
        }
        ShowBalance();
        ReportCollection(Trailers, AllTrailersFlag, TrailerStacker);
    }

    /// <summary>
    /// The shared part of both purchases: the refusal, the confirmation and the payment. True when the
    /// entry was paid for just now.
    /// </summary>
    private bool Purchase(Truck entry, bool isSure, string question, Action confirm)
    {
        float money = Prefs.Money;
        var buy = Transform.Parent!.Find("Buy")!;
        buy.GameObject.SetActive(true);
        var needMoney = buy.Find("NeedMoney")!.GameObject;
        var sure = buy.Find("Sure")!;
        if (!(money >= entry.Price))
        {
            needMoney.SetActive(true);
            sure.GameObject.SetActive(false);
            return false;
        }
        if (!isSure)
        {
            needMoney.SetActive(false);
            sure.GameObject.SetActive(true);
            sure.Find("Text")!.GetComponent<Text>()!.Value = question + RuvoTools.MoneyStr(entry.Price) + " ?";
            var yes = sure.Find("Yes")!.GetComponent<Button>()!;
            yes.OnClick.RemoveAllListeners();
            yes.OnClick.AddListener(confirm);
            return false;
        }
        if (Prefs.GetTruckBought(entry.Name)) return false;

        Prefs.Money = money - entry.Price;
        Prefs.MoneySpent += entry.Price;
        Prefs.SetTruckBought(entry.Name);
        buy.GameObject.SetActive(false);
        return true;
    }

    private static void MarkOwned(Transform card)
    {
        card.Find("Price/Value")!.GameObject.SetActive(false);
        card.Find("Price/Owned")!.GameObject.SetActive(true);
    }

    /// <summary>The menu's profile balance and its header's money, where the menu has them.</summary>
    private void ShowBalance()
    {
        var menu = Transform.Parent?.Parent;
        string money = RuvoTools.MoneyStr(Prefs.Money);
        if (menu?.Find("Navigation/Panel/Profile/Panel/Balance")?.GetComponent<Text>() is { } label) label.Value = money;
        // The pause menu's header stays on screen over the garage.
        if (menu?.Find("Header/coins/Balance")?.GetComponent<Text>() is { } header) header.Value = money;
    }

    /// <summary>
    /// The purchase that completes a collection reports it once; a signed-out player or a refused
    /// report leaves the flag at 0, and no later purchase tries again.
    /// </summary>
    private static void ReportCollection(Truck[] entries, string flag, string achievement)
    {
        if (PlayerPrefs.GetInt(flag, 0) != 0) return;
        if (!SocialPlatform.LocalUser.Authenticated) return;
        foreach (var e in entries) if (!Prefs.GetTruckBought(e.Name)) return;
        SocialPlatform.Active.ReportProgress(achievement, 100.0, ok =>
        {
            if (ok) PlayerPrefs.SetInt(flag, 1);
        });
    }
}
