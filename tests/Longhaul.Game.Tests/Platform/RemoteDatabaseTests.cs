/*
 * Exercises reads from the remote database against a loopback HTTP server, a temporary JSON file,
 * the shipped default endpoint and unusable endpoints. A read ends either Ok with raw JSON or not
 * Ok with an error text, and an absent node counts as Ok. The tests of single reads await
 * ReadAsync and need no host, while the completion test binds one because ReadOnce delivers its
 * callbacks during stepped frames. StepUntil drives those frames and is internal, so other test
 * classes can call it too.
 */
using Longhaul.Engine;
using Longhaul.Game.Platform.RemoteDatabase;

namespace Longhaul.Game.Tests.Platform;

public class RemoteDatabaseTests
{
    // Only a server that never answers waits for the timeout, so that one is short; every other case
    // gets a long one, so a slow, busy machine cannot turn an answer into a timeout.
    private static readonly RemoteDatabaseOptions Short = new() { Timeout = TimeSpan.FromMilliseconds(300) };
    private static readonly RemoteDatabaseOptions Long = new() { Timeout = TimeSpan.FromSeconds(15) };

    /// <summary>
    /// The error column is ignored when ok is true, and the JSON column when it is false. The
    /// oversized bodies hold 70 * 1024 = 71,680 letters plus two quotes. They are sent with and
    /// without a declared length, because a limit checked only against the header would miss the
    /// second.
    /// </summary>
    public static TheoryData<string, LoopbackJsonServer.Reply, bool, string, string> Answers => new()
    {
        // case, reply, ok, raw JSON when ok, part of the error otherwise
        { "number", new(200, "120"), true, "120", "" },
        { "numeric text", new(200, "\"120\""), true, "\"120\"", "" },
        { "object", new(200, "{\"banner\":\"house/banner/a\"}"), true, "{\"banner\":\"house/banner/a\"}", "" },
        { "absent node", new(200, "null"), true, "null", "" },
        { "read to the close", new(200, "[1,2]", NoLength: true), true, "[1,2]", "" },
        { "server error", new(500, "{\"error\":\"boom\"}"), false, "", "500" },
        { "not found", new(404, "{}"), false, "", "404" },
        { "malformed", new(200, "{\"banner\": "), false, "", "not JSON" },
        { "empty", new(200, ""), false, "", "not JSON" },
        { "oversized", new(200, "\"" + new string('a', 70 * 1024) + "\""), false, "", "limit" },
        { "oversized without length", new(200, "\"" + new string('a', 70 * 1024) + "\"", NoLength: true), false, "", "limit" },
        { "no answer", new(200, "1", Hang: true), false, "", "no answer within" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task AReadOverHttpGivesTheNodeOrAFailure(string name, LoopbackJsonServer.Reply reply, bool ok, string json, string error)
    {
        using var server = new LoopbackJsonServer();
        // The server sees the node path with a leading slash and .json appended, so the answer is
        // registered under that form.
        server.Answer("/timer/comlonghaulgame.json", reply);
        using var app = RemoteDatabaseApp.Create(server.Endpoint, reply.Hang ? Short : Long);
        var r = await app.ReadAsync("timer/comlonghaulgame");
        Assert.True(ok == r.Ok, $"{name}: {r}");
        if (ok) Assert.Equal(json, r.RawJson);
        else Assert.Contains(error, r.Error);
        // A busy machine may give up on the silent server before it has even read the request.
        if (!reply.Hang) Assert.Equal(new[] { "/timer/comlonghaulgame.json" }, server.Requests);
    }

    [Fact]
    public async Task AFileEndpointReadsNodesOfTheDocument()
    {
        string path = Path.Combine(Path.GetTempPath(), "longhaul-remote-" + Guid.NewGuid().ToString("N") + ".json");
        // Path segments walk down the object: timer/k gives 45, and gaid/k gives the inner object
        // as raw text.
        File.WriteAllText(path, "{\"timer\":{\"k\":45},\"gaid\":{\"k\":{\"banner\":\"b\"}}}");
        try
        {
            using var app = RemoteDatabaseApp.Create(new Uri(path).AbsoluteUri);
            Assert.Equal("45", (await app.ReadAsync("timer/k")).RawJson);
            Assert.Equal("{\"banner\":\"b\"}", (await app.ReadAsync("gaid/k")).RawJson);
            // The timer node exists but has no child of this name, so the read succeeds and
            // reports that nothing is there.
            var missing = await app.ReadAsync("timer/other");
            Assert.True(missing.Ok);
            Assert.False(missing.Exists);
            // Cutting the file short while the app is open shows that each read goes back to the
            // disk; a cached document would still answer 45.
            File.WriteAllText(path, "{\"timer\":");
            Assert.False((await app.ReadAsync("timer/k")).Ok);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public async Task TheShippedDefaultHoldsTheIntervalAndTheThreeIdentifiers()
    {
        using var app = RemoteDatabaseApp.Create(RemoteDatabaseApp.DefaultEndpoint);
        var timer = await app.ReadAsync("timer/comlonghaulgame");
        // The interval must be a bare JSON number: RawJson keeps the quotes of a text value, so a
        // quoted 120 would not parse.
        Assert.True(int.TryParse(timer.RawJson, out int seconds) && seconds > 0, timer.ToString());
        var gaid = await app.ReadAsync("gaid/comlonghaulgame");
        using var doc = System.Text.Json.JsonDocument.Parse(gaid.RawJson);
        foreach (var (field, format) in new[] { ("banner", Longhaul.Game.Platform.Ads.AdFormat.Banner), ("inter", Longhaul.Game.Platform.Ads.AdFormat.Interstitial), ("reward", Longhaul.Game.Platform.Ads.AdFormat.Rewarded) })
        {
            string id = doc.RootElement.GetProperty(field).GetString()!;
            // Check returns an empty string for an acceptable identifier, so a failing assertion
            // shows its complaint as the actual value.
            Assert.Equal("", Longhaul.Game.Platform.Ads.AdUnitId.Check(id, format));
        }
    }

    /// <summary>
    /// Create does not throw on an unusable endpoint. It keeps the reason in EndpointError, and
    /// reads then fail with a message that mentions the endpoint.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ftp://127.0.0.1/db")]
    [InlineData("not an address")]
    [InlineData("file:")]
    public async Task ABadEndpointFailsEveryReadWithAMessage(string endpoint)
    {
        using var app = RemoteDatabaseApp.Create(endpoint);
        Assert.NotEqual("", app.EndpointError);
        var r = await app.ReadAsync("timer/k");
        Assert.False(r.Ok);
        Assert.Contains("endpoint", r.Error);
    }

    [Fact]
    public void CompletionsRunOnTheGameThreadInsideAFrame()
    {
        using var server = new LoopbackJsonServer();
        server.Answer("/a.json", new(200, "1"));
        server.Answer("/b.json", new(500, "x"));
        using var h = new PlatformHost();
        var app = RemoteDatabaseApp.Create(server.Endpoint, Long);
        int gameThread = Environment.CurrentManagedThreadId;
        // StepUntil clears this before each frame and the probe's Update sets it, so a callback
        // that ran between frames, or earlier in a frame than the probe, would record false.
        bool inFrame = false;
        var seen = new List<(string Path, bool Ok, int Thread, bool InFrame, int Frame)>();
        var probe = new GameObject("Probe").AddComponent<FrameProbe>();
        probe.OnUpdate = () => inFrame = true;
        app.ReadOnce("a", r => seen.Add(("a", r.Ok, Environment.CurrentManagedThreadId, inFrame, Time.FrameCount)));
        app.ReadOnce("b", r => seen.Add(("b", r.Ok, Environment.CurrentManagedThreadId, inFrame, Time.FrameCount)));
        // Neither callback may run inside ReadOnce or before the first frame.
        Assert.Empty(seen);
        StepUntil(h, () => seen.Count == 2, () => inFrame = false);
        Assert.All(seen, s => Assert.Equal(gameThread, s.Thread));
        Assert.All(seen, s => Assert.True(s.InFrame));
        Assert.Contains(("a", true), seen.ConvertAll(s => (s.Path, s.Ok)));
        // A failed read must reach its callback as well, with Ok false. Contains leaves the order
        // of the two answers open.
        Assert.Contains(("b", false), seen.ConvertAll(s => (s.Path, s.Ok)));
        Assert.Equal(0, RemoteCompletions.Pending);
        app.Dispose();
    }

    /// <summary>Steps frames until the reads have answered; the wall-clock bound only stops a broken run.</summary>
    internal static void StepUntil(PlatformHost h, Func<bool> done, Action? betweenFrames = null)
    {
        var limit = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < limit, "the reads never completed");
            betweenFrames?.Invoke();
            h.Step();
            // Gives the threads serving the reads a moment to finish, and is skipped once the
            // condition holds.
            if (!done()) Thread.Sleep(1);
        }
    }

    private sealed class FrameProbe : Behaviour
    {
        public Action? OnUpdate;

        protected override void Update() => OnUpdate?.Invoke();
    }
}
