using Longhaul.Engine;
using Longhaul.Engine.UI;

namespace Longhaul.Game.Content.Scenes.Main;

/// <summary>
/// The intro clips of the dashboard and the controls: the scene's intro hides an element (scale 0 or
/// pushed below the screen) and then plays the element's own clip, which brings it back into view.
/// </summary>
internal static class IntroClips
{
    public const string ClipName = "Intro";
    private const float Length = 0.45f;

    /// <summary>Grows the element from nothing to its full size.</summary>
    public static void Grow(GameObject go)
    {
        var clip = new AnimationClip(ClipName);
        var curve = AnimationCurve.EaseInOut(0f, 0f, Length, 1f);
        clip.SetCurve("", AnimationProperty.LocalScaleX, curve);
        clip.SetCurve("", AnimationProperty.LocalScaleY, curve);
        clip.SetCurve("", AnimationProperty.LocalScaleZ, curve);
        Attach(go, clip);
    }

    /// <summary>Slides the element up from below to where the scene put it.</summary>
    public static void SlideUp(GameObject go, float fromY)
    {
        var rt = (RectTransform)go.Transform;
        var clip = new AnimationClip(ClipName);
        clip.SetCurve("", AnimationProperty.AnchoredPositionY, AnimationCurve.EaseInOut(0f, fromY, Length, rt.AnchoredPosition.Y));
        Attach(go, clip);
    }

    private static void Attach(GameObject go, AnimationClip clip)
    {
        var anim = go.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        anim.Clip = clip;
    }
}
