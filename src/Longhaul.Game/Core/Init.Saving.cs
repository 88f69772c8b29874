using System.Collections;
using Longhaul.Engine;
using Longhaul.Game.Platform.AntiCheat;

namespace Longhaul.Game.Core;

public sealed partial class Init
{
    /// <summary>The layers the reflection render sees.</summary>
    private static readonly string[] reflectionLayers = { "Default", "Road", "PlayerBlock", "World", "Props", "Buildings", "Tree", "FarPlane" };

    [NonSerialized] public bool isEnabled = true;

    /// <summary>How many times the reflection cube map was rendered in this scene.</summary>
    [NonSerialized] public int cubeMapRenders;

    /// <summary>
    /// Writes where the drive stands into the saved game: clock, truck place, coupled trailer's turn,
    /// route progress and fuel. The values land together in one transaction, so a game killed half-way
    /// through keeps the whole previous save.
    /// </summary>
    public void SaveGame()
    {
        using var batch = ObscuredPrefs.Store.BeginBatch();
        if (sky is not null) Prefs.Time = sky.Ticks;
        if (truck is not null && !truck.IsDestroyed)
        {
            Prefs.LastPosition = truck.Transform.Position;
            Prefs.LastRotation = truck.Transform.Rotation;
        }
        if (Prefs.IsTrailerContacted && trailerTransform is not null && !trailerTransform.IsDestroyed)
            Prefs.LastTrailerRotation = trailerTransform.Rotation;
        Prefs.NavPercentage = WriteProgress(navperc);
        if (fuelGauge is not null && !fuelGauge.IsDestroyed) Prefs.Fuel = fuelGauge.FillAmount;
    }

    protected override void OnApplicationPause(bool paused) => SaveGame();

    protected override void OnApplicationQuit() => SaveGame();

    /// <summary>Keeps reflection, cab tint and the sky's light in step with the day, once a second.</summary>
    public IEnumerator UpdateReflectionIntensity()
    {
        while (true)
        {
            _UpdateReflectionIntensity();
            yield return shortWait;
        }
    }

    public void _UpdateReflectionIntensity()
    {
        if (sky is null) return;
        RenderSettings.ReflectionIntensity = MathF.Max(sky.DayNightBlend, 0.25f);
        if (isInterior)
        {
            var tint = sky.FogColor + new Color(0.1f, 0.1f, 0.1f, 1f);
            interior?.SetColor("_EmisColor", tint);
            wheel?.SetColor("_EmisColor", tint);
        }
        if (sky.IsNight && isEnabled)
        {
            sky.LightEnabled = false;
            isEnabled = false;
        }
        else if (sky.IsDay && !isEnabled)
        {
            sky.LightEnabled = true;
            isEnabled = true;
        }
    }

    /// <summary>Renders the world around the truck into the reflection cube map, from 10 m above it.</summary>
    public void RenderCubeMap()
    {
        var c = cam!;
        var t = Transform;
        var position = t.Position;
        float far = c.FarClipPlane;
        int mask = c.CullingMask;
        t.Position = truck!.Transform.Position + new System.Numerics.Vector3(0f, 10f, 0f);
        c.FarClipPlane = 1500f;
        c.CullingMask = LayerMask.GetMask(reflectionLayers);
        try
        {
            var cube = Resources.Load<Cubemap>("Cubemap");
            if (cube is not null)
            {
                cubeMapRenders++;
                if (c.RenderToCubemap(cube)) RenderSettings.CustomReflection = cube;
            }
        }
        finally
        {
            c.CullingMask = mask;
            c.FarClipPlane = far;
            t.Position = position;
        }
    }

    /// <summary>Called by the settings panel after a post-effect toggle changed: both stored effects at once.</summary>
    public void _setPostEffects() => PostEffects.Set(Prefs.ColorGrading, Prefs.Bloom);
}
