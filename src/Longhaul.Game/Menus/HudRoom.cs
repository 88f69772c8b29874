using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;

namespace Longhaul.Game.Menus;

/// <summary>
/// Keeps a screen-filling group of controls at least <see cref="minWidth"/> by <see cref="minHeight"/>
/// units: when a large interface scale leaves the canvas fewer units, the group is laid out on that
/// room and drawn smaller, so its corner-anchored controls never run into one another.
/// </summary>
public sealed class HudRoom : Behaviour
{
    /// <summary>The room the driving screen is laid out for (the canvas at interface scale 1).</summary>
    public float minWidth = 1920f, minHeight = 1080f;

    [NonSerialized] private Vector2 lastParent = new(-1f, -1f);

    protected override void Start() => Refit();

    protected override void LateUpdate() => Refit();

    public void Refit()
    {
        if (Transform is not RectTransform rt || rt.Parent is not RectTransform parent) return;
        var p = parent.Rect.Size;
        if (p == lastParent || p.X <= 0f || p.Y <= 0f) return;
        lastParent = p;
        float s = MathF.Min(1f, MathF.Min(p.X / minWidth, p.Y / minHeight));
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = p / s - p;
        rt.LocalScale = new Vector3(s, s, 1f);
    }
}
