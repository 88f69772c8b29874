namespace Longhaul.Engine.UI;

/// <summary>
/// Places rectangles in a fixed square page as they arrive (shelves of similar height), for a window
/// that keeps the UI's sprites and glyphs in one texture so the UI draws in few calls. Nothing is
/// freed one by one: when the page is full the window starts it again.
/// </summary>
public sealed class UiAtlasPacker
{
    private struct Shelf
    {
        public int Y, Height, Used;
    }

    private Shelf[] shelves = new Shelf[32];
    private int shelfCount;
    private int top;

    public UiAtlasPacker(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"An atlas page of {width}x{height} has no room.");
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Texels placed since the last reset, for judging how full the page is.</summary>
    public long UsedArea { get; private set; }

    /// <summary>A place for a w × h rectangle, or false when the page has none left.</summary>
    public bool TryAdd(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || w > Width || h > Height) return false;
        // The lowest shelf that takes it without wasting much height.
        int best = -1;
        for (int i = 0; i < shelfCount; i++)
        {
            ref var s = ref shelves[i];
            if (s.Height < h || s.Height > h + h / 3 + 2 || Width - s.Used < w) continue;
            if (best < 0 || s.Height < shelves[best].Height) best = i;
        }
        if (best < 0 && Height - top >= h)
        {
            if (shelfCount == shelves.Length) Array.Resize(ref shelves, shelves.Length * 2);
            best = shelfCount++;
            shelves[best] = new Shelf { Y = top, Height = h };
            top += h;
        }
        // No room for a new shelf: any shelf tall enough will do, the least tall first.
        for (int i = 0, found = best; found < 0 && i < shelfCount; i++)
        {
            ref var s = ref shelves[i];
            if (s.Height < h || Width - s.Used < w) continue;
            if (best < 0 || s.Height < shelves[best].Height) best = i;
        }
        if (best < 0) return false;
        ref var shelf = ref shelves[best];
        x = shelf.Used;
        y = shelf.Y;
        shelf.Used += w;
        UsedArea += (long)w * h;
        return true;
    }

    public void Reset()
    {
        shelfCount = 0;
        top = 0;
        UsedArea = 0;
    }
}
