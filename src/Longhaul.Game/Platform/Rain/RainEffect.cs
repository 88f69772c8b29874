/*
 * Keeps the drops as offsets from the camera and draws them as thin quads from one vertex array
 * handed to the mesh. Awake allocates the arrays once, sized by MaxDrops, so changing MaxDrops
 * later has no effect. LateUpdate then follows the camera, moves the drops, rewrites their
 * vertices and marks the mesh as changed. Drops are taken from the front of the array, and
 * Intensity decides how many of them take part.
 */
using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Platform.Rain;

/// <summary>
/// Falling rain around the main camera: streaks in a box that travels with the camera, all in one
/// dynamic mesh rebuilt in place each frame. <see cref="Intensity"/> (0..1) sets how many streaks fall
/// and how long and thick they are; disabling the component hides the rain.
/// </summary>
public sealed class RainEffect : Behaviour
{
    public int MaxDrops = 1400;
    public float Radius = 16f;
    public float Height = 12f;
    public float FallSpeed = 13f;
    public Vector3 Wind = new(0.8f, 0f, 0.4f);
    public float MinLength = 0.25f;
    public float MaxLength = 1.1f;
    public float MinWidth = 0.008f;
    public float MaxWidth = 0.03f;
    public Color Tint = new(0.72f, 0.77f, 0.85f, 1f);

    /// <summary>No streak is drawn this close to the camera (horizontally), metres.</summary>
    public float ClearRadius = 1.5f;

    [NonSerialized] private float intensity;
    [NonSerialized] private Vector3[]? drops;
    [NonSerialized] private Vector3[]? vertices;
    [NonSerialized] private Mesh? mesh;
    [NonSerialized] private MeshRenderer? meshRenderer;
    [NonSerialized] private Material? material;
    [NonSerialized] private Transform? meshTransform;
    [NonSerialized] private Transform? cameraTransform;
    /// <summary>
    /// Number of streaks written by the last pass; LateUpdate collapses those between the new count
    /// and this one.
    /// </summary>
    [NonSerialized] private int cleared;
    [NonSerialized] private int cameraRetry;
    /// <summary>
    /// Must not be zero, or the xorshift in Rand would stay at zero and return min for ever.
    /// </summary>
    [NonSerialized] private uint seed = 0x9E3779B9u;

