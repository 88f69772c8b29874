using System.Collections.Concurrent;
using Longhaul.Engine;

namespace Longhaul.Game.Platform.RemoteDatabase;

/// <summary>
/// Hands the answers of remote reads from the reading threads to the frame loop: a worker only puts the
/// answer in the queue, and the completion runs in the next frame update on the game's thread, so game
/// state is never touched from two threads.
/// </summary>
internal sealed class RemoteCompletions : Behaviour
{
    private static readonly ContextStatic<RemoteCompletions> active = new();

    private readonly ConcurrentQueue<(Action<RemoteReadResult> Call, RemoteReadResult Result)> queue = new();
    private int inFlight;

    public static RemoteCompletions ForCurrentContext()
    {
        var c = active.Value;
        if (c is null || c.IsDestroyed)
        {
            var go = new GameObject("Remote Database");
            EngineObject.DontDestroyOnLoad(go);
            c = go.AddComponent<RemoteCompletions>();
            active.Value = c;
        }
        return c;
    }

    /// <summary>Reads issued in this game whose completion has not run yet.</summary>
    public static int Pending => active.Value is { } c && !c.IsDestroyed ? Volatile.Read(ref c.inFlight) : 0;

    public void BeginRead() => Interlocked.Increment(ref inFlight);

    /// <summary>Called from any thread.</summary>
    public void Post(Action<RemoteReadResult> call, RemoteReadResult result) => queue.Enqueue((call, result));

    protected override void Update()
    {
        while (queue.TryDequeue(out var item))
        {
            Interlocked.Decrement(ref inFlight);
            try
            {
                item.Call(item.Result);
            }
            catch (Exception e) when (!EngineContext.Current.Options.Rethrow)
            {
                Debug.LogError("Remote read completion failed: " + e);
            }
        }
    }
}
