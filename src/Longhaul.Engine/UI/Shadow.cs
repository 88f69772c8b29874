using System.Numerics;

namespace Longhaul.Engine.UI;

/// <summary>
/// Draws a copy of the graphic on the same object, offset and tinted, underneath it (a drop shadow
/// that keeps labels readable over the 3D view). An Outline draws four copies around it.
/// </summary>
public class Shadow : Behaviour
{
    private Color effectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 effectDistance = new(1f, -1f);
    private bool useGraphicAlpha = true;

    public Color EffectColor { get => effectColor; set { effectColor = value; Touch(); } }

    /// <summary>Offset in reference units, y up.</summary>
    public Vector2 EffectDistance { get => effectDistance; set { effectDistance = value; Touch(); } }

    /// <summary>Multiply the shadow's alpha by the graphic's own (so a faded label fades its shadow).</summary>
    public bool UseGraphicAlpha { get => useGraphicAlpha; set { useGraphicAlpha = value; Touch(); } }

    internal virtual int Copies => 1;

    internal virtual Vector2 Offset(int copy) => effectDistance;

    private void Touch()
    {
        if (GameObjectOrNull is null) return;
        GetComponent<Graphic>()?.SetVerticesDirty();
    }

    protected internal override void OnEnable()
    {
        Touch();
        EngineContext.Current.Ui.MarkStructureChanged();
    }

    protected internal override void OnDisable()
    {
        Touch();
        EngineContext.Current.Ui.MarkStructureChanged();
    }
}

/// <summary>Four shadows, one towards each corner.</summary>
public sealed class Outline : Shadow
{
    internal override int Copies => 4;

    internal override Vector2 Offset(int copy)
    {
        var d = EffectDistance;
        return copy switch
        {
            0 => new Vector2(d.X, d.Y),
            1 => new Vector2(d.X, -d.Y),
            2 => new Vector2(-d.X, d.Y),
            _ => new Vector2(-d.X, -d.Y),
        };
    }
}
