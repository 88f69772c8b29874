namespace Longhaul.Engine;

/// <summary>Which clock drives an animator or animation component.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Game time: follows the time scale, stops at 0.</summary>
    Normal,
    /// <summary>Real frame time: keeps playing while the game is paused (menus).</summary>
    UnscaledTime,
}

/// <summary>Something the animation phase advances each frame.</summary>
internal interface IAnimationDriver
{
    int AnimationSlot { get; set; }
    void AdvanceAnimation(float deltaTime, float unscaledDeltaTime);
}

/// <summary>
/// Advances the enabled animators and animation components once a frame, after the timed sequences
/// and before LateUpdate, in the order they were enabled.
/// </summary>
public sealed class AnimationSystem
{
    private readonly EngineContext ctx;
    private IAnimationDriver?[] items = new IAnimationDriver?[32];
    private int count;
    private int holes;
    private int passDepth;

    internal AnimationSystem(EngineContext ctx) => this.ctx = ctx;

    /// <summary>How many animators and animation components are running.</summary>
    public int ActiveCount => count - holes;

    internal void Add(IAnimationDriver d)
    {
        if (d.AnimationSlot >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = d;
        d.AnimationSlot = count++;
    }

    internal void Remove(IAnimationDriver d)
    {
        int slot = d.AnimationSlot;
        if (slot < 0) return;
        items[slot] = null;
        d.AnimationSlot = -1;
        holes++;
    }

    internal void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (passDepth == 0 && holes > 0) Compact();
        passDepth++;
        try
        {
            // Over a snapshot of the count: ones enabled by an event start next frame.
            int n = count;
            for (int i = 0; i < n; i++)
            {
                var d = items[i];
                if (d is null) continue;
                try
                {
                    d.AdvanceAnimation(deltaTime, unscaledDeltaTime);
                }
                catch (Exception e) when (!ctx.Options.Rethrow)
                {
                    if (d is Component c) ctx.Log.Exception(e, c);
                    else ctx.Log.Error(e.ToString());
                }
            }
        }
        finally
        {
            passDepth--;
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var d = items[r];
            if (d is null) continue;
            items[w] = d;
            d.AnimationSlot = w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
