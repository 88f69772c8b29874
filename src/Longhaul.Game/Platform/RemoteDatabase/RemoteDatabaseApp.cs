/*
 * Sorts the endpoint once, in the constructor, into a web address, a file, the embedded document
 * or an error, and each read then follows that choice. ReadAsync checks the path and passes it to
 * ReadHttp or ReadDocument, which both check the bytes in Parse and return a RemoteReadResult.
 * ReadOnce wraps ReadAsync and posts the result to RemoteCompletions for the frame loop. Web reads
 * share one client and the closing token, which Dispose cancels to end them.
 */
using System.Net;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Longhaul.Game.Platform.RemoteDatabase;

/// <summary>
/// The remote realtime database: reads a path once as raw JSON. An http(s) endpoint is asked with GET
/// of "endpoint/path.json"; a "file:" endpoint reads a local JSON document ("file:default" is the one the
/// game ships). Every failure (no answer in time, an error status, an oversized or malformed answer, a
/// bad endpoint) is a failed read, never an exception.
/// </summary>
public sealed class RemoteDatabaseApp : IDisposable
{
    public const string DefaultEndpoint = "file:default";

    /// <summary>Host setting naming the endpoint.</summary>
    public const string EndpointSetting = "remote.endpoint";

    /// <summary>
    /// Has to match the resource's name in this assembly's manifest; otherwise reads of the default
    /// endpoint fail.
    /// </summary>
    private const string EmbeddedName = "Longhaul.Game.Platform.RemoteDatabase.remote-config.json";

    private readonly RemoteDatabaseOptions options;
    /// <summary>
    /// The constructor sets exactly one of http, filePath, embedded and a non-empty endpointError;
    /// the reads rely on that when they pick a branch.
    /// </summary>
    private readonly Uri? http;
    private readonly string? filePath;
    private readonly bool embedded;
    private readonly string endpointError = "";
    private readonly HttpClient? client;
    private readonly CancellationTokenSource closing = new();

