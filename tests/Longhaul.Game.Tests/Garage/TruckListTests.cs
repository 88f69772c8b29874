/*
 * Tests the garage's truck and trailer lists against a loaded GarageScene. Each test sets level
 * and money through Prefs, calls SetList to build the cards, and then reads the resulting scene
 * objects or clicks them by path. The order matters: cards take their locked, priced or owned look
 * from Prefs while the list is being built, so a level changed afterwards shows only after another
 * SetList. The later tests follow a press on a card into the detail view or the purchase question,
 * and check which names the lookup accepts.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;
using Longhaul.Game.Garage;

namespace Longhaul.Game.Tests.Garage;

/// <summary>The garage's lists: layout, level locks, reuse between openings, the detail view.</summary>
public class TruckListTests
{
    /// <summary>
    /// Ends in a slash so that child names can be appended directly; the panel sits below the
    /// Detail object whose visibility is checked separately.
    /// </summary>
    private const string Detail = "UI/SettingsPanel/Garage/Garage/Detail/Panel/";

    [Fact]
    public void TheCatalogueLaysOutTwoTruckColumnsAndOneTrailerColumn()
    {
        using var s = new GarageScene().Load();
        var list = s.List;
        list.SetList();

        // Two columns at x 50 and 520, with rows 210 apart starting at -200. Seven trucks fill
        // three rows and leave the fourth with a left card only.
        var expected = new (float X, float Y)[] { (50, -200), (520, -200), (50, -410), (520, -410), (50, -620), (520, -620), (50, -830) };
        Assert.Equal(expected.Length, list.Trucks.Length);
        for (int i = 0; i < list.Trucks.Length; i++)
        {
            var card = (RectTransform)s.Card(list.Trucks[i].Name);
            Assert.Equal(new Vector2(expected[i].X, expected[i].Y), card.AnchoredPosition);
            // Sibling order has to follow catalogue order, so the i-th truck is the i-th child as
            // well as the i-th grid place.
            Assert.Equal(i, card.GetSiblingIndex());
        }
        // Four rows of 210 plus the bare 40 of an empty list: 4 * 210 + 40 = 880. The half-filled
        // last row counts as a full one.
        Assert.Equal(new Vector2(0, 880), list.TruckContent.SizeDelta);

        for (int i = 0; i < list.Trailers.Length; i++)
        {
            var card = (RectTransform)s.TrailerCard(list.Trailers[i].Name);
            Assert.Equal(new Vector2(25, -140 - 150 * i), card.AnchoredPosition);
            Assert.Equal(list.Trailers[i].Name, card.Find("Header/Text")!.GetComponent<Text>()!.Value);
        }
        // Pins the trailer count without naming it: -140 - 150 * 11 = -1790, so the last card is
        // the twelfth.
        Assert.Equal(-1790f, ((RectTransform)s.TrailerCard(list.Trailers[^1].Name)).AnchoredPosition.Y);
        // One row of 150 per trailer plus the bare 20: 12 * 150 + 20 = 1820.
        Assert.Equal(new Vector2(0, 1820), list.TrailerContent.SizeDelta);
        // The refrigerated trailer's card carries its name with the trailing blank.
        Assert.NotNull(list.TrailerContent.Find("Refrigerated "));
    }

    [Fact]
    public void EmptyCataloguesGiveEmptyListsOfTheBareHeights()
    {
        using var s = new GarageScene().Load();
        var list = s.List;
        // The catalogues are emptied before SetList, which builds its cards from these arrays.
        // With no rows, only the fixed part of each content height is left.
        list.Trucks = Array.Empty<Longhaul.Game.Content.Catalogue.Truck>();
        list.Trailers = Array.Empty<Longhaul.Game.Content.Catalogue.Truck>();
        list.SetList();
        Assert.Equal(0, list.TruckContent.ChildCount);
        Assert.Equal(0, list.TrailerContent.ChildCount);
        Assert.Equal(new Vector2(0, 40), list.TruckContent.SizeDelta);
        Assert.Equal(new Vector2(0, 20), list.TrailerContent.SizeDelta);
    }

    [Fact]
    public void ACardShowsOwnedDrivenLockedAndPricedEntriesEachTheirWay()
    {
        using var s = new GarageScene().Load();
        // Level 3 falls between Daf's level 2 and Iveco's level 5, so one build yields both an
        // open and a locked truck card.
        Prefs.Level = 3;
        s.List.SetList();

        var renault = s.Card("Renault");
        Assert.True(renault.Find("Header/Driving")!.GameObject.ActiveSelf);
        Assert.True(renault.Find("Price/Owned")!.GameObject.ActiveSelf);
        Assert.False(renault.Find("Price/Value")!.GameObject.ActiveSelf);
        Assert.Equal("380 HP", renault.Find("HP/Value")!.GetComponent<Text>()!.Value);

        var daf = s.Card("Daf"); // level 2: open, not owned
        Assert.False(daf.Find("Header/Driving")!.GameObject.ActiveSelf);
        Assert.False(daf.Find("Lvl")!.GameObject.ActiveSelf);
        Assert.Equal(RuvoTools.MoneyStr(24000), daf.Find("Price/Value")!.GetComponent<Text>()!.Value);
        Assert.Equal(Color.White, daf.Find("Truck")!.GetComponent<Image>()!.Color);

        var iveco = s.Card("Iveco"); // level 5: locked
        Assert.True(iveco.Find("Lvl")!.GameObject.ActiveSelf);
        Assert.Equal("Lvl 5", iveco.Find("Lvl/Text")!.GetComponent<Text>()!.Value);
        // A locked truck's picture is faded through its alpha, to 150 of 255, while the sprite
        // stays set. Trailers use a lower alpha of 120, checked below.
        Assert.Equal(150f / 255f, iveco.Find("Truck")!.GetComponent<Image>()!.Color.A, 3);
        Assert.NotNull(iveco.Find("Truck")!.GetComponent<Image>()!.Sprite);

        var tank = s.TrailerCard("CementTank"); // level 5: locked
        Assert.Equal(120f / 255f, tank.Find("Truck")!.GetComponent<Image>()!.Color.A, 3);
        // Locked and owned trailer cards get no click listener at all, so a press cannot reach the
        // purchase question. Only a trailer that is for sale has one.
        Assert.Equal(0, tank.GetComponent<Button>()!.OnClick.ListenerCount);
        Assert.Equal(0, s.TrailerCard("CurtainSide").GetComponent<Button>()!.OnClick.ListenerCount); // owned
        Assert.Equal(1, s.TrailerCard("FoodTank").GetComponent<Button>()!.OnClick.ListenerCount); // level 3: for sale
    }

    [Fact]
    public void ReopeningAtTheSameLevelKeepsTheCardsAndALevelUpRebuildsThem()
    {
        using var s = new GarageScene().Load();
        Prefs.Level = 1;
        var list = s.List;
        list.SetList();
        var daf = s.Card("Daf");
        var foodTank = s.TrailerCard("FoodTank");
        Assert.True(daf.Find("Lvl")!.GameObject.ActiveSelf);
        // Scrolls the list away from the top so that the reset to zero on reopening can be seen.
        list.TruckContent.AnchoredPosition = new Vector2(0, 420);
        list.Close();
        Assert.False(list.GameObject.ActiveSelf);

        list.SetList();
        Assert.True(list.GameObject.ActiveSelf);
        // Same level, same objects: the cards are reused by reference and not rebuilt with equal
        // contents.
        Assert.Same(daf, s.Card("Daf"));
        Assert.Same(foodTank, s.TrailerCard("FoodTank"));
        Assert.Equal(Vector2.Zero, list.TruckContent.AnchoredPosition);

        // Rising from 1 to 3 passes Daf's level 2 and reaches FoodTank's level 3, so both cards
        // must lose their lock.
        Prefs.Level = 3;
        list.SetList();
        var newDaf = s.Card("Daf");
        Assert.NotSame(daf, newDaf);
        Assert.True(daf.IsDestroyed);
        // Still seven children, which shows the old cards were removed before the new ones were
        // added; otherwise there would be fourteen.
        Assert.Equal(7, list.TruckContent.ChildCount);
        Assert.False(newDaf.Find("Lvl")!.GameObject.ActiveSelf);
        Assert.Equal(Color.White, newDaf.Find("Truck")!.GetComponent<Image>()!.Color);

        // The trailer that reached its level now asks for the purchase when pressed.
        var tank = s.TrailerCard("FoodTank");
        Assert.False(tank.Find("Lvl")!.GameObject.ActiveSelf);
        // More than the 8000 asked for, so the question shown is the one for a purchase the player
        // can afford.
        Prefs.Money = 100000;
        s.Click("UI/SettingsPanel/Garage/Trailers/ScrollView/Viewport/Content/FoodTank");
        Assert.True(s.Active("UI/SettingsPanel/Garage/Buy/Sure"));
        Assert.Equal("Do you want to buy this trailer for " + RuvoTools.MoneyStr(8000) + " ?", s.Text("UI/SettingsPanel/Garage/Buy/Sure/Text"));
    }

    [Theory]
    [InlineData("Scania", 1, true, false, false)]     // locked: the lock, no button
    [InlineData("Daf", 5, false, true, false)]        // for sale: Buy
    [InlineData("Renault", 1, false, false, true)]    // owned and driven: Drive, not pressable
    public void ACardOpensTheDetailViewWithTheButtonsItsStateAllows(string truck, int level, bool locked, bool buy, bool drive)
    {
        using var s = new GarageScene().Load();
        // Level and money are set before SetList and the click, because the card's lock and the
        // balance line are filled from them.
        Prefs.Level = level;
        Prefs.Money = 1234;
        s.List.SetList();
        s.Click("UI/SettingsPanel/Garage/Garage/ScrollView/Viewport/Content/" + truck);

        Assert.True(s.Active("UI/SettingsPanel/Garage/Garage/Detail"));
        Assert.Equal(locked, s.Active(Detail + "Lvl"));
        Assert.Equal(buy, s.Active(Detail + "BuyButton"));
        Assert.Equal(drive, s.Active(Detail + "DriveButton"));
        var entry = s.List.GetTruckByName(truck)!;
        Assert.Equal(entry.Hp.ToString(System.Globalization.CultureInfo.InvariantCulture), s.Text(Detail + "Hp/Value"));
        // Read from Prefs instead of being passed as test data. Renault counts as owned without
        // any purchase here, and ownership swaps the balance and price for the owned mark.
        bool owned = Prefs.GetTruckBought(truck);
        Assert.Equal(!owned, s.Active(Detail + "Header/Balance"));
        Assert.Equal(owned, s.Active(Detail + "Price/Owned"));
        if (!owned)
        {
            Assert.Equal("Balance: " + RuvoTools.MoneyStr(1234), s.Text(Detail + "Header/Balance"));
            Assert.Equal(RuvoTools.MoneyStr(entry.Price), s.Text(Detail + "Price/Value"));
        }
        if (locked) Assert.Equal("Lvl " + entry.Level.ToString(System.Globalization.CultureInfo.InvariantCulture), s.Text(Detail + "Lvl/Text"));
        // The driven truck shows its Drive button but disabled, so visibility alone does not tell
        // whether it can be pressed.
        if (drive) Assert.False(s.Find(Detail + "DriveButton").GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void PressingALockedOrOwnedTrailerCardDoesNothing()
    {
        using var s = new GarageScene().Load();
        Prefs.Level = 0;
        // A million rules out lack of money as the reason the Buy panel stays closed. CurtainSide
        // stays shut because it is owned, Container because level 0 locks it.
        Prefs.Money = 1e6f;
        s.List.SetList();
        s.Click("UI/SettingsPanel/Garage/Trailers/ScrollView/Viewport/Content/CurtainSide");
        s.Click("UI/SettingsPanel/Garage/Trailers/ScrollView/Viewport/Content/Container");
        Assert.False(s.Active("UI/SettingsPanel/Garage/Buy"));
    }

    [Theory]
    [InlineData("Renault", "Renault")]
    [InlineData("Refrigerated ", "Refrigerated ")]
    [InlineData("Refrigerated", null)]
    [InlineData("renault", null)]
    [InlineData("", null)]
    public void EntriesAreFoundByTheirExactName(string name, string? found)
    {
        using var s = new GarageScene().Load();
        // The lookup covers trailers as well as trucks and compares case and blanks: "Refrigerated
        // " is found, "Refrigerated" is not. A miss gives null, which the conditional access
        // passes on to the comparison.
        Assert.Equal(found, s.List.GetTruckByName(name)?.Name);
        // A name outside the catalogue opens nothing.
        s.List.ShowDetail(name);
        Assert.Equal(found is not null, s.Active("UI/SettingsPanel/Garage/Garage/Detail"));
    }
}
