/*
 * Drives the local social platform through SocialPlatform: sign-in, reports, leaderboards,
 * profiles, pictures and its own screens. Each test gets its host from NewHost, which sets the
 * player's name, and signs in before a report that is meant to succeed. Answers come by callback
 * on a later frame, so the SignIn and Await helpers run the host until one arrives. The test whose
 * data must outlive a host passes in its own directory and deletes it itself.
 */
using Longhaul.Engine;
using Longhaul.Game.Platform.Social;

namespace Longhaul.Game.Tests.Platform;

public class SocialPlatformTests
{
    /// <summary>
    /// The name is set before the extra settings are applied, so a test can override it there. A
    /// null directory leaves PlatformHost to choose one and to delete it afterwards.
    /// </summary>
    private static PlatformHost NewHost(string? dataDir = null, string user = "Ana", Action<HostOptions>? more = null) =>
        new(o =>
        {
            o.Settings[LocalSocialPlatform.UserNameSetting] = user;
            more?.Invoke(o);
        }, dataDir);

    /// <summary>
    /// The nullable result tells a refusal from silence: a refused sign-in returns false, while a
    /// missing answer throws. A test that expects failure therefore cannot pass merely because
    /// nothing happened.
    /// </summary>
    private static bool SignIn(PlatformHost h)
    {
        bool? result = null;
        SocialPlatform.LocalUser.Authenticate(ok => result = ok);
        h.Host.RunUntil(() => result.HasValue, 1);
        return result ?? throw new Xunit.Sdk.XunitException("sign-in never answered");
    }

    /// <summary>
    /// Hands the call a callback that stores the answer, then runs frames until it has fired. It
    /// also checks that the callback did not fire before the call returned, so each use repeats the
    /// rule that answers come later.
    /// </summary>
    private static T Await<T>(PlatformHost h, Action<Action<T>> call)
    {
        bool done = false;
        T value = default!;
        call(v =>
        {
            value = v;
            done = true;
        });
        Assert.False(done, "the answer must not come inside the call");
        Assert.True(h.Host.RunUntil(() => done, 1), "no answer within a second");
        return value;
    }

