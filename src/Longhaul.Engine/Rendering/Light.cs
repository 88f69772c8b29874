/*
 * Describes a light through plain settings and lists it with the current context's render state
 * while it is enabled. Changing a setting only stores the value.
 */
namespace Longhaul.Engine;

public enum LightType
{
    Spot,
    Directional,
    Point,
}

public enum LightShadows
{
    None,
    Hard,
    Soft,
}

/// <summary>A light source: the sun (directional), lamps (point) and headlights (spot).</summary>
public sealed class Light : Behaviour
{
    [NonSerialized] internal int registrySlot = -1;

    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 30f;
    public LightShadows Shadows { get; set; } = LightShadows.None;
    public float ShadowStrength { get; set; } = 1f;
    public int CullingMask { get; set; } = LayerMask.Everything;

    /// <summary>
    /// The context is looked up on each call, so OnDisable must run under the same one to leave the
    /// list joined here.
    /// </summary>
    protected internal override void OnEnable() => EngineContext.Current.Render.Lights.Add(this);

    protected internal override void OnDisable() => EngineContext.Current.Render.Lights.Remove(this);
}
