namespace Longhaul.Engine;

/// <summary>
/// Projects a material's texture down its forward axis onto what lies in its frustum (blob shadows,
/// parking marks). Ignores the layers in IgnoreLayers.
/// </summary>
public sealed class Projector : Behaviour
{
    [NonSerialized] internal int registrySlot = -1;

    public Material? Material { get; set; }
    public float NearClipPlane { get; set; } = 0.1f;
    public float FarClipPlane { get; set; } = 100f;
    public float FieldOfView { get; set; } = 60f;
    public float AspectRatio { get; set; } = 1f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 10f;
    public int IgnoreLayers { get; set; }

    protected internal override void OnEnable() => EngineContext.Current.Render.Projectors.Add(this);

    protected internal override void OnDisable() => EngineContext.Current.Render.Projectors.Remove(this);
}
