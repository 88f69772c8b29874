/*
 * Paints the road, ground, building and plant textures in code and hands them out as one set. The
 * first read of Current runs the private constructor, which runs the painters in parallel, waits
 * for them and copies the results into get-only properties. A painter fills its own texture pixel
 * by pixel from fixed seeds and ends with Apply; the painters share only read-only colour tables
 * and constants. Broad patches mostly come from a NoiseField built before the pixel loop, and fine
 * grit from KitNoise.Cell on the pixel's own coordinates. In the atlases a swatch is a vertical
 * column, so swatch numbers, column widths and colour table rows must agree.
 */
using System.Runtime.CompilerServices;
using Longhaul.Engine;
using static Longhaul.Game.Content.WorldKit.KitPaint;

namespace Longhaul.Game.Content.WorldKit;

/// <summary>
/// The kit's textures, painted once per game context and shared by every scene build in it (the
/// pixels never change after painting). Small sizes: painting all of them is a few tens of
/// milliseconds, and the window makes their mipmaps when it uploads them.
/// </summary>
public sealed class KitTextures
{
    /// <summary>
    /// Filled by Current on its first read. If the constructor throws, nothing is stored and the
    /// next read paints again.
    /// </summary>
    private static readonly ContextStatic<KitTextures> current = new();

    /// <summary>Columns of the wall, roof, foliage and trim atlases (one swatch each).</summary>
    public const int WallSwatches = 4, RoofSwatches = 4, FoliageSwatches = 4, TrimSwatches = 8;

    /// <summary>Window cells per side of the window texture.</summary>
    public const int WindowCells = 8;

    /// <summary>Where the road texture's markings sit, as u across the carriageway.</summary>
    public const float EdgeLineU = 0.035f, CentreLineGapU = 0.008f, LaneLineU = 0.25f;

    /// <summary>The part of one repeat (v from 0) that a lane dash covers.</summary>
    public const float DashLength = 0.35f;

    /// <summary>Trim swatches by use.</summary>
    public const int TrimRed = 0, TrimWhite = 1, TrimBlue = 2, TrimYellow = 3, TrimGreen = 4, TrimDark = 5, TrimOrange = 6, TrimDoor = 7;

    /// <summary>The textures of the bound context, painted on first use.</summary>
    public static KitTextures Current => current.Value ??= new KitTextures();

    /// <summary>
    /// Paints the whole set before returning. An exception in a painter comes out of
    /// Parallel.Invoke wrapped in an AggregateException, so a half-painted set never reaches
    /// Current.
    /// </summary>
    private KitTextures()
    {
        // Each painter is a pure function of fixed seeds, so they run side by side and still paint
        // the same pixels; the biggest go first.
        Texture2D? road = null, junction = null, shoulder = null, kerb = null, grass = null, field = null, dirt = null, variation = null;
        // Results pass through locals because C# does not let a lambda assign a get-only property,
        // even inside the constructor.
        Texture2D? windowsDay = null, windowsNight = null, facadeDay = null, facadeNight = null, wall = null, roof = null, concrete = null, tunnel = null, metal = null, trim = null;
        Texture2D? foliage = null, bark = null, rock = null, mountain = null;
        // Invoke returns only when every action has finished, and no two actions write the same
        // local, so no lock is needed. A new painter must likewise touch nothing that another one
        // writes.
        Parallel.Invoke(
            () => road = PaintRoad(),
            () => grass = PaintGrass(),
            () => dirt = PaintDirt(),
            () => junction = PaintJunction(),
            () => (windowsDay, windowsNight) = PaintWindows(),
            () => (facadeDay, facadeNight) = PaintFacade(),
            () => { roof = PaintRoof(); wall = PaintWall(); },
            () => { field = PaintField(); shoulder = PaintShoulder(); kerb = PaintKerb(); },
            () => { rock = PaintRock(); variation = PaintVariation(); mountain = PaintMountain(); },
            () =>
            {
                // One painter makes both greys. It also takes the two seeds after the one given,
                // so 11 uses 11 to 13.
                concrete = PaintConcrete("Kit Concrete", 128, 0.6f, 11);
                tunnel = PaintConcrete("Kit Tunnel", 128, 0.52f, 12);
                metal = PaintMetal();
                trim = PaintTrim();
                foliage = PaintFoliage();
                bark = PaintBark();
            });
        // The null-forgiving marks hold because the actions above have assigned all the locals by
        // now. A new texture needs a local, a painter call, a property assigned here and an entry
        // in All.
        Road = road!;
        Junction = junction!;
        Shoulder = shoulder!;
        Kerb = kerb!;
        Grass = grass!;
        Field = field!;
        Dirt = dirt!;
        GroundVariation = variation!;
        WindowsDay = windowsDay!;
        WindowsNight = windowsNight!;
        FacadeDay = facadeDay!;
        FacadeNight = facadeNight!;
        Wall = wall!;
        Roof = roof!;
        Concrete = concrete!;
        Tunnel = tunnel!;
        Metal = metal!;
        Trim = trim!;
        Foliage = foliage!;
        Bark = bark!;
        Rock = rock!;
        Mountain = mountain!;
    }