    private RemoteDatabaseApp(string endpoint, RemoteDatabaseOptions options)
    {
        Endpoint = endpoint;
        this.options = options;
        // Trimmed for the checks only; Endpoint keeps the text as it was given.
        string e = endpoint.Trim();
        if (e.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            string rest = e.Substring(5);
            // The prefix matches in any case but this word does not: "file:Default" is taken as a
            // relative file named Default.
            if (rest == "default")
            {
                embedded = true;
            }
            else if (Uri.TryCreate(e, UriKind.Absolute, out var fu) && fu.IsFile && rest.StartsWith("/", StringComparison.Ordinal))
            {
                filePath = fu.LocalPath;
            }
            else if (rest.Length > 0)
            {
                // A relative name is resolved against the program's folder, not the current
                // directory, so the place the game is started from does not matter.
                filePath = Path.GetFullPath(rest, AppContext.BaseDirectory);
            }
            else
            {
                endpointError = "the file endpoint names no file";
            }
        }
        else if (Uri.TryCreate(e, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && string.IsNullOrEmpty(u.Query))
        {
            // An address with a query is refused above, because ReadHttp appends the path to the
            // end of the address text.
            http = u;
            // Made here, not by the reads: they run on several threads at once. A proxy cannot reach this
            // machine's own loopback server, so that one is asked directly.
            client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = options.Timeout, UseProxy = !u.IsLoopback })
            {
                // Each read sets its own time limit in ReadHttp, so the client's is turned off.
                Timeout = Timeout.InfiniteTimeSpan,
            };
        }
        else
        {
            endpointError = "the endpoint is neither an http(s) address nor a file";
        }
    }

    /// <summary>Creates the client for an endpoint; a bad endpoint gives a client whose reads all fail.</summary>
    public static RemoteDatabaseApp Create(string endpoint, RemoteDatabaseOptions? options = null) =>
        new(endpoint ?? "", options ?? new RemoteDatabaseOptions());

    public string Endpoint { get; }

    /// <summary>Why every read of this client fails, or empty.</summary>
    public string EndpointError => endpointError;

    /// <summary>
    /// Reads once and hands the answer to the frame loop of the calling thread's game: the completion runs
    /// in a frame update, never on the reading thread.
    /// </summary>
    public void ReadOnce(string path, Action<RemoteReadResult> completion)
    {
        // Fetched here on the calling thread, because the inbox belongs to the current game
        // context and the continuation runs on another thread. BeginRead comes before the read so
        // that Pending counts it from the start.
        var inbox = RemoteCompletions.ForCurrentContext();
        inbox.BeginRead();
        // ReadAsync turns failures into results, so t.Result is normally there to post. Even a
        // read that fails at once goes through the queue, so the completion is not called from
        // inside ReadOnce.
        ReadAsync(path).ContinueWith(t => inbox.Post(completion, t.Result), TaskScheduler.Default);
    }

    /// <summary>Reads once; completes on a worker thread and never faults.</summary>
    public async Task<RemoteReadResult> ReadAsync(string path)
    {
        try
        {
            if (endpointError.Length > 0) return RemoteReadResult.Failure($"Remote read of '{path}' at '{Endpoint}': {endpointError}.");
            if (!TrySplit(path, out var segments, out string why)) return RemoteReadResult.Failure($"Remote read of '{path}': {why}.");
            // Gives the caller its task back before the file or network work begins; the checks
            // above finish without waiting.
            await Task.Yield();
            return http is not null ? await ReadHttp(path, segments).ConfigureAwait(false) : ReadDocument(path, segments);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Catches what the readers do not turn into a result themselves, such as a file that
            // cannot be opened.
            return RemoteReadResult.Failure($"Remote read of '{path}' failed: {e.Message}");
        }
    }

    private static bool TrySplit(string path, out string[] segments, out string why)
    {
        // Empty parts are dropped, so "/a//b/" gives a and b. A null or empty path gives no parts,
        // which for a document means its root.
        segments = (path ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries);
        why = "";
        foreach (var s in segments)
        {
            // Uri would fold "." and ".." away when the address is built, and the request would go
            // to a different path than the one named.
            if (s == "." || s == ".." || s.Length > 256)
            {
                why = "the path has an invalid part";
                return false;
            }
        }
        return true;
    }

    private async Task<RemoteReadResult> ReadHttp(string path, string[] segments)
    {
        // With an endpoint ending in "base/", the path "a b/c" gives "base/a%20b/c.json".
        var sb = new StringBuilder(http!.AbsoluteUri.TrimEnd('/'));
        foreach (var s in segments) sb.Append('/').Append(Uri.EscapeDataString(s));
        sb.Append(".json");
        var url = new Uri(sb.ToString());
        var c = client!;
        // Cancelled by either Dispose or the time limit, and it covers the headers and the body
        // together.
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(closing.Token);
        cts.CancelAfter(options.Timeout);
        try
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, url);
            req.Headers.Accept.ParseAdd("application/json");
            // Returns once the headers are in, so status and size are checked before the body is
            // read.
            using var resp = await c.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            // The client does not follow redirects, so a 302 also ends here as a failure.
            if (resp.StatusCode != HttpStatusCode.OK)
                return RemoteReadResult.Failure($"Remote read of '{path}': the server answered {(int)resp.StatusCode} {resp.ReasonPhrase}.");
            // The length header may be absent, so the loop below counts the bytes as well.
            if (resp.Content.Headers.ContentLength is long len && len > options.MaxBytes)
                return RemoteReadResult.Failure($"Remote read of '{path}': the answer of {len} bytes is over the limit of {options.MaxBytes}.");
            await using var stream = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            // One byte more than a small limit is enough to notice an overrun: a limit of 1000
            // gives a buffer of 1001.
            var buffer = new byte[Math.Min(options.MaxBytes + 1, 16 * 1024)];
            using var ms = new MemoryStream();
            int n;
            while ((n = await stream.ReadAsync(buffer, cts.Token).ConfigureAwait(false)) > 0)
            {
                ms.Write(buffer, 0, n);
                if (ms.Length > options.MaxBytes)
                    return RemoteReadResult.Failure($"Remote read of '{path}': the answer is over the limit of {options.MaxBytes} bytes.");
            }
            return Parse(path, ms.ToArray());
        }
        catch (OperationCanceledException) when (!closing.IsCancellationRequested)
        {
            // closing has not been cancelled, so the time limit is what fired.
            return RemoteReadResult.Failure($"Remote read of '{path}': no answer within {options.Timeout.TotalSeconds:0.###} s.");
        }
        catch (OperationCanceledException)
        {
            return RemoteReadResult.Failure($"Remote read of '{path}': the client was closed.");
        }
        catch (HttpRequestException e)
        {
            return RemoteReadResult.Failure($"Remote read of '{path}': {e.Message}");
        }
        catch (ObjectDisposedException)
        {
            // Reached when a read uses the client after Dispose.
            return RemoteReadResult.Failure($"Remote read of '{path}': the client was closed.");
        }
    }

    private RemoteReadResult ReadDocument(string path, string[] segments)
    {
        byte[] bytes;
        if (embedded)
        {
            using var s = typeof(RemoteDatabaseApp).Assembly.GetManifestResourceStream(EmbeddedName);
            if (s is null) return RemoteReadResult.Failure("The shipped remote configuration is missing from the game.");
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            bytes = ms.ToArray();
        }
        else
        {
            var info = new FileInfo(filePath!);
            if (!info.Exists) return RemoteReadResult.Failure($"Remote read of '{path}': no file {filePath}.");
            // Checked before loading, so an oversized file is not read into memory.
            if (info.Length > options.MaxBytes)
                return RemoteReadResult.Failure($"Remote read of '{path}': {filePath} is over the limit of {options.MaxBytes} bytes.");
            bytes = File.ReadAllBytes(filePath!);
        }
        var whole = Parse(path, bytes);
        if (!whole.Ok) return whole;
        // Parse hands back text only, so it is parsed again to walk it.
        using var doc = JsonDocument.Parse(whole.RawJson);
        var node = doc.RootElement;
        foreach (var s in segments)
        {
            // A missing name, or a step into something that is not an object, is a successful read
            // of null. In {"a":{"b":5}}, "a/b" gives 5 and "a/c" gives null.
            if (node.ValueKind != JsonValueKind.Object || !node.TryGetProperty(s, out node)) return RemoteReadResult.Success("null");
        }
        return RemoteReadResult.Success(node.GetRawText());
    }

    /// <summary>
    /// Checks that the bytes are UTF-8 and valid JSON, then returns the trimmed text unchanged
    /// otherwise; empty input fails as not JSON.
    /// </summary>
    private static RemoteReadResult Parse(string path, byte[] bytes)
    {
        string text;
        try
        {
            // The second argument makes invalid bytes throw instead of turning into replacement
            // characters. GetString keeps a byte order mark, which the JSON parser would reject,
            // so it is cut off.
            text = new UTF8Encoding(false, true).GetString(bytes).Trim().TrimStart('\uFEFF');
        }
        catch (DecoderFallbackException)
        {
            return RemoteReadResult.Failure($"Remote read of '{path}': the answer is not UTF-8 text.");
        }
        try
        {
            // Parsed only as a check; nesting deeper than 32 throws and becomes a failure.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 32 });
        }
        catch (JsonException e)
        {
            return RemoteReadResult.Failure($"Remote read of '{path}': the answer is not JSON ({e.Message}).");
        }
        return RemoteReadResult.Success(text);
    }

    public void Dispose()
    {
        // Cancelled before the client goes, so reads under way report a closed client and not a
        // timeout.
        closing.Cancel();
        client?.Dispose();
    }
}
