/*
 * Builds and animates the visible sky, while the other half of the class runs the clock and
 * computes the sun, moon, blend and fog colour this half reads. BuildDome creates the meshes,
 * textures and materials once, from Awake, and UpdateDome then runs each frame after
 * UpdateSunMoon, so it sees current values. UpdateDome moves and tints the parts cheaply, and
 * calls PaintDome or PaintClouds only when their inputs have drifted far enough. Those painters
 * rely on the mesh builders and the textures sharing one row-by-row index order, so a vertex, its
 * direction or noise value and its texel all have the same index.
 */
using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Platform.Sky;

/// <summary>The drawn sky: a vertex-coloured dome, sun and moon discs, stars and a cloud layer, all unlit.</summary>
public sealed partial class SkySystem
{
    /// <summary>
    /// The dome grid has DomeRings + 2 rows and DomeSegments + 1 columns, 14 by 33, or 462
    /// vertices. BuildDome sizes the gradient texture from the same constants, so mesh and texture
    /// must change together.
    /// </summary>
    private const int DomeRings = 12;
    private const int DomeSegments = 32;
    private const int CloudGrid = 24;
    private const float DomeRadius = 900f;
    private const float CloudRadius = 850f;
    private const float CloudHeight = 160f;

    /// <summary>
    /// The scene parts stay null when DrawDome is off. BuildDome sets them together, which is why a
    /// null check on domeRoot alone covers the rest.
    /// </summary>
    [NonSerialized] private Transform? domeRoot;
    [NonSerialized] private Transform? sunDisc;
    [NonSerialized] private Transform? moonDisc;
    [NonSerialized] private Transform? cloudLayer;
    [NonSerialized] private Mesh? domeMesh;
    [NonSerialized] private Mesh? cloudMesh;
    [NonSerialized] private Material? domeMaterial;
    [NonSerialized] private Material? sunMaterial;
    [NonSerialized] private Material? moonMaterial;
    [NonSerialized] private Material? starMaterial;
    [NonSerialized] private Material? cloudMaterial;
    /// <summary>
    /// Unit direction of each dome vertex, kept so that PaintDome can compare it with the sun and
    /// moon without normalising positions again.
    /// </summary>
    [NonSerialized] private Vector3[]? domeDirs;
    [NonSerialized] private float[]? cloudNoise;
    [NonSerialized] private Texture2D? domeTexture;
    [NonSerialized] private Texture2D? cloudTexture;
    [NonSerialized] private Transform? cameraTransform;
    [NonSerialized] private Camera? camera;
    /// <summary>
    /// The last painted inputs start outside their normal ranges, so the first UpdateDome paints
    /// both dome and clouds.
    /// </summary>
    [NonSerialized] private float lastDomeHour = -100f;
    [NonSerialized] private float lastDomeFog = -1f;
    [NonSerialized] private float lastDomeBrightness = -1f;
    [NonSerialized] private float lastCoverage = -1f;
    [NonSerialized] private float lastSharpness = -1f;
    [NonSerialized] private int cameraRetry;

