namespace Longhaul.Engine;

public enum CameraClearFlags
{
    Skybox,
    SolidColor,
    Depth,
    Nothing,
}

/// <summary>A view of the scene: perspective, clip planes, culling mask, viewport and optional target texture.</summary>
public sealed class Camera : Behaviour
{
    [NonSerialized] internal int registrySlot = -1;

    /// <summary>Backend's per-camera state (its render target, cached matrices).</summary>
    [NonSerialized] internal object? BackendData;

    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public int CullingMask { get; set; } = LayerMask.Everything;
    public float Depth { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>
    /// Objects whose bounding sphere would cover fewer pixels than this across are not drawn (software
    /// OpenGL shades every vertex of a speck on one thread); 0 draws everything in the frustum.
    /// </summary>
    public float MinimumPixelSize { get; set; } = DefaultMinimumPixelSize;

    public const float DefaultMinimumPixelSize = 1.5f;

    /// <summary>Whether the view samples the sun's shadow map (small pictures do without).</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Whether the sky's own geometry (render queues below 1500) is drawn; without, the clear colour shows.</summary>
    public bool DrawBackground { get; set; } = true;

    /// <summary>
    /// How many pixels across a sphere of <paramref name="radius"/> at <paramref name="distance"/> covers
    /// in a view <paramref name="viewHeight"/> pixels tall; a camera inside the sphere sees it fill the view.
    /// </summary>
    public static float ProjectedPixels(float radius, float distance, float fieldOfView, int viewHeight, bool orthographic = false, float orthographicSize = 5f)
    {
        if (orthographic) return radius * viewHeight / Math.Max(1e-4f, orthographicSize);
        if (distance <= radius) return float.PositiveInfinity;
        float tanHalf = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f);
        return radius * viewHeight / (distance * tanHalf);
    }

    /// <summary>Viewport in normalised screen coordinates (x, y, width, height).</summary>
    public System.Numerics.Vector4 Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>When set, the camera draws into this texture, and only when Render() is called.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Shader of the replacement pass, and the tag it replaces by; null for none.</summary>
    public Shader? ReplacementShader { get; private set; }
    public string? ReplacementTag { get; private set; }

    /// <summary>How many times Render() was asked for since start-up.</summary>
    public int RenderRequests { get; private set; }

    internal bool RenderRequested { get; set; }

    public static Camera? Main
    {
        get
        {
            var go = GameObject.FindWithTag("MainCamera");
            return go?.GetComponent<Camera>();
        }
    }

    public float Aspect
    {
        get
        {
            var s = EngineContext.Current.ScreenInfo;
            if (TargetTexture is not null) return TargetTexture.Width / (float)Math.Max(1, TargetTexture.Height);
            return s.Width * Rect.Z / Math.Max(1f, s.Height * Rect.W);
        }
    }

    /// <summary>Draws this camera now (into its target texture).</summary>
    public void Render()
    {
        RenderRequests++;
        RenderRequested = true;
        EngineContext.Current.Render.RenderCameraNow(this);
    }

    /// <summary>Renders the six faces of a cube map from the camera's position; returns false without a renderer.</summary>
    public bool RenderToCubemap(Cubemap cubemap, int faceMask = 63) => EngineContext.Current.Render.RenderToCubemap(this, cubemap, faceMask);

    protected internal override void OnEnable() => EngineContext.Current.Render.Cameras.Add(this);

    protected internal override void OnDisable() => EngineContext.Current.Render.Cameras.Remove(this);

    public void SetReplacementShader(Shader shader, string tag)
    {
        ReplacementShader = shader;
        ReplacementTag = tag;
    }

    public void ResetReplacementShader()
    {
        ReplacementShader = null;
        ReplacementTag = null;
    }
}
