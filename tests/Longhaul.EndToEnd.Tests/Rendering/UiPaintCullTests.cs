/*
 * Checks which UI draw commands RaylibUiPainter.Shows reports as able to leave a mark on the
 * screen. Quad and text commands come from a table that pairs each with the expected answer, and
 * one theory runs them with an empty vertex array. Triangle fills have their own test, because
 * their position lies in a shared vertex array and not in the command's corner points.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.Raylib;
using Longhaul.Engine.UI;
using Xunit;

namespace Longhaul.EndToEnd.Tests.Rendering;

/// <summary>
/// The painter leaves out only what cannot reach the window (a 1280x720 one here): cut away by its
/// clip, off the window, or with a tint so clear it draws no cover once scaled to bytes.
/// </summary>
public sealed class UiPaintCullTests
{
    /// <summary>
    /// Shows is handed no window size, so the command's Clip is the only argument that carries
    /// these edges.
    /// </summary>
    private static readonly Rect Window = new(0, 0, 1280, 720);

    /// <summary>
    /// Corners run top-left, top-right, bottom-right, bottom-left with y growing downwards; a null
    /// clip means the whole window.
    /// </summary>
    private static UiDrawCommand Quad(float x, float y, float w, float h, float alpha, Rect? clip = null) => new()
    {
        Kind = UiCommandKind.Quad,
        Clip = clip ?? Window,
        Color = new Color(1, 1, 1, alpha),
        P0 = new Vector2(x, y), P1 = new Vector2(x + w, y), P2 = new Vector2(x + w, y + h), P3 = new Vector2(x, y + h),
        Uv1 = Vector2.UnitX, Uv2 = Vector2.One, Uv3 = Vector2.UnitY,
    };

    /// <summary>
    /// The cases sit close to the limits. Alpha 0.0015 gives 0.38 of 255 and must count as nothing,
    /// while 0.003 gives 0.77 and must count as one, so the scaling has to round and not truncate.
    /// Text at y -20 with size 16 would end at -4 by font size alone, yet must show, so its bounds
    /// need to reach further down than that.
    /// </summary>
    public static TheoryData<string, UiDrawCommand, bool> Cases => new()
    {
        { "on the window", Quad(100, 100, 50, 50, 1f), true },
        { "one pixel row still on the window", Quad(100, 719, 50, 50, 1f), true },
        { "below the window (a panel slid away)", Quad(453, 941, 13, 13, 0.72f), false },
        { "left of the window", Quad(-80, 100, 50, 50, 1f), false },
        { "no height (scaled to nothing)", Quad(100, 100, 50, 0, 1f), false },
        { "clip elsewhere", Quad(100, 100, 50, 50, 1f, new Rect(600, 300, 100, 100)), false },
        { "clip of no size", Quad(100, 100, 50, 50, 1f, new Rect(100, 100, 0, 0)), false },
        { "wholly clear", Quad(100, 100, 50, 50, 0f), false },
        { "clearer than one byte of cover", Quad(100, 100, 50, 50, 0.0015f), false },
        { "one byte of cover", Quad(100, 100, 50, 50, 0.003f), true },
        { "text hanging into the window from above", new UiDrawCommand { Kind = UiCommandKind.Text, Clip = Window, Color = new Color(1, 1, 1, 1), Text = "QUIT", FontSize = 16, TextWidth = 40, P0 = new Vector2(20, -20) }, true },
        { "text wholly above the window", new UiDrawCommand { Kind = UiCommandKind.Text, Clip = Window, Color = new Color(1, 1, 1, 1), Text = "QUIT", FontSize = 16, TextWidth = 40, P0 = new Vector2(20, -200) }, false },
        { "empty text", new UiDrawCommand { Kind = UiCommandKind.Text, Clip = Window, Color = new Color(1, 1, 1, 1), Text = "", FontSize = 16, P0 = new Vector2(20, 20) }, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_what_cannot_show_is_left_out(string name, UiDrawCommand command, bool shows)
    {
        Assert.True(RaylibUiPainter.Shows(in command, Array.Empty<UiVertex>(), out _) == shows, $"{name}: expected it {(shows ? "drawn" : "left out")}");
    }

    [Fact]
    public void A_triangle_fill_shows_by_where_its_vertices_lie()
    {
        // Two copies of one triangle, the second 800 lower at y 810 to 860, past the window's
        // bottom edge at 720.
        var verts = new[]
        {
            new UiVertex(new Vector2(10, 10), Vector2.Zero, new Color(1, 1, 1, 1)),
            new UiVertex(new Vector2(60, 10), Vector2.UnitX, new Color(1, 1, 1, 1)),
            new UiVertex(new Vector2(10, 60), Vector2.UnitY, new Color(1, 1, 1, 1)),
            new UiVertex(new Vector2(10, 810), Vector2.Zero, new Color(1, 1, 1, 1)),
            new UiVertex(new Vector2(60, 810), Vector2.UnitX, new Color(1, 1, 1, 1)),
            new UiVertex(new Vector2(10, 860), Vector2.UnitY, new Color(1, 1, 1, 1)),
        };
        var on = new UiDrawCommand { Kind = UiCommandKind.Triangles, Clip = Window, Color = new Color(1, 1, 1, 1), VertexStart = 0, VertexCount = 3 };
        // Only the start index differs, so a check that looked beyond the command's own three
        // vertices would find the visible triangle and fail here.
        var off = on with { VertexStart = 3 };
        Assert.True(RaylibUiPainter.Shows(in on, verts, out _));
        Assert.False(RaylibUiPainter.Shows(in off, verts, out _));
    }
}
