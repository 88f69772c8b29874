using Longhaul.Engine;
using Longhaul.Game.Content.Textures;

namespace Longhaul.Game.Content.Gallery;

/// <summary>
/// Steps a gallery truck through every paint and accessory combination, one every
/// <see cref="SecondsPerStep"/>: cab and body colours, and each slot's items (none included).
/// </summary>
public sealed class GalleryCycle : Behaviour
{
    public string truckName = "";
    public float SecondsPerStep = 1.5f;
    public int step;

    [System.NonSerialized] private float next;
    private static readonly string[] colours = BuildColours();

    private static string[] BuildColours()
    {
        var list = new List<string>(PaintTextures.Names) { PaintTextures.Grey };
        return list.ToArray();
    }

    protected override void Start() => next = Time.GameTime + SecondsPerStep;

    protected override void Update()
    {
        if (Time.GameTime < next) return;
        next += SecondsPerStep;
        step++;
        Apply(step);
    }

    /// <summary>Shows combination <paramref name="k"/>: slots count through none and their items, colours through the palette.</summary>
    public void Apply(int k)
    {
        GalleryPaint.Apply(GameObject, truckName, colours[k % colours.Length], colours[(k * 3 + 1) % colours.Length]);
        Slot("Top", k % 3);
        Slot("Middle", (k / 3) % 4);
        Slot("Bottom", (k / 12) % 4);
    }

    private void Slot(string slot, int item)
    {
        if (item == 0 || GalleryPaint.Fit(GameObject, truckName, slot, item) is null)
        {
            var parent = Transform.Find(slot == "Top" ? "Chassis/Head/Upgrade/Top" : "Chassis/Upgrade/" + slot);
            if (parent is null) return;
            for (int i = parent.ChildCount - 1; i >= 0; i--) DestroyImmediate(parent.GetChild(i).GameObject);
        }
    }
}