    /// <summary>Makes the scene's sky object with its sun light child "Light".</summary>
    public static SkySystem CreateSkyDome(Transform? parent, string name = "Sky Dome")
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        var lightGo = new GameObject("Light");
        lightGo.Transform.SetParent(go.Transform, false);
        var light = lightGo.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Shadows = LightShadows.Soft;
        var sky = go.AddComponent<SkySystem>();
        // The light must be assigned before ApplyLighting, which skips a null LightSource.
        // UpdateSunMoon comes first because the lighting reads its directions, colours and blend;
        // together they light the scene before the first frame.
        sky.LightSource = light;
        sky.UpdateSunMoon();
        sky.ApplyLighting();
        return sky;
    }

    private void FindCamera()
    {
        camera = Camera.Main;
        cameraTransform = camera is not null ? camera.Transform : null;
    }

    private void BuildDome()
    {
        var root = new GameObject("Dome");
        root.Transform.SetParent(Transform, false);
        domeRoot = root.Transform;

        // The colours live both in the vertices and in a small texture laid out like the vertices,
        // so the dome paints the same whether a renderer blends vertex colours or samples textures.
        domeMesh = BuildDomeMesh(out domeDirs);
        // One texel per dome vertex: PaintDome writes both with a single index, so width must
        // equal the mesh's columns and height its rows.
        domeTexture = new Texture2D(DomeSegments + 1, DomeRings + 2) { Name = "Sky Gradient", WrapMode = TextureWrapMode.Clamp, MipMaps = false };
        domeMaterial = new Material("Unlit/Texture") { Name = "Sky", RenderQueue = 1000, MainTexture = domeTexture };
        AddRenderer(root, domeMesh, domeMaterial);

        // Render queues layer the sky: dome 1000, then sun, moon and stars 1001, then clouds 1002,
        // so clouds blend over the bodies behind them.
        sunMaterial = new Material("Unlit/Color") { Name = "Sun", RenderQueue = 1001 };
        sunDisc = AddRenderer(Child(root.Transform, "Sun"), BuildDisc(28f, 16), sunMaterial).Transform;
        moonMaterial = new Material("Unlit/Transparent") { Name = "Moon", RenderQueue = 1001 };
        moonDisc = AddRenderer(Child(root.Transform, "Moon"), BuildDisc(18f, 16), moonMaterial).Transform;

        starMaterial = new Material("Unlit/Transparent") { Name = "Stars", RenderQueue = 1001 };
        AddRenderer(Child(root.Transform, "Stars"), BuildStars(420), starMaterial);

        cloudMesh = BuildCloudMesh(out cloudNoise);
        cloudTexture = new Texture2D(CloudGrid + 1, CloudGrid + 1) { Name = "Cloud Cover", WrapMode = TextureWrapMode.Clamp, MipMaps = false };
        cloudMaterial = new Material("Unlit/Transparent") { Name = "Clouds", RenderQueue = 1002, MainTexture = cloudTexture };
        var clouds = AddRenderer(Child(root.Transform, "Clouds"), cloudMesh, cloudMaterial);
        cloudLayer = clouds.Transform;
        cloudLayer.LocalPosition = new Vector3(0, CloudHeight, 0);
    }

    private static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        return go;
    }

    private static MeshRenderer AddRenderer(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.ShadowCasting = ShadowCastingMode.Off;
        r.ReceiveShadows = false;
        return r;
    }

    /// <summary>Keeps the drawn sky around the camera and in step with the clock and the weather.</summary>
    private void UpdateDome()
    {
        if (domeRoot is null) return;
        if (cameraTransform is null || cameraTransform.IsDestroyed)
        {
            // The camera may come later than the sky; look again now and then, not every frame.
            cameraTransform = null;
            // The first miss searches at once, then each 30th one does: counts 1, 31, 61 and so
            // on.
            if (++cameraRetry % 30 == 1) FindCamera();
        }
        if (cameraTransform is not null)
        {
            // Only the position follows the camera, not its rotation, so the sky stays fixed to
            // the world's compass while travel never brings it nearer.
            domeRoot.Position = cameraTransform.Position;
            // Keep the whole sky inside the camera's far plane, whatever the draw distance.
            float fit = camera is not null ? Math.Min(1f, camera.FarClipPlane * 0.92f / DomeRadius) : 1f;
            // With a far plane of 500 the scale is 500 * 0.92 / 900, about 0.51; from about 978
            // upwards it stays 1. The comparison avoids writing an unchanged scale every frame.
            if (domeRoot.LocalScale.X != fit) domeRoot.LocalScale = new Vector3(fit, fit, fit);
        }

        // The discs sit at radius 828, inside the 900 dome. They are flat in their local XY plane,
        // so LookRotation along the body's direction turns them face-on to the centre.
        sunDisc!.LocalPosition = sunDirection * (DomeRadius * 0.92f);
        sunDisc.LocalRotation = QuaternionUtil.LookRotation(sunDirection);
        moonDisc!.LocalPosition = moonDirection * (DomeRadius * 0.92f);
        moonDisc.LocalRotation = QuaternionUtil.LookRotation(moonDirection);
        sunMaterial!.Color = new Color(sunColor.R * 1.1f, sunColor.G * 1.05f, sunColor.B, 1f);
        // The moon keeps full alpha until blend passes 0.1 and falls to 0.1 in full day.
        moonMaterial!.Color = new Color(0.9f, 0.92f, 1f, Mathf.Clamp01(1.1f - blend));
        // Stars are gone once blend reaches 0.625. Cloud cover dims them evenly: at coverage 0.35
        // their night alpha is 0.65.
        starMaterial!.Color = new Color(1f, 1f, 1f, Mathf.Clamp01(1f - blend * 1.6f) * (1f - Mathf.Clamp01(CloudCoverage)));

        // Cloud brightness runs from 0.18 at night to 1 by day before CloudBrightness scales it.
        // Attenuation then darkens it by up to 45 percent; 0.6 leaves a factor of 0.73.
        float shade = (0.18f + 0.82f * blend) * Mathf.Clamp01(CloudBrightness);
        float under = 1f - Mathf.Clamp01(CloudAttenuation) * 0.45f;
        cloudMaterial!.Color = new Color(shade * under, shade * under, shade * under * 1.03f, 1f);
        // One full turn per game day. The remainder is taken on whole ticks and divided as double,
        // which keeps the angle smooth, and the jump from 360 to 0 at midnight shows no change.
        cloudLayer!.LocalRotation = QuaternionUtil.Euler(0f, (float)(ticks % TimeSpan.TicksPerDay / (double)TimeSpan.TicksPerDay * 360.0), 0f);

        // An hour step of 0.02 is 72 game seconds, about 2.4 real seconds at the default day
        // length, so the per-vertex repaint is rare.
        if (MathF.Abs(hour - lastDomeHour) > 0.02f || MathF.Abs(AtmosphereFogginess - lastDomeFog) > 0.01f ||
            MathF.Abs(AtmosphereBrightness - lastDomeBrightness) > 0.01f)
        {
            PaintDome();
        }
        if (MathF.Abs(CloudCoverage - lastCoverage) > 0.005f || MathF.Abs(CloudSharpness - lastSharpness) > 0.005f) PaintClouds();
    }

    private void PaintDome()
    {
        // Recording the inputs here, where they are used, makes the drift in UpdateDome count from
        // the last paint and not from the last frame; slow changes therefore still add up to a
        // repaint.
        lastDomeHour = hour;
        lastDomeFog = AtmosphereFogginess;
        lastDomeBrightness = AtmosphereBrightness;
        // The loop writes into these arrays in place and nothing is assigned back, so the paint
        // depends on Colors and Pixels handing out their live arrays.
        var colors = domeMesh!.Colors;
        var pixels = domeTexture!.Pixels;
        var dirs = domeDirs!;
        float b = Mathf.Clamp(AtmosphereBrightness / 1.5f, 0.2f, 1.6f);
        var zenithDay = new Color(0.22f, 0.42f, 0.78f);
        var zenithNight = new Color(0.012f, 0.02f, 0.055f);
        var zenith = Color.Lerp(zenithNight, zenithDay, blend);
        // Fog pulls the zenith up to 85 percent of the way to a slightly darker air colour,
        // flattening the gradient.
        zenith = Color.Lerp(zenith, fogColor * 0.9f, Mathf.Clamp01(AtmosphereFogginess) * 0.85f);
        var horizon = fogColor;
        // Warmth peaks with the sun at 1 degree and reaches zero at -13 and 15 degrees, the same
        // curve UpdateSunMoon uses for the sun and fog colours.
        float warmth = 1f - Mathf.Clamp01(MathF.Abs(sunElevation - 1f) / 14f);
        float gw = warmth * 0.8f;
        var sd = sunDirection;
        var md = moonDirection;
        float night = 1f - blend;
        for (int i = 0; i < dirs.Length; i++)
        {
            var d = dirs[i];
            // Vertices below the horizon count as height 0 and take the plain horizon colour. The
            // square root makes the zenith colour come in quickly: a height of 0.25 is already
            // half way.
            float up = d.Y > 0f ? d.Y : 0f;
            float k = MathF.Sqrt(up);
            float r = horizon.R + (zenith.R - horizon.R) * k;
            float g = horizon.G + (zenith.G - horizon.G) * k;
            float bl = horizon.B + (zenith.B - horizon.B) * k;
            float toward = d.X * sd.X + d.Y * sd.Y + d.Z * sd.Z;
            if (toward > 0f && gw > 0f)
            {
                // Sunset glow: strongest low on the horizon towards the sun.
                float w = toward * toward * toward * gw * (1f - up);
                r += (1f - r) * w;
                g += (0.5f - g) * w;
                bl += (0.2f - bl) * w;
            }
            if (toward > 0f && blend > 0f)
            {
                // The glow round the sun itself, a tight core over a wide halo.
                float t4 = toward * toward * toward * toward;
                // The eighth power gives the core and the fourth the halo. On a clear day the
                // weight is 0.55 at the sun's centre and about 0.26 where the cosine is 0.9.
                float glow = (t4 * t4 * 0.45f + t4 * 0.1f) * blend * (1f - Mathf.Clamp01(AtmosphereFogginess) * 0.5f);
                r += (1f - r) * glow;
                g += (0.96f - g) * glow;
                bl += (0.85f - bl) * glow;
            }
            float towardMoon = d.X * md.X + d.Y * md.Y + d.Z * md.Z;
            if (towardMoon > 0f && night > 0f)
            {
                // Moonlight: a cold halo round the moon.
                float m4 = towardMoon * towardMoon * towardMoon * towardMoon;
                float glow = m4 * m4 * 0.12f * night;
                r += (0.3f - r) * glow;
                g += (0.36f - g) * glow;
                bl += (0.5f - bl) * glow;
            }
            var c32 = new Color32(ToByte(r * b), ToByte(g * b), ToByte(bl * b), 255);
            colors[i] = c32;
            pixels[i] = c32;
        }
        // Both copies of the colours must be published after the loop, the texels through Apply
        // and the vertices through MarkChanged.
        domeTexture!.Apply();
        // White leaves the painted texture untinted.
        domeMaterial!.Color = Color.White;
        domeMesh.MarkChanged();
    }

    private void PaintClouds()
    {
        lastCoverage = CloudCoverage;
        lastSharpness = CloudSharpness;
        var colors = cloudMesh!.Colors;
        var cloudPixels = cloudTexture!.Pixels;
        var noise = cloudNoise!;
        // Noise equal to the threshold gives half alpha, and soft is the half-width of the ramp
        // around it. At the defaults the threshold is 0.65 and soft 0.257, so noise below 0.393 is
        // clear and above 0.907 full. Soft never drops under 0.04, which keeps the division below
        // valid.
        float threshold = 1f - Mathf.Clamp01(CloudCoverage);
        float soft = Mathf.Lerp(0.35f, 0.04f, Mathf.Clamp01(CloudSharpness));
        int n = CloudGrid + 1;
        for (int i = 0; i < noise.Length; i++)
        {
            // Undoes the z * n + x index that BuildCloudMesh uses.
            int gx = i % n, gz = i / n;
            float ex = (gx / (float)CloudGrid) * 2f - 1f, ez = (gz / (float)CloudGrid) * 2f - 1f;
            // Fades the layer outwards: full up to 0.2 from the centre, 0.2 at the middle of a
            // side and 0 at the corners, so the square outline does not show.
            float edge = Mathf.Clamp01(1.2f - MathF.Sqrt(ex * ex + ez * ez));
            float a = Mathf.Clamp01((noise[i] - threshold + soft) / (2f * soft)) * edge;
            // Alpha stops at 230, so even the thickest cloud lets a little sky through. The
            // vertices stay white because UpdateDome tints the material.
            byte alpha = (byte)(a * 230f);
            colors[i] = new Color32(255, 255, 255, alpha);
            cloudPixels[i] = colors[i];
        }
        cloudTexture!.Apply();
        cloudMesh.MarkChanged();
    }

    /// <summary>
    /// Clamps before the cast, since brightness up to 1.6 can push a channel past 1, and rounds to
    /// nearest: 0.5 becomes 128.
    /// </summary>
    private static byte ToByte(float v) => v <= 0f ? (byte)0 : v >= 1f ? (byte)255 : (byte)(v * 255f + 0.5f);

    private static Mesh BuildDomeMesh(out Vector3[] dirs)
    {
        // Rows of vertices from a little below the horizon (so no gap shows on hills) up to the zenith;
        // each row repeats its first vertex at the end so the texture does not wrap across the seam.
        int rows = DomeRings + 2, cols = DomeSegments + 1;
        var verts = new Vector3[rows * cols];
        var uv = new Vector2[verts.Length];
        dirs = new Vector3[verts.Length];
        for (int r = 0; r < rows; r++)
        {
            // Row 0 lies at -10 degrees and row 13 at 90, about 7.7 degrees apart.
            float el = (-10f + 100f * r / (rows - 1)) * Mathf.Deg2Rad;
            for (int s = 0; s < cols; s++)
            {
                // Azimuth runs from +Z towards +X, as the sun's heading does; column 8 points
                // along +X and column 32 repeats column 0.
                float az = s / (float)DomeSegments * MathF.Tau;
                var d = new Vector3(MathF.Sin(az) * MathF.Cos(el), MathF.Sin(el), MathF.Cos(az) * MathF.Cos(el));
                int i = r * cols + s;
                dirs[i] = d;
                verts[i] = d * DomeRadius;
                // The half-texel offset hits texel centres, so each vertex samples exactly the
                // texel painted for it.
                uv[i] = new Vector2((s + 0.5f) / cols, (r + 0.5f) / rows);
            }
        }
        var tris = new List<int>();
        for (int r = 0; r < rows - 1; r++)
        {
            for (int s = 0; s < DomeSegments; s++)
            {
                int a = r * cols + s, b = a + 1, c = a + cols, d = c + 1;
                // Front faces look inwards: the dome is seen from inside.
                tris.Add(a); tris.Add(c); tris.Add(b);
                tris.Add(b); tris.Add(c); tris.Add(d);
            }
        }
        var mesh = new Mesh { Name = "Sky Dome", Vertices = verts, Uv = uv, Colors = new Color32[verts.Length], Triangles = tris.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Mesh BuildDisc(float radius, int segments)
    {
        // A triangle fan: the rim takes indices 0 to segments - 1 and the centre is the last
        // vertex.
        var verts = new Vector3[segments + 1];
        var tris = new int[segments * 6];
        for (int i = 0; i < segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            verts[i] = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0);
        }
        verts[segments] = Vector3.Zero;
        for (int i = 0; i < segments; i++)
        {
            // The remainder closes the fan; in a 16-segment disc, rim vertex 15 joins back to 0.
            int n = (i + 1) % segments;
            // Both windings: the disc shows whichever way the renderer culls.
            tris[i * 6] = segments; tris[i * 6 + 1] = i; tris[i * 6 + 2] = n;
            tris[i * 6 + 3] = segments; tris[i * 6 + 4] = n; tris[i * 6 + 5] = i;
        }
        var colors = new Color32[verts.Length];
        Array.Fill(colors, new Color32(255, 255, 255, 255));
        var mesh = new Mesh { Name = "Disc", Vertices = verts, Colors = colors, Triangles = tris };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Mesh BuildStars(int count)
    {
        // The fixed seed gives the same stars on each build. Each star draws azimuth, height, size
        // and brightness in that order, so adding or moving a draw changes the stars after it.
        var rnd = new System.Random(20240305);
        var verts = new Vector3[count * 4];
        var colors = new Color32[count * 4];
        var tris = new int[count * 12];
        for (int i = 0; i < count; i++)
        {
            float az = (float)rnd.NextDouble() * MathF.Tau;
            // Drawing the sine of the elevation evenly, not the angle, spreads stars evenly over
            // the sphere's area. The minimum of 0.05 keeps them about 3 degrees above the horizon.
            float el = MathF.Asin(0.05f + 0.95f * (float)rnd.NextDouble());
            var d = new Vector3(MathF.Sin(az) * MathF.Cos(el), MathF.Sin(el), MathF.Cos(az) * MathF.Cos(el));
            var c = d * (DomeRadius * 0.95f);
            // For a star straight overhead the cross product is zero; the tiny X offset keeps
            // Normalize from dividing by zero.
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d) + new Vector3(1e-4f, 0, 0));
            var upv = Vector3.Cross(d, right);
            float s = 1.2f + 1.8f * (float)rnd.NextDouble();
            verts[i * 4] = c - right * s - upv * s;
            verts[i * 4 + 1] = c + right * s - upv * s;
            verts[i * 4 + 2] = c + right * s + upv * s;
            verts[i * 4 + 3] = c - right * s + upv * s;
            byte lum = (byte)(150 + rnd.Next(105));
            for (int k = 0; k < 4; k++) colors[i * 4 + k] = new Color32(lum, lum, (byte)Math.Min(255, lum + 20), 255);
            int v = i * 4, t = i * 12;
            // Six indices wind the quad one way and the next six the other, so it shows from
            // either side.
            tris[t] = v; tris[t + 1] = v + 1; tris[t + 2] = v + 2; tris[t + 3] = v; tris[t + 4] = v + 2; tris[t + 5] = v + 3;
            tris[t + 6] = v; tris[t + 7] = v + 2; tris[t + 8] = v + 1; tris[t + 9] = v; tris[t + 10] = v + 3; tris[t + 11] = v + 2;
        }
        var mesh = new Mesh { Name = "Stars", Vertices = verts, Colors = colors, Triangles = tris };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Mesh BuildCloudMesh(out float[] noise)
    {
        int n = CloudGrid + 1;
        var verts = new Vector3[n * n];
        noise = new float[n * n];
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                float fx = x / (float)CloudGrid * 2f - 1f, fz = z / (float)CloudGrid * 2f - 1f;
                // The layer curves down towards its rim so it meets the horizon.
                float dip = (fx * fx + fz * fz) * 90f;
                // With the layer raised by CloudHeight, the centre is 160 above the dome root, the
                // middle of a side 70 and a corner 20 below it.
                verts[z * n + x] = new Vector3(fx * CloudRadius, -dip, fz * CloudRadius);
                // A step of 0.35 makes one cell of the coarsest noise span about three vertices.
                // The noise is computed once; PaintClouds only moves its threshold.
                noise[z * n + x] = Fbm(x * 0.35f, z * 0.35f);
            }
        }
        var tris = new int[CloudGrid * CloudGrid * 12];
        int t = 0;
        for (int z = 0; z < CloudGrid; z++)
        {
            for (int x = 0; x < CloudGrid; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                // This line and the next list the same two triangles in opposite windings, hence
                // 12 indices per cell.
                tris[t++] = a; tris[t++] = c; tris[t++] = b; tris[t++] = b; tris[t++] = c; tris[t++] = d;
                tris[t++] = a; tris[t++] = b; tris[t++] = c; tris[t++] = b; tris[t++] = d; tris[t++] = c;
            }
        }
        var uv = new Vector2[verts.Length];
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++) uv[z * n + x] = new Vector2((x + 0.5f) / n, (z + 0.5f) / n);
        }
        var mesh = new Mesh { Name = "Clouds", Vertices = verts, Uv = uv, Colors = new Color32[verts.Length], Triangles = tris };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Smooth value noise in 0..1 from a few octaves of a hashed lattice.</summary>
    private static float Fbm(float x, float y)
    {
        // The weights 0.5, 0.25, 0.125 and 0.0625 sum to 0.9375, and dividing by that sum restores
        // the full 0..1 range. The 2.03 step keeps the octaves' lattices from lining up as an
        // exact 2 would.
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int o = 0; o < 4; o++)
        {
            sum += ValueNoise(x, y) * amp;
            norm += amp;
            x *= 2.03f;
            y *= 2.03f;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    private static float ValueNoise(float x, float y)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        // Smoothstep flattens the slope at each lattice point, so neighbouring cells join without
        // visible creases.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(ix, iy), b = Hash(ix + 1, iy), c = Hash(ix, iy + 1), d = Hash(ix + 1, iy + 1);
        return Mathf.LerpUnclamped(Mathf.LerpUnclamped(a, b, fx), Mathf.LerpUnclamped(c, d, fx), fy);
    }

    private static float Hash(int x, int y)
    {
        // The products are meant to wrap on overflow; this is bit mixing with no state, so a
        // lattice point gives the same value each time.
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        // Keeps 24 bits, which a float holds exactly, so the result covers 0 to 1 with both ends
        // included.
        return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
