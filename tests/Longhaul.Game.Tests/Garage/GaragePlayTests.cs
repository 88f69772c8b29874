/*
 * Plays one continuous session through widget clicks: buy the Daf, drive it, paint it, fit two
 * accessories, pay, and look at the result on the driven truck. The steps depend on one another,
 * since the customisation view opens on the truck being driven and the money left by the purchase
 * pays for the refit. Panel state, preferences and the truck object are checked along the way.
 */
using Longhaul.Engine;
using Longhaul.Game.Core;
using Longhaul.Game.Garage;

namespace Longhaul.Game.Tests.Garage;

/// <summary>The garage played with pointer clicks only, from buying a truck to seeing its paint and accessories on the road.</summary>
public class GaragePlayTests
{
    private const string G = "UI/SettingsPanel/Garage/";

    [Fact]
    public void BuySwitchPaintAndFitByClicks()
    {
        using var s = new GarageScene().Load();
        Prefs.Level = 3;
        Prefs.Money = 40000;
        s.List.SetList();

        s.Click(G + "Garage/ScrollView/Viewport/Content/Daf");
        s.Click(G + "Garage/Detail/Panel/BuyButton");
        s.Click(G + "Buy/Sure/Yes");
        // The purchase takes 24000 from the 40000 set above.
        Assert.Equal(16000f, Prefs.Money);
        s.Click(G + "Garage/Detail/Panel/DriveButton");
        Assert.Equal("Daf", Prefs.CurrentTruck);
        Assert.Equal("Daf", s.Init.truck!.Name);

        s.Click(G + "Garage/Customize");
        Assert.False(s.List.GameObject.ActiveSelf);
        Assert.True(s.Detail.GameObject.ActiveSelf);
        Assert.Equal("Daf", s.Detail.truckName);
        s.Click(G + "TruckDetail/Colors/Cab/Blue");
        s.Click(G + "TruckDetail/Colors/Body/White");
        s.Click(G + "TruckDetail/Options/Top/2");
        s.Click(G + "TruckDetail/Tabs/Bottom");
        s.Click(G + "TruckDetail/Options/Bottom/1");
        // Copied before applying, because a successful apply sets the view's total back to zero.
        float total = s.Detail.total;
        // The 1000 is two paint fees of 500, for cab and body. Accessory prices are read from
        // their labels, so the sum is held to what the player sees.
        Assert.Equal(1000f + TruckDetail.ParsePrice(s.Text(G + "TruckDetail/Options/Top/2/Price")) + TruckDetail.ParsePrice(s.Text(G + "TruckDetail/Options/Bottom/1/Price")), total);
        s.Click(G + "TruckDetail/Apply");
        s.Click(G + "TruckDetail/Sure/Bg/Yes");
        Assert.Equal(16000f - total, Prefs.Money);
        Assert.False(s.Detail.GameObject.ActiveSelf);

        // The driven truck wears it all.
        var t = s.Init.truck!.Transform;
        Assert.Same(Resources.Load<Texture>("Truck/Colors/Blue"), t.Find("Chassis/Head")!.GetComponent<MeshRenderer>()!.SharedMaterial!.GetTexture("_DetailAlbedoMap"));
        Assert.Same(Resources.Load<Texture>("Truck/Colors/White"), t.Find("Chassis/Body")!.GetComponent<MeshRenderer>()!.SharedMaterial!.GetTexture("_DetailAlbedoMap"));
        // The top accessory hangs under the cab (Chassis/Head), while the bottom one hangs under
        // the chassis itself.
        var top = t.Find("Chassis/Head/Upgrade/Top")!;
        Assert.Equal(1, top.ChildCount);
        Assert.Equal(Custom.Find(Custom.TopItemsPos, "Daf", 2)!.pos, top.GetChild(0).LocalPosition);
        var bottom = t.Find("Chassis/Upgrade/Bottom")!;
        Assert.Equal(Custom.Find(Custom.BottomItemsPos, "Daf", 1)!.scale, bottom.GetChild(0).LocalScale);

        // Back in the garage; the drive goes on with the refitted truck.
        s.Click(G + "Garage/Customize");
        s.Click(G + "TruckDetail/Back");
        Assert.True(s.List.GameObject.ActiveSelf);
        s.Host.RunFor(2);
        // The transform was taken before the view was reopened, so this shows that opening and
        // leaving it keeps the same truck object in the scene.
        Assert.False(t.GameObject.IsDestroyed);
    }
}
