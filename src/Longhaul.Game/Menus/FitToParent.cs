using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;

namespace Longhaul.Game.Menus;

/// <summary>
/// Keeps a panel of fixed size whole on screen: it is shrunk evenly when its parent (the canvas at a
/// large interface scale or a narrow window) has fewer units than the panel needs, never grown.
/// </summary>
public sealed class FitToParent : Behaviour
{
    /// <summary>Units kept free round the panel.</summary>
    public float margin = 20f;

    [NonSerialized] private Vector2 lastParent = new(-1f, -1f);

    /// <summary>The scale now applied.</summary>
    public float Scale => Transform.LocalScale.X;

    protected override void Start() => Refit();

    protected override void LateUpdate() => Refit();

    public void Refit()
    {
        if (Transform is not RectTransform rt || rt.Parent is not RectTransform parent) return;
        var p = parent.Rect.Size;
        if (p == lastParent) return;
        lastParent = p;
        var size = rt.Rect.Size;
        if (size.X <= 0f || size.Y <= 0f) return;
        float s = MathF.Min(1f, MathF.Min((p.X - 2f * margin) / size.X, (p.Y - 2f * margin) / size.Y));
        s = MathF.Max(0.3f, s);
        if (rt.LocalScale.X != s) rt.LocalScale = new Vector3(s, s, 1f);
    }
}
