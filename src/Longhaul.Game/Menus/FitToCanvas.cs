using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Menus;

/// <summary>
/// Shrinks a tall panel hung from the top of the screen so it still ends above the bottom edge when a
/// larger interface scale leaves the canvas fewer units of height.
/// </summary>
public sealed class FitToCanvas : Behaviour
{
    /// <summary>Units between the top of the canvas and the top of the panel.</summary>
    public float top;

    /// <summary>The panel's own height at full size.</summary>
    public float height;

    public float margin = 20f;

    protected override void Start() => Refit();

    public void Refit()
    {
        if (height <= 0f) return;
        float canvas = 1080f / DesktopSettings.UiScale;
        float s = Math.Clamp((canvas - top - margin) / height, 0.3f, 1f);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
