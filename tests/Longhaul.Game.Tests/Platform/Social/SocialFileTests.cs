/*
 * Puts damaged or awkward social data into a new directory, starts a host on it and checks what
 * the platform answers, logs, shows and leaves on disk. Each test writes the file before the
 * nested Game class builds and binds a host, then makes its calls through Await, which runs frames
 * until the callback fires. Game is declared inside the try block, so the host is shut down before
 * the finally block deletes the directory. A broken entry costs only itself, whereas a file that
 * cannot be read as a whole is set aside.
 */
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Platform.Social;

namespace Longhaul.Game.Tests.Platform.Social;

/// <summary>The social platform's file edited by hand or damaged, and names that look like markup.</summary>
public class SocialFileTests
{
    private sealed class Game : IDisposable
    {
        private readonly EngineContext.BindScope scope;

        public Game(string dir, string user = "Ana")
        {
            var options = new HostOptions { DataDirectory = dir, Rethrow = true, LogToConsole = false };
            options.Settings[LocalSocialPlatform.UserNameSetting] = user;
            Host = new HeadlessHost(options);
            scope = Host.Context.Bind();
        }

        public HeadlessHost Host { get; }

        /// <summary>
        /// Turns a callback into a return value by storing what the callback receives and running
        /// the host until it has fired. The separate flag is needed because the value alone cannot
        /// tell an answer of false or null from no answer.
        /// </summary>
        public T Await<T>(Action<Action<T>> call)
        {
            bool done = false;
            T value = default!;
            call(v =>
            {
                value = v;
                done = true;
            });
            Assert.True(Host.RunUntil(() => done, 1), "the callback never fired");
            return value;
        }

        /// <summary>
        /// Counts the matching lines among the recent log entries, so a test can tell one warning
        /// from a repeated one.
        /// </summary>
        public int Lines(string text)
        {
            int n = 0;
            foreach (var (_, line) in Host.Context.Log.Recent)
            {
                if (line.Contains(text, StringComparison.Ordinal)) n++;
            }
            return n;
        }

        /// <summary>
        /// Unbinds before the host goes away, the reverse of the order in the constructor.
        /// </summary>
        public void Dispose()
        {
            scope.Dispose();
            Host.Dispose();
        }
    }

    private static string NewDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "longhaul-social-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// The identifier is derived from the name, so entries written by hand under it belong to the
    /// player who signs in as Ana.
    /// </summary>
    private static readonly string Ana = LocalSocialPlatform.IdFor("Ana");

    // Each file holds one good entry of every kind besides the broken ones.
    private static string File(string profiles, string scores, string achievements) =>
        "{\"Version\":1,\"Profiles\":[{\"Id\":\"" + Ana + "\",\"Name\":\"Ana\"}" + profiles + "]," +
        "\"Scores\":{\"km\":[{\"UserId\":\"" + Ana + "\",\"Value\":50,\"DateTicks\":1}" + scores + "]}," +
        "\"Achievements\":{\"" + Ana + "\":{\"old\":{\"Percent\":40,\"DateTicks\":1}" + achievements + "}}}";

    /// <summary>
    /// Each fragment starts with a comma because it is appended after the good entry of its list or
    /// object.
    /// </summary>
    public static TheoryData<string, string> BrokenEntries() => new()
    {
        { "a null achievement record", File("", "", ",\"ach1\":null") },
        { "an achievement of the wrong type", File("", "", ",\"ach1\":\"half\"") },
        { "an achievement with text for its percent", File("", "", ",\"ach1\":{\"Percent\":\"lots\"}") },
        { "a null profile", File(",null", "", "") },
        { "a profile with a number for its id", File(",{\"Id\":5,\"Name\":\"x\"}", "", "") },
        { "a profile without a name", File(",{\"Id\":\"L1\",\"Name\":null}", "", "") },
        { "a null score", File("", ",null", "") },
        { "a score with text for its value", File("", ",{\"UserId\":\"u\",\"Value\":\"high\"}", "") },
        { "a score that is a list", File("", ",[1,2]", "") },
    };

