/*
 * Covers the garage's purchase rules, from the price check through the confirmation to the saved
 * ownership and the collection achievements. The first test clicks through the buying dialog,
 * while the others call Buy and BuyTrailer on the TruckList with true, which carries out the
 * purchase without the dialog. Prefs is the shared state: it supplies level and money beforehand
 * and shows the payment and the ownership afterwards. SetList builds the cards from it, so the
 * Prefs are set before that call.
 */
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;
using Longhaul.Game.Garage;
using Longhaul.Game.Platform.Social;

namespace Longhaul.Game.Tests.Garage;

/// <summary>Buying trucks and trailers: the refusal, the confirmation, the payment and the collection achievements.</summary>
public class BuyTests
{
    private const string Buy = "UI/SettingsPanel/Garage/Buy";

    /// <summary>
    /// The prices are 24000 for the Daf and 8000 for the FoodTank. Exactly that much is enough and
    /// leaves 0, while being short by 0.5 or 1 brings up NeedMoney instead of the question.
    /// </summary>
    [Theory]
    [InlineData(false, 24000f, true)]
    [InlineData(false, 23999.5f, false)]
    [InlineData(true, 8000f, true)]
    [InlineData(true, 7999f, false)]
    public void MoneyEqualToThePriceBuysAndLeavesNothing(bool trailer, float money, bool bought)
    {
        using var s = new GarageScene().Load();
        Prefs.Level = 30;
        Prefs.Money = money;
        // A starting value other than 0 shows that a payment is added to the total and does not
        // replace it: 100 + 24000 = 24100 for the Daf.
        Prefs.MoneySpent = 100;
        var list = s.List;
        list.SetList();
        string name = trailer ? "FoodTank" : "Daf";
        var card = trailer ? s.TrailerCard(name) : s.Card(name);
        if (!trailer)
        {
            s.Click("UI/SettingsPanel/Garage/Garage/ScrollView/Viewport/Content/Daf");
            s.Click("UI/SettingsPanel/Garage/Garage/Detail/Panel/BuyButton");
        }
        else
        {
            // A trailer's card opens the buying dialog directly, whereas a truck is first selected
            // and then bought from its detail panel.
            s.Click("UI/SettingsPanel/Garage/Trailers/ScrollView/Viewport/Content/FoodTank");
        }
        Assert.True(s.Active(Buy));
        Assert.Equal(!bought, s.Active(Buy + "/NeedMoney"));
        Assert.Equal(bought, s.Active(Buy + "/Sure"));
        if (!bought)
        {
            Assert.Equal(money, Prefs.Money);
            Assert.False(Prefs.GetTruckBought(name));
            return;
        }
        Assert.Equal("Do you want to buy this " + (trailer ? "trailer" : "truck") + " for " + RuvoTools.MoneyStr(money) + " ?", s.Text(Buy + "/Sure/Text"));
        // Opening the question must not hand over anything yet; ownership comes with the Yes.
        Assert.False(Prefs.GetTruckBought(name));

        s.Click(Buy + "/Sure/Yes");
        Assert.Equal(0f, Prefs.Money);
        Assert.Equal(100 + money, Prefs.MoneySpent);
        Assert.True(Prefs.GetTruckBought(name));
        Assert.False(s.Active(Buy));
        Assert.Equal(RuvoTools.MoneyStr(0), s.Text(GarageScene.BalancePath));

        // The same card, patched in place.
        var now = trailer ? s.TrailerCard(name) : s.Card(name);
        Assert.Same(card, now);
        Assert.False(now.Find("Price/Value")!.GameObject.ActiveSelf);
        Assert.True(now.Find("Price/Owned")!.GameObject.ActiveSelf);
        if (trailer)
        {
            // An owned trailer has nothing left to buy, so its card loses its click listener and
            // cannot open the dialog again.
            Assert.Equal(0, now.GetComponent<Button>()!.OnClick.ListenerCount);
        }
        else
        {
            Assert.False(s.Active("UI/SettingsPanel/Garage/Garage/Detail/Panel/BuyButton"));
            Assert.True(s.Active("UI/SettingsPanel/Garage/Garage/Detail/Panel/DriveButton"));
        }
    }

    /// <summary>
    /// The first purchase takes 24000 and leaves 76000. The second finds the Daf already owned and
    /// must leave both the balance and the spent total as they were.
    /// </summary>
    [Fact]
    public void ASecondConfirmedPurchaseOfAnOwnedEntryChangesNothing()
    {
        using var s = new GarageScene().Load();
        Prefs.Level = 30;
        Prefs.Money = 100000;
        s.List.SetList();
        s.List.Buy("Daf", true);
        float after = Prefs.Money;
        float spent = Prefs.MoneySpent;
        s.List.Buy("Daf", true);
        Assert.Equal(after, Prefs.Money);
        Assert.Equal(spent, Prefs.MoneySpent);
        Assert.Equal(100000 - 24000, after);
        // Names outside the catalogue buy nothing either.
        s.List.Buy("Nope", true);
        s.List.BuyTrailer("Refrigerated", true);
        Assert.Equal(after, Prefs.Money);
    }

    /// <summary>
    /// The flag records that the achievement was reported, so it stays 0 for a player who completes
    /// the collection without being signed in.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(false, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(true, true, 1)]
    public void TheLastEntryOfACollectionReportsItsAchievementOnlyWhenSignedIn(bool trailers, bool signedIn, int flag)
    {
        using var s = new GarageScene().Load();
        if (signedIn)
        {
            bool done = false;
            SocialPlatform.LocalUser.Authenticate(ok => done = ok);
            // Signing in answers through a callback, so the host keeps running until it arrives or
            // the limit of 5 is reached.
            s.Host.RunUntil(() => done, 5);
        }
        Assert.Equal(signedIn, SocialPlatform.LocalUser.Authenticated);
        Prefs.Level = 99;
        Prefs.Money = 1e7f;
        var list = s.List;
        var entries = trailers ? list.Trailers : list.Trucks;
        string key = trailers ? TruckList.AllTrailersFlag : TruckList.AllTrucksFlag;
        string id = trailers ? TruckList.TrailerStacker : TruckList.TruckStacker;
        // Marks all entries except the last as owned without paying, so that the one real purchase
        // below is what completes the collection.
        for (int i = 0; i < entries.Length - 1; i++) Prefs.SetTruckBought(entries[i].Name);
        list.SetList();

        if (trailers) list.BuyTrailer(entries[^1].Name, true);
        else list.Buy(entries[^1].Name, true);
        s.Host.Step(10);

        Assert.True(Prefs.GetTruckBought(entries[^1].Name));
        Assert.Equal(flag, PlayerPrefs.GetInt(key, 0));
        // Reported progress is 100 for a signed-in player; otherwise nothing is stored at all,
        // which reads as null and not as 0.
        Assert.Equal(signedIn ? 100.0 : null, SocialPlatform.Active.StoredProgress(SocialPlatform.LocalUser.Id, id));
        // The other collection is not complete and is not reported.
        string other = trailers ? TruckList.AllTrucksFlag : TruckList.AllTrailersFlag;
        Assert.Equal(0, PlayerPrefs.GetInt(other, 0));
    }
}
