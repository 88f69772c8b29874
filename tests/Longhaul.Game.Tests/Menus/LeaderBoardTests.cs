/*
 * Checks the leaderboard panel of the Welcome scene, from the row arithmetic up to what the player
 * reads in each row. One test calls the layout function directly. The others start a headless host
 * through MenuHost, open the scene and then hand scores to WelcomeInit, report one through the
 * social platform, or make sign-in fail. Frames are stepped after the rows are requested, and the
 * panel is then read back by object path. Scores supplies made-up entries and Rows collects what
 * the panel built from them.
 */
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;
using Longhaul.Game.Menus;
using Longhaul.Game.Platform.Social;

namespace Longhaul.Game.Tests.Menus;

public class LeaderBoardTests
{
    [Fact]
    public void ARowContainerOf560GivesSevenRowsOf70Every80()
    {
        // The seventh row starts six steps down and ends at 6 * 80 + 70 = 550, which leaves 10 of
        // the 560 unused. The first offset, -35, is half a row's height.
        var (height, first, step) = WelcomeInit.RowLayout(560f);
        Assert.Equal(70f, height);
        Assert.Equal(-35f, first);
        Assert.Equal(80f, step);
        Assert.Equal(550f, 6 * step + height);
    }

    /// <summary>
    /// Distances fall from 1000 by one per entry while ranks rise from firstRank, so the array is
    /// already in board order. The default mineAt of -1 matches no index, so a null mineId is not
    /// read.
    /// </summary>
    private static SocialScore[] Scores(int count, int firstRank, string? mineId = null, int mineAt = -1)
    {
        var s = new SocialScore[count];
        for (int i = 0; i < count; i++)
            s[i] = new SocialScore("km", i == mineAt ? mineId! : "U" + i, 1000 - i, firstRank + i, 0);
        return s;
    }

    /// <summary>
    /// Skips the child named "User", which the scene holds even with no scores shown. The rest keep
    /// their child order, and the layout test relies on that when it indexes rows from the top.
    /// </summary>
    private static List<RectTransform> Rows()
    {
        var users = MenuHost.Find("UI/LeaderBoard/Users").Transform;
        var rows = new List<RectTransform>();
        for (int i = 0; i < users.ChildCount; i++)
        {
            if (users.GetChild(i).Name != "User") rows.Add((RectTransform)users.GetChild(i));
        }
        return rows;
    }

    [Fact]
    public void TenScoresGiveSevenRowsLaidOutDownThePanelWithLargeRanksSmaller()
    {
        using var h = MenuHost.New();
        Prefs.Player = "Ana";
        MenuHost.OpenWelcome(h, 10);
        var init = MenuHost.Get<WelcomeInit>("Bg/RenderCam");
        string me = SocialPlatform.LocalUser.Id;
        Assert.NotEqual("", me);
        // The player's id goes to index 3, which gives that entry rank 6 + 3 = 9 and distance 1000
        // - 3 = 997.
        var scores = Scores(10, 6, me, 3);
        init.SetLeaderList(scores.Select(s => s.UserId).ToList(), scores, me);
        Assert.False(MenuHost.Find("UI/LeaderBoard/Loading").ActiveSelf);
        h.Step(10);
        var rows = Rows();
        Assert.Equal(7, rows.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            Assert.True(rows[i].GameObject.ActiveSelf);
            Assert.Equal(new System.Numerics.Vector2(450, 70), rows[i].SizeDelta);
            Assert.Equal(-35f - 80f * i, rows[i].AnchoredPosition.Y, 3);
            var rank = rows[i].Transform.Find("Rank/Text")!.GetComponent<Text>()!;
            Assert.Equal((6 + i).ToString(), rank.Value);
            // Ranks 6 to 9 in the first four rows must not use size 15; ranks 10 to 12 in the last
            // three must.
            Assert.Equal(6 + i > 9, rank.FontSize == 15);
        }
        // The player's own row is the fourth: white text and the white distance tag.
        var mine = rows[3].Transform;
        Assert.Equal("Distance Driven : <color=#ffffff>" + RuvoTools.NumberStr(997) + " KM</color>", mine.Find("Distance")!.GetComponent<Text>()!.Value);
        Assert.Equal(Color.White, mine.Find("UserName")!.GetComponent<Text>()!.Color);
        Assert.Equal("Ana", mine.Find("UserName")!.GetComponent<Text>()!.Value);
        Assert.Equal("Distance Driven : <color=#22D800FF>" + RuvoTools.NumberStr(1000) + " KM</color>", rows[0].Transform.Find("Distance")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void TheSignedInPlayersOwnScoreFillsThePanel()
    {
        using var h = MenuHost.New();
        Prefs.Player = "Ana";
        MenuHost.OpenWelcome(h, 5);
        bool done = false;
        SocialPlatform.Active.ReportScore(4321, LeaderboardIds.KmDriven, _ => done = true);
        // The report finishes through a callback, so the board is loaded after that callback has
        // run; otherwise the new score might not be there to find.
        Assert.True(h.Host.RunUntil(() => done, 2));
        MenuHost.Get<WelcomeInit>("Bg/RenderCam").LoadLeaderBoard("Top");
        h.Step(10);
        var row = Assert.Single(Rows());
        Assert.Equal("Ana", row.Transform.Find("UserName")!.GetComponent<Text>()!.Value);
        Assert.Contains(RuvoTools.NumberStr(4321) + " KM", row.Transform.Find("Distance")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void SwitchingToTheViewShownDoesNotReload()
    {
        using var h = MenuHost.New();
        Prefs.Player = "Ana";
        MenuHost.OpenWelcome(h, 10);
        var init = MenuHost.Get<WelcomeInit>("Bg/RenderCam");
        var scores = Scores(3, 1);
        init.SetLeaderList(scores.Select(s => s.UserId).ToList(), scores, "nobody");
        h.Step(5);
        Assert.Equal(3, Rows().Count);
        var me = MenuHost.Get<Toggle>("UI/LeaderBoard/Show/Me");
        Assert.True(me.IsOn);
        // "Me" is already the view shown, so the three hand-fed rows must survive. A reload would
        // replace them with the platform's own scores.
        init.ChangeLeaderBoard("Me");
        h.Step(5);
        Assert.Equal(3, Rows().Count);
        Assert.Equal("Me", init.lastLeaderBoard);

        me.IsOn = false;
        Assert.Equal("Top", init.lastLeaderBoard);
        // No frame is stepped after the toggle changes, so the old rows have to be gone as soon as
        // the switch to "Top" is made.
        Assert.Empty(Rows());
    }

    [Fact]
    public void WithoutSignInThePanelShowsTheError()
    {
        using var h = MenuHost.New(failSignIn: true);
        Prefs.Player = "Ana";
        MenuHost.OpenWelcome(h, 10);
        Assert.True(MenuHost.Find("UI/LeaderBoard/Error").ActiveSelf);
        Assert.False(MenuHost.Find("UI/LeaderBoard/Loading").ActiveSelf);
        Assert.Empty(Rows());
    }
}
