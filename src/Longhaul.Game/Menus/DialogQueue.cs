using Longhaul.Engine;

namespace Longhaul.Game.Menus;

/// <summary>
/// Keeps the first-run dialogs from piling up: while a panel of <see cref="front"/> is shown, a panel
/// of <see cref="held"/> that opens is put back and shown again once every front panel has closed.
/// </summary>
public sealed class DialogQueue : Behaviour
{
    /// <summary>Panels that go first (the tutorial).</summary>
    public readonly List<GameObject> front = new();

    /// <summary>Panels that wait for the front ones (the before-you-drive notice).</summary>
    public readonly List<GameObject> held = new();

    /// <summary>Front panels made at run time under this object (the tutorial's copy), looked up once at start.</summary>
    public readonly List<string> frontChildren = new();

    /// <summary>Told of each front panel found at start, so the keys can drive it.</summary>
    public Action<GameObject>? found;

    [NonSerialized] private readonly List<GameObject> waiting = new();

    protected override void Start()
    {
        for (int i = 0; i < frontChildren.Count; i++)
        {
            if (Transform.Find(frontChildren[i]) is not { } t || front.Contains(t.GameObject)) continue;
            front.Add(t.GameObject);
            found?.Invoke(t.GameObject);
        }
    }

    /// <summary>A held panel is waiting to be shown.</summary>
    public bool IsWaiting(GameObject panel) => waiting.Contains(panel);

    // After every script's update, so a notice opened this frame is never drawn over the tutorial.
    protected override void LateUpdate()
    {
        bool frontShown = false;
        for (int i = 0; i < front.Count; i++)
        {
            var f = front[i];
            if (f is not null && !f.IsDestroyed && f.ActiveInHierarchy) { frontShown = true; break; }
        }
        if (frontShown)
        {
            for (int i = 0; i < held.Count; i++)
            {
                var h = held[i];
                if (h is null || h.IsDestroyed || !h.ActiveSelf) continue;
                h.SetActive(false);
                if (!waiting.Contains(h)) waiting.Add(h);
            }
            return;
        }
        for (int i = 0; i < waiting.Count; i++)
        {
            var h = waiting[i];
            if (!h.IsDestroyed) h.SetActive(true);
        }
        waiting.Clear();
    }
}
