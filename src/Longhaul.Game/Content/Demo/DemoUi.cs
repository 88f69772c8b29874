/*
 * Builds the demo's canvas in one pass from Build: a title panel, a panel of sample controls and a
 * raw image of the caller's render texture. The rounded sprite is drawn pixel by pixel in
 * RoundedTexture and shared by the side panel, its button and part of the heavy load. The fog
 * toggle and volume slider write straight to the engine's global settings, so their effect reaches
 * beyond the panel. With heavy set, Build also adds 250 images and 60 labels for measuring.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;

namespace Longhaul.Game.Content.Demo;

/// <summary>The demo's panel of widgets and text, and the corner picture.</summary>
internal static class DemoUi
{
    /// <summary>Where the title panel sits, in reference units from the top-left corner (the end-to-end test looks there).</summary>
    public static readonly Vector4 TitlePanel = new(30, 30, 620, 150);

    public static void Build(RenderTexture picture, bool heavy)
    {
        var ui = UiBuilder.Canvas("Demo UI");
        // The border of 10 equals the corner radius, so slicing stretches just the plain middle 12
        // pixels and leaves the corners round at any panel size.
        var rounded = Sprite.Create(RoundedTexture(32, 10), new Vector4(10, 10, 10, 10), "Rounded");

        // TitlePanel counts Y downward as positive while Place takes downward as negative, hence
        // the sign flip: 30 becomes -30.
        var title = ui.Panel("Title", Place.TopLeft(TitlePanel.X, -TitlePanel.Y, TitlePanel.Z, TitlePanel.W), new Color(0.05f, 0.06f, 0.08f, 0.92f));
        title.Label("Heading", Place.Fill(24, 60, 24, 12), "LONGHAUL", 64, TextAnchor.UpperLeft, Color.White).FontStyle = FontStyle.Bold;
        var sub = title.Label("Sub", Place.Fill(24, 10, 24, 92), "Window test: <color=#ffcc33>lit</color> scene, <color=#66ccff>text</color>", 30, TextAnchor.LowerLeft, new Color(0.85f, 0.85f, 0.85f));
        sub.SupportRichText = true;

        var side = ui.Panel("Controls", Place.TopRight(-30, -30, 420, 560), Color.White, rounded);
        side.Rect.GameObject.GetComponent<Image>()!.Type = ImageType.Sliced;
        side.Rect.GameObject.GetComponent<Image>()!.Color = new Color(0.1f, 0.12f, 0.16f, 0.85f);
        side.Label("Caption", Place.Top(0, -20, 380, 50), "Controls", 40);
        side.Button("Start", Place.Top(0, -90, 360, 80), "Start", () => { }, rounded, new Color(0.2f, 0.5f, 0.9f));
        side.Toggle("Fog", Place.Top(0, -190, 360, 60), "Fog", true, null, on => RenderSettings.Fog = on);
        side.Slider("Volume", Place.Top(0, -280, 360, 40), 0, 1, 0.5f, false, v => AudioListener.Volume = v);
        side.Fill("Gauge", Place.Top(-90, -360, 150, 150), FillMethod.Radial360, 0.7f, null, new Color(1f, 0.6f, 0.1f));
        side.Fill("Bar", Place.Top(90, -400, 150, 30), FillMethod.Horizontal, 0.4f, null, new Color(0.3f, 0.9f, 0.4f));
        side.Label("Note", Place.Top(90, -450, 170, 40), "40 %", 28);

        ui.RawImage("Picture", Place.BottomRight(-30, 30, 300, 300), picture);

        if (!heavy) return;
        // The benchmark load: rows of small widgets and labels along the bottom.
        var strip = ui.Panel("Strip", Place.Fill(0, 0, 0, 0), null);
        int widgets = 0, labels = 0;
        for (int i = 0; widgets < 250; i++)
        {
            // Twenty-five to a row: i = 27 gives column 2, row 1, so x = 152 and y = 80. The tenth
            // and last row starts at y = 400 and ends at 432, just under the labels, which start
            // at 460.
            float x = 40 + (i % 25) * 56, y = 40 + (i / 25) * 40;
            strip.Image("W" + i, Place.BottomLeft(x, y, 48, 32), i % 3 == 0 ? rounded : null, new Color(0.2f + (i % 7) * 0.1f, 0.4f, 0.8f - (i % 5) * 0.1f, 0.8f)).Type = i % 3 == 0 ? ImageType.Sliced : ImageType.Simple;
            widgets++;
        }
        for (int i = 0; labels < 60; i++)
        {
            float x = 40 + (i % 10) * 140, y = 460 + (i / 10) * 34;
            strip.Label("L" + i, Place.BottomLeft(x, y, 130, 30), "Label " + i, 22, TextAnchor.MiddleLeft);
            labels++;
        }
    }

    private static Texture2D RoundedTexture(int size, int radius)
    {
        var t = new Texture2D(size, size) { Name = "Rounded", MipMaps = false, WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // The nearest point of the inner square, 10 to 22 for size 32 and radius 10. Along
                // the straight edges it differs from the pixel in one axis, in the corners in
                // both, which is what rounds them.
                float cx = Math.Clamp(x + 0.5f, radius, size - radius), cy = Math.Clamp(y + 0.5f, radius, size - radius);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // Coverage fades over one pixel at the rim. Pixel (16, 0) is 9.5 away and gets
                // full alpha; corner pixel (0, 0) is about 13.4 away and gets zero.
                byte a = (byte)(Math.Clamp(radius - d + 0.5f, 0f, 1f) * 255);
                t.SetPixel(x, y, new Color32(255, 255, 255, a));
            }
        }
        t.Apply();
        return t;
    }
}