    /// <summary>Strength of the rain, 0 (none) to 1 (downpour).</summary>
    public float Intensity
    {
        get => intensity;
        set => intensity = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>Streaks drawn at the current intensity.</summary>
    public int ActiveDrops => drops is null ? 0 : Math.Min(drops.Length, (int)MathF.Round(intensity * drops.Length));

    /// <summary>
    /// At intensity 0.5 the defaults give a length of 0.25 + 0.85 * 0.5 = 0.675.
    /// </summary>
    public float StreakLength => Mathf.Lerp(MinLength, MaxLength, intensity);
    public float StreakWidth => Mathf.Lerp(MinWidth, MaxWidth, intensity);

    /// <summary>The one mesh the rain draws.</summary>
    public Mesh? Mesh => mesh;

    protected override void Awake()
    {
        int n = Math.Max(1, MaxDrops);
        drops = new Vector3[n];
        for (int i = 0; i < n; i++) drops[i] = new Vector3(Rand(-Radius, Radius), Rand(-Height * 0.5f, Height * 0.5f), Rand(-Radius, Radius));
        vertices = new Vector3[n * 4];
        var colors = new Color32[n * 4];
        var uv = new Vector2[n * 4];
        var tris = new int[n * 12];
        for (int i = 0; i < n; i++)
        {
            // Vertices 0 and 1 are the leading end of the streak, 2 and 3 its tail, whose zero
            // alpha makes it fade out.
            colors[i * 4] = colors[i * 4 + 1] = new Color32(255, 255, 255, 255);
            colors[i * 4 + 2] = colors[i * 4 + 3] = new Color32(255, 255, 255, 0);
            uv[i * 4] = new Vector2(0, 1); uv[i * 4 + 1] = new Vector2(1, 1); uv[i * 4 + 2] = new Vector2(1, 0); uv[i * 4 + 3] = new Vector2(0, 0);
            int v = i * 4, t = i * 12;
            // Two triangles, then the same two with reversed winding, so the streak shows from
            // both sides. Drop 1 has v = 4 and t = 12, giving 4,5,6 and 4,6,7, then 4,6,5 and
            // 4,7,6.
            tris[t] = v; tris[t + 1] = v + 1; tris[t + 2] = v + 2; tris[t + 3] = v; tris[t + 4] = v + 2; tris[t + 5] = v + 3;
            tris[t + 6] = v; tris[t + 7] = v + 2; tris[t + 8] = v + 1; tris[t + 9] = v; tris[t + 10] = v + 3; tris[t + 11] = v + 2;
        }
        mesh = new Mesh { Name = "Rain", Vertices = vertices, Colors = colors, Uv = uv, Triangles = tris };
        // Set once to the whole box plus 2 on each side for tails that stick out, so moving
        // vertices need no new bounds; the defaults give 36 x 16 x 36.
        var b = new Bounds(Vector3.Zero, new Vector3(Radius * 2f + 4f, Height + 4f, Radius * 2f + 4f));
        mesh.Bounds = b;

        var go = new GameObject("Drops");
        go.Transform.SetParent(Transform, false);
        meshTransform = go.Transform;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        material = new Material("Unlit/Transparent") { Name = "Rain", RenderQueue = 3100 };
        meshRenderer = go.AddComponent<MeshRenderer>();
        meshRenderer.SharedMaterial = material;
        meshRenderer.ShadowCasting = ShadowCastingMode.Off;
        meshRenderer.ReceiveShadows = false;
    }

    protected override void OnEnable()
    {
        if (meshRenderer is not null) meshRenderer.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (meshRenderer is not null && !meshRenderer.IsDestroyed) meshRenderer.Enabled = false;
    }

    protected override void LateUpdate()
    {
        if (drops is null || vertices is null || mesh is null || meshTransform is null) return;
        if (cameraTransform is null || cameraTransform.IsDestroyed)
        {
            cameraTransform = null;
            // Looks for the camera on the 1st, 31st, 61st miss and so on, not on each frame. Until
            // one is found the rain centres on this component's own transform.
            if (++cameraRetry % 30 == 1) cameraTransform = Camera.Main?.Transform;
        }
        var centre = cameraTransform is not null ? cameraTransform.Position : Transform.Position;
        var view = cameraTransform is not null ? cameraTransform.Forward : Vector3.UnitZ;
        meshTransform.Position = centre;
        // Drop offsets are along world axes, so a turned parent must not tilt the rain.
        meshTransform.Rotation = Quaternion.Identity;

        int active = ActiveDrops;
        meshRenderer!.Enabled = active > 0;
        // When the count falls to 0, one more pass runs to collapse the old streaks; after that
        // cleared is 0 and the work stops here.
        if (active == 0 && cleared == 0) return;
        material!.Color = new Color(Tint.R, Tint.G, Tint.B, 0.25f + 0.35f * intensity);
        float dt = Time.DeltaTime;
        var velocity = new Vector3(Wind.X, -FallSpeed * (0.85f + 0.3f * intensity), Wind.Z);
        var dir = Vector3.Normalize(velocity);
        // Perpendicular to both the fall and the view, so the quad turns its width to the viewer.
        // Looking straight along the fall makes the cross product nearly zero, and normalising
        // that would give NaN, hence the fixed axis.
        var side = Vector3.Cross(dir, view);
        side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : Vector3.UnitX;
        var along = dir * StreakLength;
        var half = side * (StreakWidth * 0.5f);
        var step = velocity * dt;

        for (int i = 0; i < active; i++)
        {
            // Drops live in the camera's box; one that leaves it comes back in at the other side.
            var p = drops[i] + step;
            // Adding Height keeps the overshoot: with the default 12, a drop at -6.1 comes back at
            // 5.9, at a new random X and Z.
            if (p.Y < -Height * 0.5f) p = new Vector3(Rand(-Radius, Radius), p.Y + Height, Rand(-Radius, Radius));
            if (p.X > Radius) p.X -= 2f * Radius; else if (p.X < -Radius) p.X += 2f * Radius;
            if (p.Z > Radius) p.Z -= 2f * Radius; else if (p.Z < -Radius) p.Z += 2f * Radius;
            drops[i] = p;
            int v = i * 4;
            if (p.X * p.X + p.Z * p.Z < ClearRadius * ClearRadius)
            {
                // A streak right at the lens would fill the view: it is not drawn while it passes.
                vertices[v] = vertices[v + 1] = vertices[v + 2] = vertices[v + 3] = p;
                continue;
            }
            var tail = p - along;
            vertices[v] = p - half;
            vertices[v + 1] = p + half;
            vertices[v + 2] = tail + half;
            vertices[v + 3] = tail - half;
        }
        // Streaks no longer falling collapse to nothing, once.
        for (int i = active; i < cleared; i++)
        {
            int v = i * 4;
            vertices[v] = vertices[v + 1] = vertices[v + 2] = vertices[v + 3] = Vector3.Zero;
        }
        cleared = active;
        // The vertices were written straight into the array the mesh was given, so the mesh has to
        // be told.
        mesh.MarkChanged();
    }

    /// <summary>
    /// Xorshift generator; the low 24 bits, which a float holds exactly, are scaled to min..max
    /// with both ends possible.
    /// </summary>
    private float Rand(float min, float max)
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return min + (max - min) * ((seed & 0xFFFFFF) / (float)0xFFFFFF);
    }
}
