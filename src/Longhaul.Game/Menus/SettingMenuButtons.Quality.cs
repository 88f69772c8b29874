/*
 * Turns a preset name into an engine quality level and swaps the shaders of objects already in the
 * scene. SetQuality goes through the player's truck, the traffic, the job trailer and the road
 * materials, then stores the preset last. It edits shared materials, so a swap shows on the other
 * renderers that use the same material. Absent objects are skipped, except that the high preset
 * needs the player's truck.
 */
using System.Collections;
using Longhaul.Engine;
using Longhaul.Game.Core;
using Longhaul.Game.Platform.Traffic;

namespace Longhaul.Game.Menus;

/// <summary>The three graphics presets: engine quality level, shaders of the vehicles and roads, speculars.</summary>
public partial class SettingMenuButtons
{
    public const string Specular = "Standard (Specular setup)";
    public const string Standard = "Standard";
    public const string LegacyDiffuse = "Legacy Shaders/Diffuse";
    public const string MobileDiffuse = "Mobile/Diffuse";

    /// <summary>Applies "QualityLow", "QualityMedium" or "QualityHigh" and stores it; other texts change nothing.</summary>
    public static void SetQuality(string quality)
    {
        int level;
        string stored;
        switch (quality)
        {
            case "QualityLow": level = 0; stored = "Low"; break;
            case "QualityMedium": level = 3; stored = "Medium"; break;
            case "QualityHigh": level = 6; stored = "High"; break;
            default: return;
        }
        // Medium and High differ only in the engine level; the shader choices below split on Low
        // alone.
        bool low = level == 0;
        var car = PlayerTruck();
        // Leaves before anything is touched, so neither the engine level nor the stored preset
        // changes. Low and Medium carry on without a truck.
        if (quality == "QualityHigh" && car is null) return;

        QualitySettings.SetQualityLevel(level, true);
        if (car is not null)
        {
            foreach (var path in new[] { "Chassis/Body", "Chassis/Head" })
            {
                var m = car.Transform.Find(path)?.GetComponent<MeshRenderer>()?.SharedMaterial;
                if (m is null) continue;
                m.Shader = Find(Specular, m.Shader);
                // The keyword switches highlights off, so it is enabled exactly when the float
                // below is 0; the two must stay in step.
                if (low) m.EnableKeyword("_SPECULARHIGHLIGHTS_OFF");
                else m.DisableKeyword("_SPECULARHIGHLIGHTS_OFF");
                m.SetFloat("_SpecularHighlights", low ? 0f : 1f);
            }
        }
        foreach (var v in EngineObject.FindObjectsOfType<TrafficVehicle>(true))
        {
            // On Low a traffic truck keeps Standard while other vehicles drop to the legacy
            // shader. Its trailer gets no such exception.
            string shader = !low || v.isTruck ? Standard : LegacyDiffuse;
            SetFirst(v.Transform.Find("Chassis"), shader);
            var chassis = v.trailer?.Transform.Find("Chassis");
            if (chassis is null) continue;
            string trailerShader = low ? LegacyDiffuse : Standard;
            SetFirst(chassis, trailerShader);
            for (int i = 0; i < chassis.ChildCount; i++) SetFirst(chassis.GetChild(i), trailerShader);
        }
        var jobTrailer = GameObject.FindWithTag("Trailer");
        var body = jobTrailer?.Transform.Find("Chassis/Body");
        if (body is not null)
        {
            string s = low ? MobileDiffuse : Standard;
            SetFirst(body, s);
            for (int i = 0; i < body.ChildCount; i++) SetFirst(body.GetChild(i), s);
        }
        var weather = GameObject.Find("Assets/Weather");
        // The road list is found by member name. A missing object, member or value gives null,
        // which fails the type test and skips the loop.
        if (SceneCalls.Get(SceneCalls.WithMember(weather, "RoadMaterials"), "RoadMaterials") is IEnumerable roads)
        {
            foreach (var o in roads)
            {
                if (o is Material m) m.Shader = Find(low ? MobileDiffuse : Specular, m.Shader);
            }
        }
        Prefs.Quality = stored;
    }

    private static void SetFirst(Transform? t, string shader)
    {
        var m = t?.GetComponent<MeshRenderer>()?.SharedMaterial;
        if (m is not null) m.Shader = Find(shader, m.Shader);
    }

    /// <summary>
    /// An unknown shader name leaves the material with the shader it has.
    /// </summary>
    private static Shader Find(string name, Shader current) => Shader.Find(name) ?? current;
}
