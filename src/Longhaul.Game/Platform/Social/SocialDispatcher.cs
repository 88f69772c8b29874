using Longhaul.Engine;

namespace Longhaul.Game.Platform.Social;

/// <summary>
/// Delivers the platform's completions on the frame loop, a few frames after the call, never inside it,
/// as a real service's answers would arrive.
/// </summary>
internal sealed class SocialDispatcher : Behaviour
{
    private readonly List<(int Frame, Action Call)> queue = new();
    private readonly List<Action> due = new();

    public void Post(int frame, Action call) => queue.Add((frame, call));

    public int Pending => queue.Count;

    protected override void Update()
    {
        if (queue.Count == 0) return;
        int now = Time.FrameCount;
        for (int i = 0; i < queue.Count;)
        {
            if (queue[i].Frame <= now)
            {
                due.Add(queue[i].Call);
                queue.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
        foreach (var call in due)
        {
            try
            {
                call();
            }
            catch (Exception e) when (!EngineContext.Current.Options.Rethrow)
            {
                Debug.LogError("Social completion failed: " + e);
            }
        }
        due.Clear();
    }
}
