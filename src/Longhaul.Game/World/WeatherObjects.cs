using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.Audio;
using Longhaul.Game.Platform.Rain;

namespace Longhaul.Game.World;

/// <summary>
/// Puts the weather on the driving scene's "Assets": the lightning on "Assets/Rain/Ligtning" and the
/// weather cycle on "Assets/Weather". Objects the world already made are used as they are; missing
/// ones (the rain, the flash light, the two bolts under the sky) are made here.
/// </summary>
public static class WeatherObjects
{
    /// <summary>Distance of the bolts from the camera, metres: inside the fog of a heavy shower.</summary>
    public const float BoltDistance = 170f;

    /// <summary>The lightning on the rain effect's child "Ligtning", with its flash light and thunder.</summary>
    public static Ligtning AttachLigtning(GameObject assets)
    {
        var at = assets.Transform;
        var rain = at.Find("Rain")?.GameObject ?? Inactive(assets, "Rain");
        if (rain.GetComponent<RainEffect>() is null) rain.AddComponent<RainEffect>();
        var go = rain.Transform.Find("Ligtning")?.GameObject ?? Inactive(rain, "Ligtning");
        if (go.GetComponent<Light>() is null)
        {
            var light = go.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = new Color(0.78f, 0.84f, 1f);
            light.Intensity = 2.2f;
            light.Range = 260f;
            light.Enabled = false;
        }
        var sky = at.Find("Sky Dome")?.GameObject ?? Child(assets, "Sky Dome");
        if (sky.Transform.Find("Lightning") is null) BuildBolts(sky);

        var l = go.GetComponent<Ligtning>() ?? go.AddComponent<Ligtning>();
        if (l.strikeSound.Count == 0)
        {
            foreach (var path in new[] { SoundNames.Thunder1, SoundNames.Thunder2 })
                if (Resources.Load<AudioClip>(path) is { } clip) l.strikeSound.Add(clip);
        }
        return l;
    }

    /// <summary>The weather cycle on "Assets/Weather", with the wiper sound beside it.</summary>
    public static WeatherRuvo AttachWeather(GameObject assets)
    {
        var go = assets.Transform.Find("Weather")?.GameObject ?? Child(assets, "Weather");
        if (go.GetComponent<AudioSource>() is null)
        {
            var sound = go.AddComponent<AudioSource>();
            sound.Clip = Resources.Load<AudioClip>(SoundNames.Wiper);
            sound.Loop = true;
            sound.Volume = 0.6f;
        }
        return go.GetComponent<WeatherRuvo>() ?? go.AddComponent<WeatherRuvo>();
    }

    /// <summary>The bolts' common parent "Lightning" (inactive until a shower) with the two bolt pictures, hidden.</summary>
    private static void BuildBolts(GameObject sky)
    {
        var group = Inactive(sky, "Lightning");
        var material = new Material("Unlit/Transparent") { Name = "Lightning", RenderQueue = 3050 };
        material.Color = new Color(0.9f, 0.93f, 1f, 0.95f);
        var shapes = new[]
        {
            (Name: "1", X: -18f, Height: 150f, Seed: 7u),
            (Name: "2", X: 34f, Height: 120f, Seed: 19u),
        };
        foreach (var s in shapes)
        {
            var bolt = Inactive(group, s.Name);
            bolt.Transform.LocalPosition = new Vector3(s.X, 0f, BoltDistance);
            bolt.AddComponent<MeshFilter>().SharedMesh = BoltMesh("Lightning " + s.Name, s.Height, s.Seed);
            var r = bolt.AddComponent<MeshRenderer>();
            r.SharedMaterial = material;
            r.ShadowCasting = ShadowCastingMode.Off;
            r.ReceiveShadows = false;
        }
    }

    /// <summary>A jagged bolt from the clouds to the ground with one fork, as flat quads facing −z.</summary>
    internal static Mesh BoltMesh(string name, float height, uint seed)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        float Next()
        {
            seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
            return (seed & 0xFFFF) / 65535f * 2f - 1f;
        }
        void Strand(Vector3 from, int segments, float step, float width, float sway)
        {
            var p = from;
            for (int i = 0; i < segments; i++)
            {
                var q = p + new Vector3(Next() * sway, -step * (0.7f + 0.3f * MathF.Abs(Next())), 0f);
                float w = width * (1f - 0.6f * i / segments);
                int v = verts.Count;
                verts.Add(p + new Vector3(-w, 0, 0)); verts.Add(p + new Vector3(w, 0, 0));
                verts.Add(q + new Vector3(w, 0, 0)); verts.Add(q + new Vector3(-w, 0, 0));
                tris.AddRange(new[] { v, v + 1, v + 2, v, v + 2, v + 3, v, v + 2, v + 1, v, v + 3, v + 2 });
                p = q;
            }
        }
        var top = new Vector3(0f, height, 0f);
        Strand(top, 14, height / 14f, 1.1f, height * 0.06f);
        Strand(top + new Vector3(2f, -height * 0.3f, 0f), 6, height / 16f, 0.6f, height * 0.08f);
        var mesh = new Mesh { Name = name, Vertices = verts.ToArray(), Triangles = tris.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    private static GameObject Inactive(GameObject parent, string name)
    {
        var go = Child(parent, name);
        go.SetActive(false);
        return go;
    }
}
