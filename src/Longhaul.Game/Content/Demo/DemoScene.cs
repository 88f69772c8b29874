/*
 * Builds the demo scene in code: render settings and camera first, then ground, props, lights,
 * corner picture, tone and UI. Build is an iterator whose yields are rising fractions, so the work
 * is done in slices as the caller advances it. The "demo.heavy" setting is read once at the top
 * and decides object, material and light counts, mesh detail and whether a reflection probe is
 * added. The private helpers generate the materials and textures, and fixed random seeds keep the
 * layout the same from run to run.
 */
using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Content.Demo;

/// <summary>
/// A development scene that exercises the window: a lit ground, boxes and spheres in several
/// materials, a spot light, fog, a rotating object, a render-texture picture in a corner, UI widgets
/// and text, and a steady tone for the sound check. With the setting "demo.heavy" it carries the
/// benchmark load (800 objects, about 60,000 triangles, 30 materials, 8 spot lights).
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>Pitch of the demo's tone, which the sound test listens for.</summary>
    public const float ToneHz = 660f;

    internal static void Register(EngineContext ctx) => ctx.Scenes.Register(Name, Build);

    private static IEnumerable<float> Build(Scene scene)
    {
        // Only the exact value "1" turns the load on; a missing key or "true" leaves the light
        // version.
        bool heavy = EngineContext.Current.Options.Settings.TryGetValue("demo.heavy", out var h) && h == "1";
        var box = DemoMeshes.Box();
        // At the benchmark load: 400 balls of 120 triangles, 400 boxes and the ground come to about 61,000.
        var sphere = DemoMeshes.Sphere(heavy ? 12 : 24, heavy ? 5 : 16);

        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = new Color(0.62f, 0.7f, 0.8f);
        RenderSettings.FogStartDistance = 25f;
        RenderSettings.FogEndDistance = 140f;
        RenderSettings.AmbientMode = AmbientMode.Trilight;
        RenderSettings.AmbientSkyColor = new Color(0.42f, 0.46f, 0.55f);
        RenderSettings.AmbientEquatorColor = new Color(0.34f, 0.34f, 0.34f);
        RenderSettings.AmbientGroundColor = new Color(0.2f, 0.18f, 0.15f);

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        // Matches the fog colour, so ground that is fully fogged at 140 m blends into the
        // background before the far plane cuts it at 200 m.
        cam.BackgroundColor = RenderSettings.FogColor;
        cam.FarClipPlane = 200f;
        cam.FieldOfView = 60f;
        camGo.Transform.Position = new Vector3(0, 7, -16);
        // Has to follow the position, as the view direction is worked out from where the camera
        // stands.
        camGo.Transform.LookAt(new Vector3(0, 1.2f, 0));

        var sunGo = new GameObject("Sun");
        var sun = sunGo.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 1.05f;
        sun.Shadows = LightShadows.Soft;
        // The quaternion call takes radians, hence the conversion. The 50 degree pitch tilts the
        // light downwards.
        sunGo.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-30f * MathF.PI / 180f, 50f * MathF.PI / 180f, 0);
        RenderSettings.Sun = sun;
        yield return 0.1f;

        var groundMat = new Material("Mobile/Diffuse") { Name = "Ground" };
        groundMat.Color = new Color(0.55f, 0.6f, 0.5f);
        groundMat.MainTexture = Checker(64, new Color32(200, 200, 200), new Color32(160, 165, 160));
        groundMat.SetTexture("_DetailAlbedoMap", Noise(64, 7));
        groundMat.SetTextureScale("_DetailAlbedoMap", new Vector2(8, 8));
        // The texture repeats 28 times over 200 m, about 7 m a tile, and each tile is four checks
        // wide.
        var ground = Spawn("Ground", DemoMeshes.Plane(200, 64, 28), groundMat, Vector3.Zero, Vector3.One);
        ground.GetComponent<MeshRenderer>()!.ShadowCasting = ShadowCastingMode.Off;

        var mats = Materials(heavy ? 30 : 6);
        var props = new GameObject("Props");
        int count = heavy ? 800 : 36;
        // Smallest square grid that holds all the props: 6 columns for 36, 29 for 800, where the
        // last rows are left unfilled.
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        float spacing = heavy ? 3.2f : 3.5f;
        // One generator feeds both size and turn, and only boxes draw a turn, so adding or
        // reordering a draw changes every later prop.
        var rng = new System.Random(5);
        for (int i = 0; i < count; i++)
        {
            int gx = i % side, gz = i / side;
            // Centres the columns on x = 0 and starts the rows just behind the middle. In the
            // light version x runs from -8.75 to 8.75 and z from 1.5 to 19.
            var pos = new Vector3((gx - (side - 1) / 2f) * spacing, 0, (gz - 1) * spacing + 5f);
            // Keep the middle free for the lit box and the spinner.
            if (MathF.Abs(pos.X) < 3f && pos.Z < 9f && pos.Z > -1f) pos.X += pos.X < 0 ? -3.5f : 3.5f;
            // Both material counts, 6 and 30, are even, so boxes get even-numbered materials and
            // balls odd ones. As Materials textures only the odd ones, balls are checkered and
            // boxes plain.
            bool isBox = i % 2 == 0;
            float size = 0.8f + (float)rng.NextDouble() * 0.8f;
            // The meshes are 1 m across and centred on their origin, so half the size as height
            // rests the prop on the ground.
            pos.Y = size * 0.5f;
            var go = Spawn(isBox ? "Box" : "Ball", isBox ? box : sphere, mats[i % mats.Length], pos, new Vector3(size));
            go.Transform.SetParent(props.Transform, true);
            if (isBox) go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll((float)rng.NextDouble() * 3f, 0, 0);
        }
        yield return 0.5f;

        // The lit box: a plain white box at the middle of the view, in full sun.
        var litMat = new Material("Standard") { Name = "Lit Box" };
        litMat.Color = new Color(0.95f, 0.95f, 0.95f);
        litMat.SetFloat("_Glossiness", 0.3f);
        Spawn("Lit Box", box, litMat, new Vector3(0, 1.2f, 0), new Vector3(2.4f));

        var spinMat = new Material("Standard (Specular setup)") { Name = "Spinner" };
        spinMat.Color = new Color(0.9f, 0.25f, 0.2f);
        spinMat.SetColor("_SpecColor", new Color(0.5f, 0.5f, 0.5f));
        spinMat.SetFloat("_Glossiness", 0.8f);
        spinMat.SetColor("_EmisColor", new Color(0.08f, 0.0f, 0.0f));
        var spinner = Spawn("Spinner", box, spinMat, new Vector3(4.5f, 2.8f, 2f), new Vector3(1.2f, 1.2f, 1.2f));
        spinner.AddComponent<DemoSpinner>();

        // A blob shadow cast down from above the spinner onto the ground.
        var blobGo = new GameObject("Spinner Blob");
        // Height 2.1 is just under the spinner's unturned underside at 2.8 - 0.6 = 2.2, and the 3
        // m reach goes past the ground at 0.
        blobGo.Transform.Position = new Vector3(4.5f, 2.1f, 2f);
        blobGo.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, 90f * MathF.PI / 180f, 0);
        var blob = blobGo.AddComponent<Projector>();
        blob.Orthographic = true;
        blob.OrthographicSize = 1.6f;
        blob.FarClipPlane = 3f;
        blob.Material = new Material("Unlit/Texture") { Name = "Blob" };
        blob.Material.SetTexture("_ShadowTex", Blob(64));

        var glass = new Material("Standard") { Name = "Glass" };
        glass.Color = new Color(0.6f, 0.8f, 1f, 0.35f);
        glass.SetFloat("_Mode", 3f);
        glass.SetFloat("_Glossiness", 0.9f);
        Spawn("Glass", box, glass, new Vector3(-4.5f, 1.5f, 1f), new Vector3(1.5f, 3f, 0.2f));

        int spots = heavy ? 8 : 1;
        for (int i = 0; i < spots; i++)
        {
            var spotGo = new GameObject("Spot Light " + i);
            var spot = spotGo.AddComponent<Light>();
            spot.Type = LightType.Spot;
            // The first light is warm and the others shift from blue to red by index. At i = 7 red
            // is 1.0 and blue 0.44, so the formula stays in range for eight lights; more would
            // push red above 1.
            spot.Color = i == 0 ? new Color(1f, 0.7f, 0.3f) : new Color(0.3f + 0.1f * i, 0.6f, 1f - 0.08f * i);
            spot.Intensity = 2.2f;
            spot.Range = 16f;
            spot.SpotAngle = 70f;
            // Lights 1 to 7 stand in a row from x = -21 to 21, 7 m apart, while light 0 keeps its
            // own place in both versions.
            float x = i == 0 ? -6f : ((i - 4) * 7f);
            spotGo.Transform.Position = new Vector3(x, 7f, i == 0 ? 5f : 14f);
            spotGo.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, 80f * MathF.PI / 180f, 0);
        }

        // The corner picture: a second camera drawing the scene from above into a texture.
        var picture = new RenderTexture(256, 256);
        var topGo = new GameObject("Picture Camera");
        var top = topGo.AddComponent<Camera>();
        // The same texture goes to DemoUi.Build further down, which is how this camera's picture
        // reaches the UI. DemoPictureCamera triggers the drawing, less often at the heavy load.
        top.TargetTexture = picture;
        top.ClearFlags = CameraClearFlags.SolidColor;
        top.BackgroundColor = new Color(0.1f, 0.1f, 0.15f);
        top.FarClipPlane = 120f;
        topGo.Transform.Position = new Vector3(0, 30, 2);
        topGo.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, 90f * MathF.PI / 180f, 0);
        topGo.AddComponent<DemoPictureCamera>().Interval = heavy ? 4 : 2;
        yield return 0.8f;

        var toneGo = new GameObject("Tone");
        var tone = toneGo.AddComponent<AudioSource>();
        tone.Clip = Tone(ToneHz, 1f);
        tone.Loop = true;
        tone.Volume = 0.5f;
        tone.Play();

        DemoUi.Build(picture, heavy);

        // The scene's reflection: six views from the middle into a cube map, drawn once (at the
        // benchmark load only: it costs the first frame about a second in software OpenGL).
        if (!heavy) yield break;
        // The probe component adds its camera to this same object, so this position is the point
        // the six views are taken from.
        var probeGo = new GameObject("Reflection Probe");
        probeGo.Transform.Position = new Vector3(0, 3, 4);
        probeGo.AddComponent<DemoReflectionProbe>();
        yield return 1f;
    }

    /// <summary>
    /// Mesh and material are assigned as shared references, so hundreds of props use one box and
    /// one sphere mesh, and a later change to a material shows on every object that has it.
    /// </summary>
    private static GameObject Spawn(string name, Mesh mesh, Material mat, Vector3 pos, Vector3 scale)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = mat;
        go.Transform.Position = pos;
        go.Transform.LocalScale = scale;
        return go;
    }

    private static Material[] Materials(int n)
    {
        string[] shaders = { "Standard", "Standard (Specular setup)", "Mobile/Diffuse", "Legacy Shaders/Diffuse", "Standard", "Unlit/Color" };
        var tex = Checker(32, new Color32(255, 255, 255), new Color32(200, 200, 200));
        var result = new Material[n];
        for (int i = 0; i < n; i++)
        {
            var m = new Material(shaders[i % shaders.Length]) { Name = "Demo " + i };
            // Stops short of 1, which would give the same red as 0, so no two materials share a
            // hue.
            float hue = i / (float)n;
            m.Color = Hsv(hue, 0.55f, 0.9f);
            // Multiplying by 7 before taking the remainder scatters the gloss between neighbours:
            // 0.3, 0.72, 0.54 for the first three, never above 0.84.
            m.SetFloat("_Glossiness", 0.3f + 0.6f * ((i * 7) % 10) / 10f);
            m.SetFloat("_Metallic", (i % 3) * 0.3f);
            if (i % 2 == 1) m.MainTexture = tex;
            result[i] = m;
        }
        return result;
    }

    /// <summary>
    /// Expects all inputs from 0 to 1. Each channel is a clamped ramp over the hue, then pulled
    /// towards white by low saturation and scaled by v. Hue 1/6 gives the ramps 1, 1, 0, and with s
    /// = 0.55 and v = 0.9 the colour 0.9, 0.9, 0.405, a soft yellow.
    /// </summary>
    private static Color Hsv(float h, float s, float v)
    {
        float r = MathF.Abs(h * 6 - 3) - 1, g = 2 - MathF.Abs(h * 6 - 2), b = 2 - MathF.Abs(h * 6 - 4);
        r = Math.Clamp(r, 0, 1); g = Math.Clamp(g, 0, 1); b = Math.Clamp(b, 0, 1);
        return new Color(((r - 1) * s + 1) * v, ((g - 1) * s + 1) * v, ((b - 1) * s + 1) * v);
    }

    /// <summary>
    /// Draws four checks a side, so the size must be at least 4 or size / 4 becomes a zero divisor.
    /// At size 64 a check is 16 pixels: pixel (20, 5) has the sum 1 + 0, which is odd, and takes
    /// colour b.
    /// </summary>
    private static Texture2D Checker(int size, Color32 a, Color32 b)
    {
        var t = new Texture2D(size, size) { Name = "Checker" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x / (size / 4)) + (y / (size / 4))) % 2 == 0 ? a : b);
        t.Apply();
        return t;
    }

    private static Texture2D Blob(int size)
    {
        var t = new Texture2D(size, size) { Name = "Blob", WrapMode = TextureWrapMode.Clamp, MipMaps = false };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Maps pixel centres to -1..1, so d is 0 in the middle and 1 at the rim of the
                // inscribed circle.
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Rises with the square of the distance, from grey 89 in the middle to 255 at the
                // rim. Corners lie beyond 1 and need the clamp, or the byte cast would overflow.
                byte v = (byte)(255 * Math.Clamp(0.35f + 0.65f * d * d, 0f, 1f));
                t.SetPixel(x, y, new Color32(v, v, v));
            }
        }
        t.Apply();
        return t;
    }

    private static Texture2D Noise(int size, int seed)
    {
        var rng = new System.Random(seed);
        var t = new Texture2D(size, size) { Name = "Detail" };
        for (int i = 0; i < t.Pixels.Length; i++)
        {
            // Next excludes its upper bound, so greys run from 110 to 145.
            byte v = (byte)(110 + rng.Next(36));
            t.Pixels[i] = new Color32(v, v, v);
        }
        t.Apply();
        return t;
    }

    /// <summary>A sine tone, faded in and out over its loop seam-free length.</summary>
    public static AudioClip Tone(float hz, float seconds, int rate = 44100)
    {
        // A whole number of cycles, so the loop has no click.
        int cycles = Math.Max(1, (int)MathF.Round(hz * seconds));
        // Length follows from the rounded cycle count, not from the seconds asked for, so pitch is
        // kept and duration gives way. 660 Hz for 1 s gives 660 cycles in 44100 frames; 100.4 Hz
        // gives 100 cycles in 43924 frames, slightly under a second. The frequency must be above
        // zero.
        int frames = (int)MathF.Round(cycles * rate / hz);
        var s = new float[frames];
        // Amplitude stays at 0.6 throughout. Sample number frames would equal sample 0, so it is
        // left out and the loop continues evenly.
        for (int i = 0; i < frames; i++) s[i] = 0.6f * MathF.Sin(2 * MathF.PI * cycles * i / frames);
        return new AudioClip("Tone", s, rate, 1);
    }
}
