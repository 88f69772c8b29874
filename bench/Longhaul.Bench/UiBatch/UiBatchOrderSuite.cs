/*
 * Times UiBatchOrder.Compute on two fixed sets of 3,000 rectangles with batch keys, one regular
 * and one random. A single UiBatchOrder serves both sets, and its Runs value describes the latest
 * Compute, so it has to be read before the other set is computed.
 */
using Longhaul.Engine;
using Longhaul.Engine.UI;

namespace Longhaul.Bench;

/// <summary>
/// Working out the batched UI draw order, done on each frame the draw list changed: a grid of
/// widgets with labels on top (3,000 commands, three keys), and 3,000 commands scattered at random
/// with some large panels and six keys, at 1280×720.
/// </summary>
public sealed class UiBatchOrderSuite : IFigureSuite
{
    public string Name => "ui-order";

    public void Run(FigureWriter output)
    {
        const float w = 1280, h = 720;
        var order = new UiBatchOrder();

        var (gridBounds, gridKeys) = Grid(3000, w, h);
        void GridOnce() => order.Compute(gridBounds, gridKeys, w, h);
        output.Figure("ui_order.grid3000.time", Measure.MedianSeconds(GridOnce, 200, 20) * 1e3, "ms");
        output.Figure("ui_order.grid3000.bytes", Measure.BytesPerCall(GridOnce, 50), "bytes/call");
        output.Figure("ui_order.grid3000.runs", order.Runs, "runs");

        // The fixed seed repeats the same layout on each run. Adding or reordering calls to rng
        // changes the data, and figures can no longer be compared with earlier ones.
        var rng = new Random(7);
        var randBounds = new Rect[3000];
        var randKeys = new int[3000];
        for (int i = 0; i < randBounds.Length; i++)
        {
            // About one rectangle in fifty may reach 600 units a side, the rest 60; the large ones
            // overlap many others.
            float size = rng.NextDouble() < 0.02 ? 600 : 60;
            randBounds[i] = new Rect((float)rng.NextDouble() * w, (float)rng.NextDouble() * h, (float)rng.NextDouble() * size, (float)rng.NextDouble() * size);
            randKeys[i] = rng.Next(6);
        }
        void RandomOnce() => order.Compute(randBounds, randKeys, w, h);
        output.Figure("ui_order.random3000.time", Measure.MedianSeconds(RandomOnce, 100, 10) * 1e3, "ms");
        output.Figure("ui_order.random3000.bytes", Measure.BytesPerCall(RandomOnce, 20), "bytes/call");
        output.Figure("ui_order.random3000.runs", order.Runs, "runs");
    }

    /// <summary>
    /// Fills pairs: a widget, then its label, inset by 2 so it lies wholly inside. Widgets of 22 x
    /// 18 in cells of 24 x 20 never touch their neighbours. At 1280 wide a row holds 53 cells, so
    /// 1,500 cells take 29 rows and stay within 720 without wrapping. With an odd n the last entry
    /// stays at its default.
    /// </summary>
    private static (Rect[], int[]) Grid(int n, float w, float h)
    {
        var bounds = new Rect[n];
        var keys = new int[n];
        int perRow = (int)(w / 24);
        for (int i = 0; i + 1 < n; i += 2)
        {
            int cell = i / 2;
            float x = cell % perRow * 24, y = cell / perRow * 20 % h;
            bounds[i] = new Rect(x, y, 22, 18);
            keys[i] = cell % 2;
            bounds[i + 1] = new Rect(x + 2, y + 2, 18, 14);
            keys[i + 1] = 2;
        }
        return (bounds, keys);
    }
}
