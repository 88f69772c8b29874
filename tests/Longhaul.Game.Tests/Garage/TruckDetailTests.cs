/*
 * Follows TruckDetail from opening to applying. SetTruck builds a stripped preview of the driven
 * truck on the stage, the colour and accessory calls change that preview and keep a running total,
 * and ApplyChanges checks the money, stores the choices in Prefs and refits the real truck. Until
 * then the choices live only in the view. OpenOn gives the tests a common start, and they then
 * either click widgets or call the view's methods directly. Prefs is static and shared with the
 * view, so the moment at which a test writes to it matters.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;
using Longhaul.Game.Garage;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Tests.Garage;

/// <summary>The customisation view: the preview, the fees, the accessories and applying them.</summary>
public class TruckDetailTests
{
    private const string View = "UI/SettingsPanel/Garage/TruckDetail/";

    /// <summary>
    /// Loads the scene, switches to the truck if it is not already driven, and opens the view on
    /// it. The before callback runs between the switch and SetTruck, so its values are written
    /// while the tested truck is current and are in place when the view reads them. The caller owns
    /// the returned scene and must dispose it.
    /// </summary>
    private static GarageScene OpenOn(string truck, Action? before = null)
    {
        var s = new GarageScene().Load();
        Prefs.SetTruckBought(truck);
        if (truck != Prefs.CurrentTruck)
        {
            s.List.SetList();
            s.List.Drive(truck);
        }
        before?.Invoke();
        s.Detail.SetTruck();
        return s;
    }

    /// <summary>
    /// Takes the price from the option's label, so expected totals follow the displayed prices and
    /// no accessory price is repeated here. It needs a scene that is already loaded.
    /// </summary>
    private static float Printed(string slot, int item) =>
        TruckDetail.ParsePrice(GameObject.Find(View + "Options/" + slot + "/" + item.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/Price")!.GetComponent<Text>()!.Value);

    [Fact]
    public void ThePreviewIsAStrippedCopyOnTheStageLayer()
    {
        using var s = OpenOn("Volvo");
        var d = s.Detail;
        var preview = d.truck!;
        var stage = s.Find("Assets/TruckDetail");
        Assert.True(stage.ActiveSelf);
        Assert.Same(stage.Transform, preview.Transform.Parent);
        Assert.Contains("Clone", preview.Name);
        Assert.Equal("Volvo", d.truckName);
        Assert.Null(preview.GetComponent<CarController>());
        Assert.Null(preview.GetComponent<Rigidbody>());
        Assert.Empty(preview.GetComponentsInChildren<Rigidbody>(true));
        // Passing true searches inactive children too, so a collider on a hidden part would also
        // fail.
        Assert.Empty(preview.GetComponentsInChildren<Collider>(true));
        foreach (var gone in new[] { "Wheel Colliders", "PlayerTraffic", "Chassis/Head/Interior", "Chassis/Shadow", "Sounds", "Static", "COM" })
            Assert.Null(preview.Transform.Find(gone));
        int layer = LayerMask.NameToLayer("Upgrade");
        foreach (var t in preview.GetComponentsInChildren<Transform>(true))
        {
            Assert.Equal(layer, t.GameObject.Layer);
            // A tag kept on the copy would let FindWithTag return a part of the preview in place
            // of the real object.
            Assert.Equal("Untagged", t.GameObject.Tag);
        }
        Assert.Same(preview.Transform, stage.Transform.Find("Camera")!.GetComponent<StageOrbit>()!.target);
        // Opening the view raises the reflection to full strength;
        // ClosingTheViewPutsTheScenesReflectionBack covers the way back.
        Assert.Equal(1f, RenderSettings.ReflectionIntensity);
        Assert.Equal("Total : " + RuvoTools.MoneyStr(0), s.Text(View + "Apply/Text"));
    }

    /// <summary>
    /// The fee is 500 per part and depends on the latest choice only. For "B:Blue B:Green B:Red
    /// B:Black" the total goes 500, 500, 0, 500, because Red is the stored colour and the other
    /// changes do not add up. Cab and body are counted apart, so "H:Green B:Blue" gives 1000.
    /// </summary>
    [Theory]
    // Stored colours are Red on both parts.
    [InlineData("B:Blue", 500f)]
    [InlineData("B:Blue B:Red", 0f)]
    [InlineData("B:Blue B:Green", 500f)]
    [InlineData("B:Blue B:Green B:Red B:Black", 500f)]
    [InlineData("H:Red", 0f)]
    [InlineData("H:Green B:Blue", 1000f)]
    [InlineData("H:Green H:Red B:Blue", 500f)]
    public void AColourCostsItsFeeOnlyWhileItDiffersFromTheStoredOne(string choices, float total)
    {
        using var s = OpenOn("Volvo", () => { Prefs.TruckTopColor = "Red"; Prefs.TruckBottomColor = "Red"; });
        var d = s.Detail;
        foreach (var c in choices.Split(' '))
        {
            // The first letter picks the part, and c[2..] skips it and the colon, so "B:Blue"
            // calls ChangeColor("Blue").
            if (c[0] == 'B') d.ChangeColor(c[2..]);
            else d.ChangeHeadColor(c[2..]);
        }
        Assert.Equal(total, d.total);
        Assert.Equal("Total : " + RuvoTools.MoneyStr(total), s.Text(View + "Apply/Text"));
        Assert.Equal("Are you sure? Do you want to apply changes for " + RuvoTools.MoneyStr(total) + " ?", s.Text(View + "Sure/Bg/Text"));
    }

    [Fact]
    public void PaintingCabAndBodyCostsBothFeesAndApplyingStoresBoth()
    {
        using var s = OpenOn("Volvo", () => { Prefs.TruckTopColor = "Red"; Prefs.TruckBottomColor = "Red"; Prefs.Money = 1000; });
        var d = s.Detail;
        s.Click(View + "Colors/Cab/Green");
        s.Click(View + "Colors/Body/Blue");
        Assert.Equal(1000f, d.total);
        s.Click(View + "Apply");
        s.Click(View + "Sure/Bg/Yes");
        // The balance was 1000 and two fees of 500 were due, so paying exactly empties it.
        Assert.Equal(0f, Prefs.Money);
        Assert.Equal("Green", Prefs.TruckTopColor);
        Assert.Equal("Blue", Prefs.TruckBottomColor);
        Assert.False(s.Find("Assets/TruckDetail").ActiveSelf);
        Assert.False(d.GameObject.ActiveSelf);
        // The driven truck was repainted from the stored colours.
        var real = s.Init.truck!.Transform;
        Assert.Same(Resources.Load<Texture>("Truck/Colors/Blue"), real.Find("Chassis/Body")!.GetComponent<MeshRenderer>()!.SharedMaterial!.GetTexture("_DetailAlbedoMap"));
        Assert.Same(Resources.Load<Texture>("Truck/Colors/Green"), real.Find("Chassis/Head")!.GetComponent<MeshRenderer>()!.SharedMaterial!.GetTexture("_DetailAlbedoMap"));
    }

    [Fact]
    public void AnotherAccessoryInTheSameSlotReplacesTheCountedPriceAndAnOwnedOneCountsNothing()
    {
        using var s = OpenOn("Daf");
        var d = s.Detail;
        float p1 = Printed("Bottom", 1), p2 = Printed("Bottom", 2), top = Printed("Top", 1);
        // The two prices must differ, or the totals below could not tell a replaced price from one
        // that was kept.
        Assert.True(p1 > 0 && p2 > 0 && p1 != p2);

        d.InstiateBottom(1);
        Assert.Equal(p1, d.total);
        d.InstiateBottom(2);
        Assert.Equal(p2, d.total);
        Assert.Equal(2, d.selectedBottom);
        d.InstiateTop(1);
        // Slots are counted independently: the new top price is added while the bottom slot keeps
        // only its latest one.
        Assert.Equal(p2 + top, d.total);

        // The preview holds one accessory per slot, placed by the slot's table.
        var slot = d.truck!.Transform.Find("Chassis/Upgrade/Bottom")!;
        Assert.Equal(1, slot.ChildCount);
        var row = Custom.Find(Custom.BottomItemsPos, "Daf", 2)!;
        Assert.Equal(row.pos, slot.GetChild(0).LocalPosition);
        Assert.Equal(row.scale, slot.GetChild(0).LocalScale);
        Assert.True(s.Active(View + "Options/Bottom/2/Selected"));
        Assert.False(s.Active(View + "Options/Bottom/1/Selected"));
        Assert.True(s.Active(View + "Options/Bottom/Remove"));

        // Bought earlier for this truck: free, and the slot's counted price goes.
        Prefs.SetBoughtBottomItem("Daf", 3);
        d.InstiateBottom(3);
        // Choosing the owned item 3 drops the total from p2 + top to top, so the price of the item
        // it replaces has to be taken out as well.
        Assert.Equal(top, d.total);
        Assert.Equal(0f, d.BottomPrice);
    }

    [Fact]
    public void RemovingAnAccessoryTakesItsPriceBackAndApplyingStoresAnEmptySlot()
    {
        // Item 1 is both fitted and owned before the view opens, so the view starts with it
        // selected and counts nothing for it.
        using var s = OpenOn("Iveco", () => { Prefs.TruckMiddleItem = 1; Prefs.SetBoughtMiddleItem("Iveco", 1); Prefs.Money = 50; });
        var d = s.Detail;
        Assert.Equal(1, d.selectedMiddle);
        Assert.Equal(1, d.truck!.Transform.Find("Chassis/Upgrade/Middle")!.ChildCount);
        d.InstiateTop(2);
        Assert.Equal(Printed("Top", 2), d.total);
        d.RemoveSelection("Top");
        Assert.Equal(0f, d.total);
        // Nothing was counted for this item, so removing it must not push the total below zero.
        // The unchanged balance of 50 after applying confirms it.
        d.RemoveSelection("Middle");
        Assert.Equal(0, d.selectedMiddle);
        Assert.Equal(0, d.truck.Transform.Find("Chassis/Upgrade/Middle")!.ChildCount);
        Assert.False(s.Active(View + "Options/Middle/Remove"));

        d.ApplyChanges();
        Assert.Equal(50f, Prefs.Money);
        Assert.Equal(0, Prefs.TruckMiddleItem);
        Assert.Equal(0, Prefs.TruckTopItem);
        Assert.Equal(0, s.Init.truck!.Transform.Find("Chassis/Upgrade/Middle")!.ChildCount);
    }

    /// <summary>
    /// With a spare of 0 the balance equals the total and the change goes through; with -1 it is
    /// one short and is refused.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(-1f, false)]
    public void ApplyingNeedsTheWholeTotalAndExactlyEnoughLeavesNothing(float spare, bool applied)
    {
        using var s = OpenOn("Scania");
        var d = s.Detail;
        d.InstiateMiddle(2);
        d.ChangeColor("Green");
        float total = d.total;
        Assert.Equal(Printed("Middle", 2) + 500f, total);
        Prefs.Money = total + spare;
        // Starting from 10 shows that the spending is added to the earlier amount and does not
        // overwrite it.
        Prefs.MoneySpent = 10;
        // Read before applying, so the refused case can prove that the stored colour did not
        // change.
        string bottom = Prefs.TruckBottomColor;
        d.ApplyChanges();

        Assert.Equal(!applied, s.Active(View + "NoMoney"));
        if (!applied)
        {
            Assert.Equal(total + spare, Prefs.Money);
            Assert.Equal(bottom, Prefs.TruckBottomColor);
            Assert.Equal(0, Prefs.TruckMiddleItem);
            Assert.False(Prefs.GetBoughtMiddleItem("Scania", 2));
            // A refusal keeps the pending choices and leaves the view open, so the player can drop
            // something and try again.
            Assert.Equal(total, d.total);
            Assert.True(d.GameObject.ActiveSelf);
            return;
        }
        Assert.Equal(0f, Prefs.Money);
        Assert.Equal(10 + total, Prefs.MoneySpent);
        Assert.Equal("Green", Prefs.TruckBottomColor);
        Assert.Equal(2, Prefs.TruckMiddleItem);
        Assert.True(Prefs.GetBoughtMiddleItem("Scania", 2));
        Assert.Equal(0f, d.total);
        // Applying clears the total but not the selection, since the accessory is now the fitted
        // one.
        Assert.Equal(2, d.selectedMiddle);
        Assert.Equal(RuvoTools.MoneyStr(0), s.Text(GarageScene.BalancePath));
        Assert.Equal(1, s.Init.truck!.Transform.Find("Chassis/Upgrade/Middle")!.ChildCount);

        // Reopened: the fitted accessory now shows as owned and costs nothing again.
        d.SetTruck();
        // Ownership decides which label is shown: once bought, the Owned mark takes the place of
        // the price.
        Assert.True(s.Active(View + "Options/Middle/2/Owned"));
        Assert.False(s.Active(View + "Options/Middle/2/Price"));
        d.InstiateMiddle(2);
        Assert.Equal(0f, d.total);
    }

    [Fact]
    public void ApplyingNothingPendingStoresTheChoicesAndPaysNothing()
    {
        using var s = OpenOn("Ford", () => Prefs.Money = 0);
        var d = s.Detail;
        // Stored after the view was opened, so ownership has to be looked up when the accessory is
        // chosen, not only when the view is built.
        Prefs.SetBoughtTopItem("Ford", 2);
        d.InstiateTop(2);
        Assert.Equal(0f, d.total);
        d.ApplyChanges();
        // A balance of zero covers a total of zero, so no warning may appear.
        Assert.False(s.Active(View + "NoMoney"));
        Assert.Equal(2, Prefs.TruckTopItem);
        Assert.Equal(0f, Prefs.Money);
    }

    [Theory]
    [InlineData("Renault", false)]
    [InlineData("Daf", true)]
    public void OnlyTrucksOtherThanTheFirstCanBeRepainted(string truck, bool colours)
    {
        // OpenOn makes no switch for Renault, which the fixture already drives, while the Daf goes
        // through Drive first.
        using var s = OpenOn(truck);
        Assert.Equal(colours, s.Active(View + "Colors"));
    }

    [Fact]
    public void ReopeningOnTheSameTruckKeepsThePendingChoicesAndASwitchThrowsThemAway()
    {
        using var s = OpenOn("Volvo");
        var d = s.Detail;
        var preview = d.truck!;
        d.ChangeColor("Purple");
        d.InstiateBottom(3);
        float total = d.total;
        // More than the 500 paint fee means that the accessory's price is in the total too, so the
        // comparison after reopening covers both choices.
        Assert.True(total > 500f);

        s.Click(View + "Back");
        Assert.False(d.GameObject.ActiveSelf);
        Assert.False(s.Find("Assets/TruckDetail").ActiveSelf);
        d.SetTruck();
        // SetTruck reuses the preview while the driven truck is the same, which is how the pending
        // choices survive closing the view.
        Assert.Same(preview, d.truck);
        Assert.Equal(total, d.total);
        Assert.Equal("Purple", d.selectedBottomColor);
        Assert.True(s.Active(View + "Options/Bottom/3/Selected"));

        s.Click(View + "Back");
        Prefs.SetTruckBought("Mercedes");
        s.List.Drive("Mercedes");
        d.SetTruck();
        // After a switch the old preview is thrown away together with its total and selections, so
        // nothing chosen for the Volvo can be charged to the Mercedes.
        Assert.True(preview.IsDestroyed);
        Assert.Equal("Mercedes", d.truckName);
        Assert.Equal(0f, d.total);
        Assert.Equal("", d.selectedBottomColor);
        Assert.False(s.Active(View + "Options/Bottom/3/Selected"));
        // One preview on the stage.
        int clones = 0;
        var stage = s.Find("Assets/TruckDetail").Transform;
        // The stage also holds its camera, so only children with "Clone" in their name count as
        // previews.
        for (int i = 0; i < stage.ChildCount; i++) if (stage.GetChild(i).Name.Contains("Clone")) clones++;
        Assert.Equal(1, clones);
    }

    [Fact]
    public void ClosingTheViewPutsTheScenesReflectionBack()
    {
        using var s = new GarageScene().Load();
        RenderSettings.ReflectionIntensity = 0.35f;
        s.Detail.SetTruck();
        Assert.Equal(1f, RenderSettings.ReflectionIntensity);
        // The second call comes while the reflection is already 1. It must not save that value as
        // the scene's own, or closing would bring back 1 and not 0.35.
        s.Detail.SetTruck();
        // Switches off the whole menu without using Back, so the clean-up has to work when a
        // parent is deactivated as well.
        s.Find("UI/SettingsPanel").SetActive(false);
        Assert.Equal(0.35f, RenderSettings.ReflectionIntensity);
        Assert.False(s.Find("Assets/TruckDetail").ActiveSelf);
    }

    /// <summary>
    /// An option is shown exactly when Custom has a placement row for that truck, slot and number,
    /// so adding or removing a row also changes what the garage offers.
    /// </summary>
    [Theory]
    [InlineData("Daf", "Middle", 3, false)]
    [InlineData("Daf", "Middle", 2, true)]
    [InlineData("Volvo", "Middle", 3, true)]
    [InlineData("Scania", "Top", 2, true)]
    [InlineData("Scania", "Bottom", 3, true)]
    public void OnlyAccessoriesWithARowForTheTruckAreOffered(string truck, string slot, int item, bool offered)
    {
        using var s = OpenOn(truck);
        Assert.Equal(offered, s.Active(View + "Options/" + slot + "/" + item.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void AnAccessoryWithoutARowKeepsItsModelsTransformAndTheSlotsNumber()
    {
        using var s = OpenOn("Daf");
        var d = s.Detail;
        d.InstiateItem(1, "Middle");
        Assert.Equal(1, d.selectedMiddle);
        // Item 3 has no Middle row for the Daf. Its model still goes into the slot with the
        // prefab's own position and scale, but selectedMiddle stays at 1 from the call before.
        d.InstiateItem(3, "Middle");
        Assert.Equal(1, d.selectedMiddle);
        var fitted = d.truck!.Transform.Find("Chassis/Upgrade/Middle")!.GetChild(0);
        var model = Resources.Load<GameObject>("Truck/Upgrade/Middle/3")!.Transform;
        Assert.Equal(model.LocalPosition, fitted.LocalPosition);
        Assert.Equal(model.LocalScale, fitted.LocalScale);
    }

    [Fact]
    public void AnOpenIdleStageAllocatesNothingPerFrame()
    {
        using var s = OpenOn("Scania", () => Prefs.TruckTopItem = 1);
        // Sixty frames of warm-up let one-time allocations happen before the counting starts.
        s.Host.Step(60);
        var windows = new long[3];
        for (int w = 0; w < windows.Length; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            s.Host.Step(120);
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // One window without allocations is enough, so 0, 4096, 0 passes as stray noise, while
        // code that allocates on each frame puts bytes in all three windows and fails.
        Assert.True(windows.Min() == 0, $"{string.Join(", ", windows)} bytes in three windows of 120 frames");
    }
}