    [Fact]
    public void AReportPersistsAcrossHosts()
    {
        string dir = PlatformHost.NewDataDir();
        try
        {
            using (var h = NewHost(dir))
            {
                Assert.True(SignIn(h));
                Assert.True(Await<bool>(h, cb => SocialPlatform.Active.ReportScore(1234, "km", cb)));
                Assert.True(Await<bool>(h, cb => SocialPlatform.Active.ReportProgress("ontheroad", 100, cb)));
            }
            // The first host is disposed by now, so this one can know the score and the
            // achievement only from the directory they share.
            using (var h = NewHost(dir))
            {
                Assert.True(SignIn(h));
                var scores = Await<SocialScore[]>(h, cb => SocialPlatform.Active.LoadScores("km", "Top", 10, cb));
                var only = Assert.Single(scores);
                Assert.Equal(1234, only.Value);
                // The identifier comes from the name, so signing in as Ana on another host finds
                // the same owner.
                Assert.Equal(SocialPlatform.LocalUser.Id, only.UserId);
                Assert.Equal(1, only.Rank);
                var achievements = Await<SocialAchievement[]>(h, cb => SocialPlatform.Active.LoadAchievements(cb));
                Assert.True(Assert.Single(achievements).Completed);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void CallbacksArriveOnALaterFrame()
    {
        using var h = NewHost();
        int callFrame = Time.FrameCount;
        int answeredFrame = -1;
        bool insideCall = true;
        // An answer given inside the call would see insideCall still true and store -99, which
        // fails the check for -1 below. A later answer stores its frame number, to be compared
        // with the frame of the call.
        SocialPlatform.LocalUser.Authenticate(_ => answeredFrame = insideCall ? -99 : Time.FrameCount);
        insideCall = false;
        Assert.Equal(-1, answeredFrame);
        h.Host.RunUntil(() => answeredFrame != -1, 1);
        Assert.True(answeredFrame > callFrame);
        Assert.True(SocialPlatform.LocalUser.Authenticated);
    }

    [Theory]
    [InlineData(true, false)]   // the failure setting
    [InlineData(false, true)]   // not signed in
    public void AFailingReportLeavesNothingStored(bool failSetting, bool skipSignIn)
    {
        using var h = NewHost(more: o => { if (failSetting) o.Settings[LocalSocialPlatform.FailReportsSetting] = "true"; });
        if (!skipSignIn) Assert.True(SignIn(h));
        Assert.False(Await<bool>(h, cb => SocialPlatform.Active.ReportScore(500, "jobs", cb)));
        Assert.False(Await<bool>(h, cb => SocialPlatform.Active.ReportProgress("beginner", 100, cb)));
        // Worked out from the name because LocalUser has no identifier to offer in the case
        // without a sign-in.
        string id = LocalSocialPlatform.IdFor("Ana");
        Assert.Null(SocialPlatform.Active.StoredScore("jobs", id));
        Assert.Null(SocialPlatform.Active.StoredProgress(id, "beginner"));
        // With nothing stored there may be no file at all. If there is one, the refused board and
        // achievement must not appear in it, not even as empty entries.
        if (File.Exists(SocialPlatform.Active.FilePath))
        {
            var text = File.ReadAllText(SocialPlatform.Active.FilePath);
            Assert.DoesNotContain("jobs", text);
            Assert.DoesNotContain("beginner", text);
        }
    }

    [Fact]
    public void SignInCanBeMadeToFail()
    {
        using var h = NewHost(more: o => o.Settings[LocalSocialPlatform.FailSignInSetting] = "1");
        Assert.False(SignIn(h));
        // A refused sign-in must leave no trace of the player, neither the flag nor an identifier.
        Assert.False(SocialPlatform.LocalUser.Authenticated);
        Assert.Equal("", SocialPlatform.LocalUser.Id);
    }

    [Fact]
    public void TopAndMeViewsOrderCorrectly()
    {
        using var h = NewHost();
        var values = new (string Name, long Km)[]
        {
            ("P1", 50), ("P2", 900), ("P3", 300), ("P4", 700), ("P5", 100), ("P6", 800), ("P7", 200), ("P8", 600), ("P9", 400),
        };
        foreach (var (name, km) in values)
        {
            // The name setting is read at sign-in, so signing out, changing it and signing in
            // again switches players on a single host.
            SocialPlatform.Active.SignOut();
            h.Context.Options.Settings[LocalSocialPlatform.UserNameSetting] = name;
            Assert.True(SignIn(h));
            Assert.True(Await<bool>(h, cb => SocialPlatform.Active.ReportScore(km, "km", cb)));
        }
        // A lower report later never lowers a best.
        Assert.True(Await<bool>(h, cb => SocialPlatform.Active.ReportScore(1, "km", cb)));

        // Scores come in falling order with ranks counted from 1, and the count of 3 cuts off the
        // other six.
        var top = Await<SocialScore[]>(h, cb => SocialPlatform.Active.LoadScores("km", "Top", 3, cb));
        Assert.Equal(new long[] { 900, 800, 700 }, top.Select(s => s.Value));
        Assert.Equal(new[] { 1, 2, 3 }, top.Select(s => s.Rank));

        // The signed-in player is P9 with 400: rank 5 of 9, shown in the middle of a window of 3.
        var me = Await<SocialScore[]>(h, cb => SocialPlatform.Active.LoadScores("km", "Me", 3, cb));
        Assert.Equal(new[] { 4, 5, 6 }, me.Select(s => s.Rank));
        Assert.Equal(new long[] { 600, 400, 300 }, me.Select(s => s.Value));
        Assert.Equal(SocialPlatform.LocalUser.Id, me[1].UserId);

        SocialPlatform.Active.SignOut();
        h.Context.Options.Settings[LocalSocialPlatform.UserNameSetting] = "P1";
        SignIn(h);
        // P1 has 50 and so ranks last of nine. A window of 4 around rank 9 would run past the end,
        // so it slides back to ranks 6 to 9 and stays full.
        var last = Await<SocialScore[]>(h, cb => SocialPlatform.Active.LoadScores("km", "Me", 4, cb));
        Assert.Equal(new[] { 6, 7, 8, 9 }, last.Select(s => s.Rank));

        // An unknown identifier is left out of the answer; it neither fails the call nor leaves a
        // null entry.
        var profiles = Await<SocialProfile[]>(h, cb => SocialPlatform.Active.LoadUsers(new[] { top[0].UserId, "nobody" }, cb));
        var p2 = Assert.Single(profiles);
        Assert.Equal("P2", p2.UserName);
        Assert.NotNull(p2.Image);
    }

    [Fact]
    public void UnreadableDataIsSetAsideAndTheGameStartsFresh()
    {
        using var h = NewHost();
        // Written after the host has started, so the test relies on the file not being read before
        // sign-in.
        File.WriteAllText(Path.Combine(h.DataDir, SocialStore.FileName), "{ not json");
        Assert.True(SignIn(h));
        Assert.Single(Directory.GetFiles(h.DataDir, SocialStore.FileName + ".unreadable-*"));
        // A report after the damage shows that the fresh store accepts and keeps new scores.
        Assert.True(Await<bool>(h, cb => SocialPlatform.Active.ReportScore(7, "km", cb)));
        Assert.Equal(7, SocialPlatform.Active.StoredScore("km", SocialPlatform.LocalUser.Id));
    }

    [Fact]
    public void PicturesComeFromTheName()
    {
        using var h = NewHost();
        var a = ProfilePicture.Draw("Ana");
        var a2 = ProfilePicture.Draw("Ana");
        var b = ProfilePicture.Draw("Bob");
        // Two separate drawings of one name must match pixel for pixel, so nothing random may
        // enter the picture.
        Assert.Equal(a.Pixels, a2.Pixels);
        Assert.NotEqual(a.Pixels, b.Pixels);
        Assert.Equal(0, a.GetPixel(0, 0).A); // round picture, clear corners
    }

    [Fact]
    public void ItsOwnScreensListTheBoardAndAchievementsAndClose()
    {
        using var h = NewHost();
        Assert.True(SignIn(h));
        // The screen shows these titles in place of the identifiers. The second achievement gets
        // no progress report and must still be listed, at 0 %.
        SocialPlatform.Active.RegisterAchievement("ontheroad", "On the road");
        SocialPlatform.Active.RegisterAchievement("wealthy", "Wealthy");
        Assert.True(Await<bool>(h, cb => SocialPlatform.Active.ReportScore(321, "km", cb)));
        Assert.True(Await<bool>(h, cb => SocialPlatform.Active.ReportProgress("ontheroad", 100, cb)));

        SocialPlatform.Active.ShowLeaderboardUI("km");
        h.Step(8);
        var row = h.Host.Find("Social Screen/Panel/List/Row0");
        Assert.NotNull(row);
        Assert.Equal("1.  Ana   321", row!.GetComponent<Longhaul.Engine.UI.Text>()!.Value);

        // Opened while the leaderboard is still showing. Its rows are then found under the same
        // path, so this screen has to take the place of the first.
        SocialPlatform.Active.ShowAchievementsUI();
        h.Step(8);
        var texts = new List<string>();
        // The texts are collected first and looked up with Contains, which leaves the order of the
        // rows open.
        for (int i = 0; i < 2; i++) texts.Add(h.Host.Find("Social Screen/Panel/List/Row" + i)!.GetComponent<Longhaul.Engine.UI.Text>()!.Value);
        Assert.Contains("On the road   Unlocked", texts);
        Assert.Contains("Wealthy   0 %", texts);

        // Closes through the button as a player would. One frame later the screen must be gone
        // from both the platform's own record and the scene.
        h.Host.Click("Social Screen/Panel/Close");
        h.Step();
        Assert.Null(SocialPlatform.Active.OpenScreen);
        Assert.Null(h.Host.Find("Social Screen"));
    }
}