    /// <summary>
    /// u runs across the carriageway and v along it. Geometry that must meet the markings should
    /// use EdgeLineU, LaneLineU, CentreLineGapU and DashLength, which the painter reads too.
    /// </summary>
    public Texture2D Road { get; }
    public Texture2D Junction { get; }
    public Texture2D Shoulder { get; }
    public Texture2D Kerb { get; }
    public Texture2D Grass { get; }
    public Texture2D Field { get; }
    public Texture2D Dirt { get; }
    /// <summary>Broad light and dark patches, laid over the ground at a much larger scale than its tile.</summary>
    public Texture2D GroundVariation { get; }
    /// <summary>
    /// Painted in the same pass as WindowsNight on the same cell grid, so swapping one for the
    /// other leaves frames and panes in place.
    /// </summary>
    public Texture2D WindowsDay { get; }
    /// <summary>The same window cells at night: most lit warm or cool, some dark, frames black.</summary>
    public Texture2D WindowsNight { get; }
    /// <summary>Office glazing for towers, by day and by night.</summary>
    public Texture2D FacadeDay { get; }
    public Texture2D FacadeNight { get; }
    /// <summary>
    /// An atlas of WallSwatches columns: swatch k covers u from k / 4 to (k + 1) / 4, while v
    /// repeats freely. Filtering at a column's edge mixes in the neighbouring swatch.
    /// </summary>
    public Texture2D Wall { get; }
    public Texture2D Roof { get; }
    public Texture2D Concrete { get; }
    public Texture2D Tunnel { get; }
    public Texture2D Metal { get; }
    public Texture2D Trim { get; }
    public Texture2D Foliage { get; }
    public Texture2D Bark { get; }
    public Texture2D Rock { get; }
    /// <summary>
    /// The one texture here that clamps instead of repeating: v = 0 is the foot and v = 1 the
    /// summit.
    /// </summary>
    public Texture2D Mountain { get; }

    /// <summary>Every texture, for measuring and checking.</summary>
    public IEnumerable<Texture2D> All => new[]
    {
        Road, Junction, Shoulder, Kerb, Grass, Field, Dirt, GroundVariation, WindowsDay, WindowsNight, FacadeDay, FacadeNight, Wall, Roof,
        Concrete, Tunnel, Metal, Trim, Foliage, Bark, Rock, Mountain,
    };

    /// <summary>
    /// Per-pixel noise centred on zero, from -0.5 to 0.5, so adding it roughens a surface without
    /// shifting its average brightness.
    /// </summary>
    private static float Grain(int x, int y, int seed) => KitNoise.Cell(x, y, seed) - 0.5f;

    /// <summary>
    /// Grey level shared by road and junction, so the two surfaces match where they meet. It also
    /// consumes seed + 1 and seed + 2. The result lies between 0.135 and 0.345: 0.205, plus or
    /// minus 0.035 each for patches and grit, plus 0.07 on a stone.
    /// </summary>
    private static float Asphalt(int x, int y, float u, float v, NoiseField field, int seed, out float stone)
    {
        float broad = field.Sample(u, v) - 0.5f;
        float fine = Grain(x, y, seed + 1);
        // About one pixel in forty passes 0.975 and becomes a light stone.
        stone = KitNoise.Cell(x, y, seed + 2) > 0.975f ? 1f : 0f;
        return 0.205f + broad * 0.07f + fine * 0.07f + stone * 0.07f;
    }