    [Theory]
    [MemberData(nameof(BrokenEntries))]
    public void BrokenEntriesAreLeftOutTheCallbacksFireAndTheFileIsBackedUpFirst(string what, string json)
    {
        string dir = NewDir();
        string file = Path.Combine(dir, SocialStore.FileName);
        try
        {
            // The full name is needed because the File helper of this class hides System.IO.File.
            System.IO.File.WriteAllText(file, json);
            using var g = new Game(dir);
            Assert.True(g.Await<bool>(cb => SocialPlatform.LocalUser.Authenticate(cb)), what);
            // In the first three cases ach1 is the broken record itself, so this also shows that a
            // dropped entry can be written anew.
            Assert.True(g.Await<bool>(cb => SocialPlatform.Active.ReportProgress("ach1", 60, cb)), what);
            Assert.True(g.Await<bool>(cb => SocialPlatform.Active.ReportScore(70, "km", cb)), what);
            var achievements = g.Await<SocialAchievement[]>(cb => SocialPlatform.Active.LoadAchievements(cb));
            // The good neighbour of the broken entry has to keep its 40 percent.
            Assert.Contains(achievements, a => a.Id == "old" && a.PercentCompleted == 40);
            Assert.Contains(achievements, a => a.Id == "ach1" && a.PercentCompleted == 60);
            var scores = g.Await<SocialScore[]>(cb => SocialPlatform.Active.LoadScores("km", "Top", 10, cb));
            // The reported 70 beats the stored 50 and takes its place, and Single shows that a
            // broken score leaves no row.
            Assert.Equal(70, Assert.Single(scores).Value);
            // Five calls have gone through the platform by now, yet the dropped entry may be
            // logged only once.
            Assert.Equal(1, g.Lines("entries that cannot be read"));
            var backup = Assert.Single(Directory.GetFiles(dir, SocialStore.FileName + ".dropped-*"));
            // The reports have rewritten the file since, so the backup can match the first text
            // only if it was made before the first save.
            Assert.Equal(json, System.IO.File.ReadAllText(backup));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void EachUnreadableFileIsKeptUnderItsOwnName()
    {
        string dir = NewDir();
        string file = Path.Combine(dir, SocialStore.FileName);
        try
        {
            var damaged = new[] { "{ not json", "[1, 2, 3]", "\"just text\"" };
            foreach (var d in damaged)
            {
                System.IO.File.WriteAllText(file, d);
                // Declared in the loop body, so each host is disposed before the next round
                // overwrites the file.
                using var g = new Game(dir);
                // Sign-in succeeds despite the damage, and by the time it answers the file has
                // been read and set aside.
                Assert.True(g.Await<bool>(cb => SocialPlatform.LocalUser.Authenticate(cb)));
            }
            var kept = new List<string>();
            foreach (var f in Directory.GetFiles(dir, SocialStore.FileName + ".unreadable-*")) kept.Add(System.IO.File.ReadAllText(f));
            // The order of files in a directory is not defined, so both lists are sorted. A clash
            // of names would lose one of the three texts.
            kept.Sort(StringComparer.Ordinal);
            var expected = new List<string>(damaged);
            expected.Sort(StringComparer.Ordinal);
            Assert.Equal(expected, kept);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The second name closes a noparse tag, so simply wrapping names in such a tag would not be
    /// enough to show it as written.
    /// </summary>
    [Theory]
    [InlineData("<color=#ff0000>ADMIN</color> <b>Official</b>")]
    [InlineData("</noparse><i>tricky</i>")]
    public void NamesFromOutsideShowAsWrittenOnTheLeaderboard(string hostile)
    {
        string dir = NewDir();
        try
        {
            // One name from the file, one from the social.userName setting of the player signing in.
            string other = LocalSocialPlatform.IdFor("x");
            // Serialize adds the quotes and escapes the name, which keeps the surrounding JSON
            // valid. The file has no Version or Achievements, and its scores still load.
            System.IO.File.WriteAllText(Path.Combine(dir, SocialStore.FileName),
                "{\"Profiles\":[{\"Id\":\"" + other + "\",\"Name\":" + System.Text.Json.JsonSerializer.Serialize(hostile) + "}]," +
                "\"Scores\":{\"km\":[{\"UserId\":\"" + other + "\",\"Value\":900,\"DateTicks\":1}]}}");
            using var g = new Game(dir, user: hostile + "!");
            Assert.True(g.Await<bool>(cb => SocialPlatform.LocalUser.Authenticate(cb)));
            Assert.True(g.Await<bool>(cb => SocialPlatform.Active.ReportScore(5, "km", cb)));
            SocialPlatform.Active.ShowLeaderboardUI("km");
            g.Host.Step(8);
            var shown = new List<string>();
            // Row0 is the player from the file with 900, and Row1 is the signed-in player with 5.
            for (int i = 0; i < 2; i++)
            {
                var text = g.Host.Find("Social Screen/Panel/List/Row" + i)!.GetComponent<Text>()!;
                g.Host.Context.Ui.Refresh();
                var visible = new System.Text.StringBuilder();
                // Markup that was obeyed would vanish from the text and leave a styled run, so the
                // style and the joined text are both checked.
                foreach (var run in text.Runs)
                {
                    Assert.False(run.Style.HasColor || run.Style.Bold || run.Style.Italic, $"'{run.Text}' is styled");
                    visible.Append(run.Text);
                }
                shown.Add(visible.ToString());
            }
            Assert.Contains(hostile, shown[0]);
            Assert.Contains(hostile + "!", shown[1]);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
