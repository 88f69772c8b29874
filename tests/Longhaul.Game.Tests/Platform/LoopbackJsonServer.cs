/*
 * Accepts connections on a background loop started by the constructor and gives each its own task,
 * which reads one request head, looks up the path and writes the reply. Answer can change the
 * table while requests run, so the table and the additions to Requests share one lock, and the
 * client list has its own. A single cancellation token ends accepts, reads, gate waits and hangs
 * when the server is disposed.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Longhaul.Game.Tests.Platform;

/// <summary>
/// A small HTTP server on 127.0.0.1 at a free port, answering each path with a canned reply: a status and
/// a body, optionally without a length (read to the close) or held until the test lets it go, or no answer at
/// all (held open until disposed).
/// </summary>
public sealed class LoopbackJsonServer : IDisposable
{
    /// <summary>A canned reply; with a gate, each request waits for one release of it before the answer.</summary>
    public sealed record Reply(int Status, string Body, bool Hang = false, bool NoLength = false, SemaphoreSlim? Gate = null);

    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly Dictionary<string, Reply> replies = new(StringComparer.Ordinal);
    private readonly List<TcpClient> open = new();
    private readonly Task loop;

    public LoopbackJsonServer()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 lets the system choose, so the real number is known only after Start.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(Serve);
    }

    public int Port { get; }

    public string Endpoint => $"http://127.0.0.1:{Port}/";

    /// <summary>Paths asked for, in order ("/timer/k.json").</summary>
    public List<string> Requests { get; } = new();

    /// <summary>
    /// Replaces an earlier reply for the same path; a request that has already looked up its reply
    /// keeps the old one.
    /// </summary>
    public void Answer(string path, Reply reply)
    {
        lock (replies) replies[path] = reply;
    }

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                return;
            }
            lock (open) open.Add(client);
            // Not awaited, so a hung or gated request does not stop others from being accepted.
            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var buf = new byte[1];
            // Reads byte by byte up to the blank line that ends the head; a request body is not
            // read.
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await stream.ReadAsync(buf, stop.Token) == 0) return;
                head.Append((char)buf[0]);
            }
            // "GET /timer/k.json HTTP/1.1" splits at the spaces, and the second piece is the path.
            string path = head.ToString().Split(' ')[1];
            Reply? reply;
            lock (replies)
            {
                // Recorded before the reply is chosen, so hung, gated and unknown paths are listed
                // too.
                Requests.Add(path);
                replies.TryGetValue(path, out reply);
            }
            reply ??= new Reply(404, "{\"error\":\"not found\"}");
            if (reply.Hang)
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
                return;
            }
            if (reply.Gate is not null) await reply.Gate.WaitAsync(stop.Token);
            byte[] body = Encoding.UTF8.GetBytes(reply.Body);
            // The length counts bytes, not characters: "é" is 2 in UTF-8. Without a length, the
            // close in the finally block marks the end of the body.
            string length = reply.NoLength ? "Connection: close\r\n" : $"Content-Length: {body.Length}\r\nConnection: close\r\n";
            byte[] header = Encoding.ASCII.GetBytes($"HTTP/1.1 {reply.Status} X\r\nContent-Type: application/json\r\n{length}\r\n");
            await stream.WriteAsync(header, stop.Token);
            await stream.WriteAsync(body, stop.Token);
            await stream.FlushAsync(stop.Token);
        }
        catch (Exception) when (stop.IsCancellationRequested)
        {
        }
        catch (IOException)
        {
        }
        finally
        {
            client.Dispose();
        }
    }

    public void Dispose()
    {
        // Cancelling comes first, so that errors caused by closing the listener and clients match
        // the cancellation filters and end the tasks quietly.
        stop.Cancel();
        listener.Stop();
        lock (open)
        {
            foreach (var c in open) c.Dispose();
        }
        try
        {
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }
}