    // Painted once per game, usually before tiered compilation has caught up: the painters are
    // compiled optimised from the start.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture2D PaintRoad()
    {
        // Noise grids are built once, outside the loops: the constructor sums the octaves, while
        // Sample only blends four stored values. This one drives the paint's wear, the next the
        // asphalt's patches.
        var nf0 = new NoiseField(8, 2, 5);
        var asphalt = new NoiseField(4, 3, 3);
        // Coarser along the road than across it: seen from a cab, the road's length is foreshortened.
        const int w = 512, h = 128;
        var tex = New("Kit Road", w, h);
        var px = tex.Pixels;
        // Line widths in pixels need not be whole: 0.0105 * 512 is 5.376. Stripe gives the border
        // pixels a partial value instead of a hard step.
        float edgeW = 0.0105f * w, centreW = 0.0075f * w, laneW = 0.0085f * w;
        // 0.35 * 128 is 44.8 rows, so rows 0 to 43 are fully painted, row 44 gets 0.8 and the rest
        // of the repeat is the gap.
        float dashEnd = DashLength * h;
        // Everything across the road depends on u alone: worked out once per column.
        var track = new float[w];
        var white = new float[w];
        // Kept apart from the edge lines because only lane lines are broken into dashes, row by
        // row, further down.
        var lane = new float[w];
        var yellowLine = new float[w];
        for (int x = 0; x < w; x++)
        {
            // Samples at the pixel's centre, so u stays strictly between 0 and 1 and the last
            // column does not repeat the first.
            float u = (x + 0.5f) / w;
            // Wheel paths, polished darker, either side of each lane's middle.
            for (int l = 0; l < 4; l++)
            {
                float c = 0.125f + l * 0.25f;
                // Two bell curves 0.055 either side of the lane's middle: the first lane, centred
                // at 0.125, is darkened around u = 0.07 and 0.18, by up to 0.022 at each peak.
                float a = (u - (c - 0.055f)) / 0.02f, b = (u - (c + 0.055f)) / 0.02f;
                track[x] += 0.022f * (MathF.Exp(-a * a) + MathF.Exp(-b * b));
            }
            // Stripe takes the pixel index, not u. The left line is centred at 17.92 and spans
            // 15.232 to 20.608, so column 15 gets 0.768, columns 16 to 19 get 1 and column 20 gets
            // 0.608.
            white[x] = Math.Max(Stripe(x, EdgeLineU * w, edgeW, w), Stripe(x, (1f - EdgeLineU) * w, edgeW, w));
            lane[x] = Math.Max(Stripe(x, LaneLineU * w, laneW, w), Stripe(x, (1f - LaneLineU) * w, laneW, w));
            // A double line, centred 4.096 pixels either side of the middle. At 3.84 pixels wide
            // each, about 4.35 pixels of asphalt stay bare between them.
            yellowLine[x] = Math.Max(Stripe(x, (0.5f - CentreLineGapU) * w, centreW, w), Stripe(x, (0.5f + CentreLineGapU) * w, centreW, w));
        }
        for (int y = 0; y < h; y++)
        {
            float v = (y + 0.5f) / h;
            // Depends on the row alone; it is 1 inside the dash, 0 in the gap and a fraction on
            // the row where the dash ends.
            float dash = Coverage(y, 0f, dashEnd);
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w;
                float g = Asphalt(x, y, u, v, asphalt, 3, out _) - track[x];
                // Takes the stronger of the two masks rather than their sum, so the blend factor
                // cannot pass 1.
                float paint = Math.Max(white[x], lane[x] * dash);
                float yellow = yellowLine[x];
                // Worn paint: broad faded stretches and grit showing through.
                float wear = 1f - 0.45f * Smooth(0.55f, 0.8f, nf0.Sample(u, v)) - (KitNoise.Cell(x, y, 6) > 0.88f ? 0.35f : 0f);
                // Wear lies between 1 and 0.2 (1 - 0.45 - 0.35), so even the most worn paint still
                // shows faintly and the factor never turns negative.
                paint *= wear;
                yellow *= wear;
                float r = g, gg = g, bb = g * 1.05f;
                // Markings are blended over the asphalt, white first and yellow second, so yellow
                // would win if the two were ever moved to overlap.
                r = Lerp(r, 0.86f, paint); gg = Lerp(gg, 0.86f, paint); bb = Lerp(bb, 0.83f, paint);
                r = Lerp(r, 0.86f, yellow); gg = Lerp(gg, 0.66f, yellow); bb = Lerp(bb, 0.16f, yellow);
                px[y * w + x] = ToPixel(r, gg, bb);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// The junction has no lanes or wheel paths, only the hatch over slightly lighter asphalt, so
    /// it can be laid without a direction of travel.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture2D PaintJunction()
    {
        var nf0 = new NoiseField(6, 2, 22);
        var asphalt = new NoiseField(4, 3, 21);
        const int s = 256;
        var tex = New("Kit Junction", s, s);
        var px = tex.Pixels;
        // Thickness measured square to the line, 3.072 pixels. The hatch widens it by 1.41, about
        // the square root of two, because d1 and d2 are measured along a row, which cuts a
        // diagonal at 45 degrees.
        float lineW = 0.012f * s;
        for (int y = 0; y < s; y++)
        {
            float v = (y + 0.5f) / s;
            for (int x = 0; x < s; x++)
            {
                float u = (x + 0.5f) / s;
                float g = Asphalt(x, y, u, v, asphalt, 21, out _) + 0.01f;
                // A yellow box hatch: two families of diagonals, two lines of each per tile.
                float d1 = ((x + y) % (s / 2) + s / 2) % (s / 2), d2 = ((x - y) % (s / 2) + s / 2) % (s / 2);
                // d1 and d2 run from 0 to 127; the second modulo keeps x - y from going negative,
                // so -5 becomes 123. A stripe centred on 0 also covers 126 and 127 through
                // Stripe's wrap. The period of 128 divides the tile of 256, so the lines carry on
                // into the next tile.
                float hatch = Math.Max(Stripe(d1, 0f, lineW * 1.41f, s / 2), Stripe(d2, 0f, lineW * 1.41f, s / 2));
                // The factor never drops below 0.1 (1 - 0.5 - 0.4). The grit reads the same cells
                // as Asphalt's stones, seed 21 + 2, so a stone pixel always counts as worn as
                // well.
                hatch *= 1f - 0.5f * Smooth(0.5f, 0.8f, nf0.Sample(u, v)) - (KitNoise.Cell(x, y, 23) > 0.85f ? 0.4f : 0f);
                float r = Lerp(g, 0.85f, hatch), gg = Lerp(g, 0.68f, hatch), b = Lerp(g * 1.05f, 0.2f, hatch);
                px[y * s + x] = ToPixel(r, gg, b);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Gravel is mostly strong grit: grain moves the grey by up to 0.06 either way, the broad
    /// patches by up to 0.05.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture2D PaintShoulder()
    {
        var nf0 = new NoiseField(4, 3, 31);
        const int s = 128;
        var tex = New("Kit Shoulder", s, s);
        var px = tex.Pixels;
        for (int y = 0; y < s; y++)
        {
            for (int x = 0; x < s; x++)
            {
                float u = (x + 0.5f) / s, v = (y + 0.5f) / s;
                float g = 0.36f + (nf0.Sample(u, v) - 0.5f) * 0.1f + Grain(x, y, 32) * 0.12f;
                // u * 6 spans exactly the period of 6, so the tint meets itself at the tile's
                // edge; change both together. It lifts red fully, green by 0.6 and leaves blue
                // alone, which shifts the grey towards brown.
                float warm = KitNoise.Value(u * 6, v * 6, 6, 33) * 0.04f;
                px[y * s + x] = ToPixel(g + warm, g + warm * 0.6f, g * 0.93f);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Joints are single dark rows at y = 0 and 32, giving two stones per tile; v must therefore
    /// run along the kerb.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture2D PaintKerb()
    {
        var nf0 = new NoiseField(4, 2, 42);
        const int s = 64;
        var tex = New("Kit Kerb", s, s);
        var px = tex.Pixels;
        for (int y = 0; y < s; y++)
        {
            for (int x = 0; x < s; x++)
            {
                float g = 0.7f + Grain(x, y, 41) * 0.06f + (nf0.Sample((x + 0.5f) / s, (y + 0.5f) / s) - 0.5f) * 0.08f;
                // Joints between the kerb stones.
                if (y % 32 == 0) g *= 0.6f;
                px[y * s + x] = ToPixel(g, g, g * 0.97f);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Three noise fields with separate jobs: nf0 picks the green, nf1 varies brightness and nf2
    /// marks dry patches. Different periods and seeds keep their patterns from lining up.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture2D PaintGrass()
    {
        var nf0 = new NoiseField(3, 2, 51);
        var nf1 = new NoiseField(12, 2, 52);
        var nf2 = new NoiseField(5, 3, 53);
        const int s = 256;
        var tex = New("Kit Grass", s, s);
        var px = tex.Pixels;
        for (int y = 0; y < s; y++)
        {
            float v = (y + 0.5f) / s;
            for (int x = 0; x < s; x++)
            {
                float u = (x + 0.5f) / s;
                float broad = nf0.Sample(u, v);
                float mid = nf1.Sample(u, v);
                float dry = Smooth(0.6f, 0.85f, nf2.Sample(u, v));
                float r = Lerp(0.2f, 0.3f, broad), g = Lerp(0.32f, 0.4f, broad), b = Lerp(0.13f, 0.18f, broad);
                // Dry ground goes at most 45 percent of the way to straw colour, so green still
                // shows in the driest patch.
                r = Lerp(r, 0.38f, dry * 0.45f); g = Lerp(g, 0.39f, dry * 0.45f); b = Lerp(b, 0.2f, dry * 0.45f);
                float k = 0.9f + mid * 0.2f;
                // Tufts: short vertical blades of light and shadow.
                float blade = KitNoise.Cell(x, y / 3, 54);
                // The cell is shared by three rows, so a blade is one pixel wide and up to three
                // tall. About 8 percent of the cells are lit and another 8 percent shaded.
                if (blade > 0.92f) k *= 1.12f;
                else if (blade < 0.08f) k *= 0.84f;
                // Clover and flowers, a few pixels here and there.
                float dot = KitNoise.Cell(x, y, 55);
                // About 26 of the 65,536 pixels pass this threshold. Resetting k stops blade and
                // patch shading from dimming the flower.
                if (dot > 0.9996f) { r = 0.75f; g = 0.72f; b = 0.55f; k = 1f; }
                px[y * s + x] = ToPixel(r * k, g * k, b * k);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Eight rows over 256 pixels make each row 32 pixels wide. A whole number of rows is needed
    /// for the pattern to meet itself across u.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture2D PaintField()
    {
        var nf0 = new NoiseField(4, 3, 61);
        const int s = 256, rows = 8;
        var tex = New("Kit Field", s, s);
        var px = tex.Pixels;
        for (int y = 0; y < s; y++)
        {
            float v = (y + 0.5f) / s;
            for (int x = 0; x < s; x++)
            {
                float u = (x + 0.5f) / s;
                // Crop rows run along v; between them the soil shows.
                float across = u * rows - MathF.Floor(u * rows);
                // A plateau: 0 below 0.18, full crop from 0.34 to 0.66 and 0 again above 0.82.
                // Pixel 16 lies at 0.516 and is all crop, pixel 2 at 0.078 and is all soil. The
                // tile's side edges therefore fall in soil.
                float crop = Smooth(0.18f, 0.34f, across) * (1f - Smooth(0.66f, 0.82f, across));
                float patch = nf0.Sample(u, v);
                float cr = Lerp(0.58f, 0.7f, patch), cg = Lerp(0.52f, 0.6f, patch), cb = Lerp(0.24f, 0.32f, patch);
                // Halving y makes crop grain two pixels tall, drawn out along the row, while soil
                // grain stays one pixel. Both vary brightness from 0.85 to 1.15.
                float plant = 0.85f + 0.3f * KitNoise.Cell(x, y / 2, 62);
                float soil = 0.85f + 0.3f * KitNoise.Cell(x, y, 63);
                float r = Lerp(0.36f * soil, cr * plant, crop), g = Lerp(0.27f * soil, cg * plant, crop), b = Lerp(0.18f * soil, cb * plant, crop);
                px[y * s + x] = ToPixel(r, g, b);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Wet patches and pebbles change only the brightness k, not the hue, so they multiply together
    /// and a pebble in a wet patch is still darkened.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture2D PaintDirt()
    {
        var nf0 = new NoiseField(3, 3, 71);
        var nf1 = new NoiseField(6, 2, 72);
        const int s = 256;
        var tex = New("Kit Dirt", s, s);
        var px = tex.Pixels;
        for (int y = 0; y < s; y++)
        {
            float v = (y + 0.5f) / s;
            for (int x = 0; x < s; x++)
            {
                float u = (x + 0.5f) / s;
                float broad = nf0.Sample(u, v);
                // Noise below 0.6 is dry and above 0.78 fully wet, where brightness falls by 28
                // percent.
                float wet = Smooth(0.6f, 0.78f, nf1.Sample(u, v));
                float k = 0.9f + Grain(x, y, 73) * 0.22f;
                float r = Lerp(0.42f, 0.52f, broad), g = Lerp(0.33f, 0.41f, broad), b = Lerp(0.22f, 0.28f, broad);
                k *= 1f - wet * 0.28f;
                // Pebbles: small light clusters.
                if (KitNoise.Cell(x >> 1, y >> 1, 74) > 0.94f) k *= 1.3f;
                // Pebbles are two pixels square because the shifted coordinates give four pixels
                // the same cell. ToPixel clamps, so a bright k cannot overflow a byte.
                px[y * s + x] = ToPixel(r * k, g * k, b * k);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// A small texture is enough because it holds only smooth, broad noise and no grain.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture2D PaintVariation()
    {
        var nf0 = new NoiseField(3, 3, 81);
        var nf1 = new NoiseField(2, 2, 82);
        const int s = 64;
        var tex = New("Kit Ground Variation", s, s);
        var px = tex.Pixels;
        for (int y = 0; y < s; y++)
        {
            for (int x = 0; x < s; x++)
            {
                float u = (x + 0.5f) / s, v = (y + 0.5f) / s;
                float light = nf0.Sample(u, v);
                float hue = nf1.Sample(u, v) - 0.5f;
                // Around mid grey: the lit shaders double it, so the mean leaves the ground as painted.
                float k = 0.36f + light * 0.28f;
                // k runs from 0.36 to 0.64 and is 0.5 for middling noise. Hue pushes red and blue
                // in opposite directions by up to 0.03, warming some patches and cooling others
                // with little change in brightness.
                px[y * s + x] = ToPixel(k + hue * 0.06f, k + hue * 0.02f, k - hue * 0.06f);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Pale frames round pairs of panes. The seed decides which cells are lit, so CellLit matches
    /// this night texture only when given 77, and the facade's only when given 177.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (Texture2D Day, Texture2D Night) PaintWindows() =>
        PaintGlazing("Kit Windows", new(0.76f, 0.76f, 0.74f), new(0.3f, 0.37f, 0.46f), false, 77);

    /// <summary>Office glazing: dark bronze frames, green-grey glass in ribbons above spandrel panels.</summary>
    private static (Texture2D Day, Texture2D Night) PaintFacade() =>
        PaintGlazing("Kit Facade", new(0.2f, 0.17f, 0.14f), new(0.2f, 0.27f, 0.26f), true, 177);

    /// <summary>Whether cell (x, y) of a glazing texture painted with <paramref name="seed"/> is lit at night.</summary>
    internal static bool CellLit(int cx, int cy, int seed) => KitNoise.Cell(cx, cy, seed) < 0.62f;

    /// <summary>
    /// Paints day and night together from the same frame test. Tint, lamp and lamp colour are drawn
    /// from the cell number, not the pixel, so they do not vary from pixel to pixel across a
    /// window. Seeds from seed to seed + 3 are used.
    /// </summary>
    private static (Texture2D Day, Texture2D Night) PaintGlazing(string name, System.Numerics.Vector3 frameColour, System.Numerics.Vector3 glass, bool ribbons, int seed)
    {
        const int s = 256, cell = s / WindowCells;
        var day = New(name, s, s);
        var night = New(name + " Night", s, s);
        for (int y = 0; y < s; y++)
        {
            // Splits the pixel into a cell number, 0 to 7, and a position inside the cell, 0 to
            // 31.
            int cy = y / cell, iy = y % cell;
            for (int x = 0; x < s; x++)
            {
                int cx = x / cell, ix = x % cell;
                // With ribbons, glass fills rows 9 to 29 and columns 1 to 30, leaving a deep panel
                // below and thin posts between. Otherwise a border three pixels wide and a bar at
                // column 16 leave two panes, columns 3 to 15 and 17 to 28.
                bool frame = ribbons
                    ? iy < 9 || iy >= cell - 2 || ix < 1 || ix >= cell - 1
                    : ix < 3 || ix >= cell - 3 || iy < 3 || iy >= cell - 3 || ix == cell / 2;
                float t = (iy + 0.5f) / cell;
                float tint = KitNoise.Cell(cx, cy, seed + 1) - 0.5f;
                // The edges are passed in reverse, so Smooth falls from 1 at distance 0 to 0 at
                // 0.15. This draws a diagonal glint where ix + iy is near 0.55 of a cell: a sum of
                // 18 gives almost the full 0.12, a sum of 0 gives nothing.
                float sheen = Smooth(0.15f, 0.0f, MathF.Abs(((ix + iy) % cell) / (float)cell - 0.55f)) * 0.12f;
                Color32 d = frame
                    ? ToPixel(frameColour.X, frameColour.Y, frameColour.Z)
                    : ToPixel(glass.X + t * 0.2f + tint * 0.06f + sheen, glass.Y + t * 0.2f + tint * 0.04f + sheen, glass.Z + t * 0.2f + sheen);
                // Three cases, tested in order: frame near black, unlit glass a dark blue, and lit
                // glass for about 62 percent of the cells.
                Color32 n;
                if (frame) n = ToPixel(0.035f, 0.035f, 0.04f);
                else if (!CellLit(cx, cy, seed)) n = ToPixel(0.03f + t * 0.02f, 0.04f + t * 0.02f, 0.06f + t * 0.03f);
                else
                {
                    float k = 0.72f + 0.28f * KitNoise.Cell(cx, cy, seed + 2);
                    // A lamp inside: brighter towards the top of the pane.
                    k *= 0.82f + 0.18f * t;
                    // Cool lamps light about half of the lit facade cells but only about 22
                    // percent of the lit house windows; the rest glow warm.
                    bool cool = KitNoise.Cell(cx, cy, seed + 3) < (ribbons ? 0.5f : 0.22f);
                    n = cool ? ToPixel(0.72f * k, 0.82f * k, 0.95f * k) : ToPixel(1f * k, 0.8f * k, 0.47f * k);
                }
                day.Pixels[y * s + x] = d;
                night.Pixels[y * s + x] = n;
            }
        }
        day.Apply();
        night.Apply();
        return (day, night);
    }

    /// <summary>
    /// One row per wall swatch, as red, green and blue. The painter indexes it by column number, so
    /// it needs at least WallSwatches rows, and reordering rows recolours whatever uses those
    /// columns.
    /// </summary>
    private static readonly float[,] WallColours =
    {
        { 0.86f, 0.8f, 0.68f }, { 0.88f, 0.77f, 0.52f }, { 0.74f, 0.5f, 0.4f }, { 0.66f, 0.7f, 0.72f },
    };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture2D PaintWall()
    {
        var nf0 = new NoiseField(8, 3, 91);
        const int s = 128, sw = s / WallSwatches;
        var tex = New("Kit Wall", s, s);
        var px = tex.Pixels;
        for (int y = 0; y < s; y++)
        {
            for (int x = 0; x < s; x++)
            {
                // Columns are 32 pixels wide, so x = 70 falls in swatch 2. The width must divide
                // the texture exactly, or k would run past the colour table at the right edge.
                int k = x / sw;
                float u = (x + 0.5f) / s, v = (y + 0.5f) / s;
                float n = 0.92f + nf0.Sample(u, v) * 0.12f + Grain(x, y, 92) * 0.05f;
                px[y * s + x] = ToPixel(WallColours[k, 0] * n, WallColours[k, 1] * n, WallColours[k, 2] * n);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// The last row, index 3, is the metal roof. PaintRoof tests for that number to draw seams
    /// instead of tiles, so moving the row means changing the test too.
    /// </summary>
    private static readonly float[,] RoofColours =
    {
        { 0.62f, 0.26f, 0.18f }, { 0.3f, 0.31f, 0.34f }, { 0.45f, 0.32f, 0.22f }, { 0.38f, 0.46f, 0.42f },
    };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture2D PaintRoof()
    {
        var nf0 = new NoiseField(6, 2, 102);
        const int s = 256, sw = s / RoofSwatches, rows = 16;
        var tex = New("Kit Roof", s, s);
        var px = tex.Pixels;
        for (int y = 0; y < s; y++)
        {
            int row = y * rows / s;
            // Height inside the course, from 0 at its lower edge to just under 1. With courses of
            // 16 pixels, y = 20 is in row 1 at 0.25.
            float inRow = (y * rows % s) / (float)s;
            for (int x = 0; x < s; x++)
            {
                int k = x / sw;
                float n = 0.88f + Grain(x, y, 101) * 0.08f + (nf0.Sample((x + 0.5f) / s, (y + 0.5f) / s) - 0.5f) * 0.14f;
                if (k == 3)
                {
                    // Standing seams of a metal roof.
                    if (x % 8 == 0) n *= 0.7f;
                }
                else
                {
                    // Tile courses: the lower edge of each course in shadow, joints staggered course by course.
                    n *= 0.75f + 0.25f * inRow;
                    // Joints fall where x % 8 is 0 on even courses and 4 on odd ones. An even
                    // number of courses keeps the stagger unbroken where the tile repeats upwards.
                    if (((x + (row % 2) * 4) % 8) == 0) n *= 0.8f;
                }
                px[y * s + x] = ToPixel(RoofColours[k, 0] * n, RoofColours[k, 1] * n, RoofColours[k, 2] * n);
            }
        }
        tex.Apply();
        return tex;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture2D PaintConcrete(string name, int s, float grey, int seed)
    {
        var nf0 = new NoiseField(4, 3, seed);
        var tex = New(name, s, s);
        var px = tex.Pixels;
        for (int y = 0; y < s; y++)
        {
            for (int x = 0; x < s; x++)
            {
                float u = (x + 0.5f) / s, v = (y + 0.5f) / s;
                // Patches and grain scale with the base grey, so the darker tunnel lining gets
                // proportionally weaker mottling than the lighter concrete.
                float g = grey * (0.9f + nf0.Sample(u, v) * 0.16f + Grain(x, y, seed + 1) * 0.03f);
                // Streaks running down from each panel's top, and the seams between panels.
                g *= 1f - 0.1f * Smooth(0.6f, 0.9f, KitNoise.Value(u * 16f, v * 2f, 16, seed + 2));
                // Two texels wide, so the seams survive the first mip levels instead of flickering.
                if (x <= 1 || y <= 1) g *= 0.8f;
                // A fainter seam at half height: for s = 128, rows 64 and 65 lose 10 percent,
                // against 20 at the tile's edge. One repeat therefore reads as two panels, one
                // above the other.
                if (y == s / 2 || y == s / 2 + 1) g *= 0.9f;
                px[y * s + x] = ToPixel(g, g * 0.99f, g * 0.96f);
            }
        }
        tex.Apply();
        return tex;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture2D PaintMetal()
    {
        const int s = 64;
        var tex = New("Kit Metal", s, s);
        var px = tex.Pixels;
        for (int y = 0; y < s; y++)
        {
            for (int x = 0; x < s; x++)
            {
                // The first cell ignores x, so a whole row shares one value and the metal looks
                // brushed along u. Grain then breaks the rows up slightly.
                float g = 0.68f + KitNoise.Cell(0, y, 111) * 0.06f + Grain(x, y, 112) * 0.03f;
                px[y * s + x] = ToPixel(g, g * 1.01f, g * 1.04f);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Row order must follow the constants TrimRed (0) to TrimDoor (7), which callers use to pick a
    /// column.
    /// </summary>
    private static readonly float[,] TrimColours =
    {
        { 0.78f, 0.1f, 0.08f }, { 0.92f, 0.92f, 0.9f }, { 0.1f, 0.3f, 0.7f }, { 0.95f, 0.75f, 0.1f },
        { 0.1f, 0.5f, 0.22f }, { 0.16f, 0.17f, 0.19f }, { 0.92f, 0.45f, 0.08f }, { 0.58f, 0.6f, 0.62f },
    };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture2D PaintTrim()
    {
        const int w = 128, h = 32, sw = w / TrimSwatches;
        var tex = New("Kit Trim", w, h);
        var px = tex.Pixels;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Columns are 16 pixels wide, so the door swatch takes x from 112 to 127. Its dark
                // lines every fourth row give eight slats per repeat.
                int k = x / sw;
                float n = 0.95f + Grain(x, y, 121) * 0.05f;
                // The door swatch is a roller door: horizontal slats.
                if (k == TrimDoor && y % 4 == 0) n *= 0.7f;
                px[y * w + x] = ToPixel(TrimColours[k, 0] * n, TrimColours[k, 1] * n, TrimColours[k, 2] * n);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// One row per foliage swatch, from a dark green to a dry olive; PaintFoliage reads it by
    /// column number.
    /// </summary>
    private static readonly float[,] LeafColours =
    {
        { 0.12f, 0.27f, 0.14f }, { 0.2f, 0.38f, 0.14f }, { 0.3f, 0.42f, 0.15f }, { 0.33f, 0.36f, 0.14f },
    };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture2D PaintFoliage()
    {
        var nf0 = new NoiseField(16, 2, 131);
        const int s = 128, sw = s / FoliageSwatches;
        var tex = New("Kit Foliage", s, s);
        var px = tex.Pixels;
        for (int y = 0; y < s; y++)
        {
            for (int x = 0; x < s; x++)
            {
                int k = x / sw;
                float u = (x + 0.5f) / s, v = (y + 0.5f) / s;
                // Brightness ranges from 0.6 to 1.25, a wide spread that suggests separate leaves
                // on flat faces.
                float n = 0.7f + nf0.Sample(u, v) * 0.45f + Grain(x, y, 132) * 0.2f;
                px[y * s + x] = ToPixel(LeafColours[k, 0] * n, LeafColours[k, 1] * n, LeafColours[k, 2] * n);
            }
        }
        tex.Apply();
        return tex;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture2D PaintBark()
    {
        const int s = 64;
        var tex = New("Kit Bark", s, s);
        var px = tex.Pixels;
        for (int y = 0; y < s; y++)
        {
            for (int x = 0; x < s; x++)
            {
                // Cells are two pixels wide but about seventeen tall, which draws the noise out
                // into ridges up the trunk. Across, x * 0.5 spans 32 cells, equal to the period s
                // / 2, so the bark joins up round the trunk.
                float n = 0.8f + KitNoise.Value(x * 0.5f, y * 0.06f, s / 2, 141) * 0.35f + Grain(x, y, 142) * 0.1f;
                px[y * s + x] = ToPixel(0.36f * n, 0.26f * n, 0.17f * n);
            }
        }
        tex.Apply();
        return tex;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture2D PaintRock()
    {
        var nf0 = new NoiseField(4, 4, 151);
        var nf1 = new NoiseField(6, 2, 152);
        var nf2 = new NoiseField(3, 2, 153);
        const int s = 128;
        var tex = New("Kit Rock", s, s);
        var px = tex.Pixels;
        for (int y = 0; y < s; y++)
        {
            for (int x = 0; x < s; x++)
            {
                float u = (x + 0.5f) / s, v = (y + 0.5f) / s;
                float n = 0.8f + nf0.Sample(u, v) * 0.35f;
                // Cracks where a ridged noise crosses its middle.
                float ridge = MathF.Abs(nf1.Sample(u, v) - 0.5f);
                // Only noise between 0.485 and 0.515 passes. In smooth noise those values form
                // thin winding lines, which read as cracks; a larger limit widens them.
                if (ridge < 0.015f) n *= 0.65f;
                float moss = Smooth(0.62f, 0.8f, nf2.Sample(u, v)) * 0.12f;
                // Moss is added as a tint after the shading: at its strongest, 0.12, it takes
                // 0.036 from red and 0.048 from blue and adds 0.024 to green.
                px[y * s + x] = ToPixel(0.5f * n - moss * 0.3f, 0.49f * n + moss * 0.2f, 0.47f * n - moss * 0.4f);
            }
        }
        tex.Apply();
        return tex;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture2D PaintMountain()
    {
        var nf0 = new NoiseField(4, 3, 161);
        const int w = 64, h = 128;
        var tex = New("Kit Mountain", w, h);
        // Replaces the Repeat mode set by New. Otherwise filtering at the summit would blend snow
        // with the forest at the foot.
        tex.WrapMode = TextureWrapMode.Clamp;
        var px = tex.Pixels;
        for (int y = 0; y < h; y++)
        {
            float v = (y + 0.5f) / h;
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w;
                // One noise value moves both the tree line and the snow line and also shades the
                // rock, so their edges wander together.
                float n = nf0.Sample(u, v);
                // Forest low down, bare rock above it, snow on the top quarter with a ragged edge.
                float forest = 1f - Smooth(0.25f, 0.42f, v + (n - 0.5f) * 0.15f);
                // With middling noise snow starts at v = 0.7 and is complete at 0.76. Noise of 1
                // lowers the start to 0.62 and noise of 0 raises it to 0.78.
                float snow = Smooth(0.7f, 0.76f, v + (n - 0.5f) * 0.16f);
                float k = 0.85f + n * 0.3f;
                float r = Lerp(0.42f * k, 0.18f * k, forest), g = Lerp(0.44f * k, 0.26f * k, forest), b = Lerp(0.48f * k, 0.2f * k, forest);
                // Snow goes on last and takes no shading from k, so full cover is an even white
                // whatever lies beneath.
                r = Lerp(r, 0.92f, snow); g = Lerp(g, 0.93f, snow); b = Lerp(b, 0.96f, snow);
                px[y * w + x] = ToPixel(r, g, b);
            }
        }
        tex.Apply();
        return tex;
    }
}
