using Longhaul.Engine;

namespace Longhaul.Game.Platform.Ads;

/// <summary>Delivers the service's reports in frame updates, on the frame they are due, never inside the call that caused them.</summary>
internal sealed class AdDispatcher : Behaviour
{
    private readonly List<(int Frame, object? Owner, Action Call)> queue = new();
    private readonly List<Action> due = new();

    public int Pending => queue.Count;

    public void Post(int frame, object? owner, Action call) => queue.Add((frame, owner, call));

    /// <summary>Drops the reports still due for one advert (it was destroyed).</summary>
    public void Cancel(object owner)
    {
        for (int i = queue.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(queue[i].Owner, owner)) queue.RemoveAt(i);
        }
    }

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
        for (int i = 0; i < due.Count; i++)
        {
            try
            {
                due[i]();
            }
            catch (Exception e) when (!EngineContext.Current.Options.Rethrow)
            {
                Debug.LogError("Advert report handler failed: " + e);
            }
        }
        due.Clear();
    }
}
