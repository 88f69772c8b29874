/*
 * Loads a font file into memory and vets its structure, reporting a failure as a short reason
 * instead of an exception. Read handles the file system side and the size limit, then passes the
 * bytes to Check and returns them only if Check finds no problem. Check goes from the header to
 * the table directory and then into single tables; each length test there makes the reads after it
 * stay in bounds, so the tests must keep their place ahead of those reads.
 */
namespace Longhaul.Engine.Raylib;

/// <summary>
/// Reads a font file and checks its header and table directory in managed code before the native
/// loader sees it: the loader trusts every offset it reads, so a damaged or foreign file crashes
/// the process there instead of failing.
/// </summary>
public static class FontFile
{
    /// <summary>Larger than any text face the game would use; a bigger file is not one.</summary>
    public const int MaxBytes = 32 * 1024 * 1024;

    /// <summary>The file's bytes when it is a regular readable font file of a sane size, else null with the reason.</summary>
    public static byte[]? Read(string path, out string? problem)
    {
        problem = null;
        try
        {
            // Opening a directory as a file would throw, so testing first gives a clearer reason
            // than the exception's message.
            if (Directory.Exists(path))
            {
                problem = "it is a directory";
                return null;
            }
            // A buffer size of 1 turns off the stream's own buffering, which would gain nothing as
            // the file is read in one go.
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            // CanSeek comes first because Length throws on a stream that cannot seek, such as a
            // pipe.
            if (!fs.CanSeek || fs.Length <= 0)
            {
                problem = "it is not a regular file with contents";
                return null;
            }
            // Tested before the array is allocated, so an oversized file costs no memory.
            if (fs.Length > MaxBytes)
            {
                problem = $"it is larger than {MaxBytes / (1024 * 1024)} MB";
                return null;
            }
            var bytes = new byte[fs.Length];
            // If the file shrinks after its length was taken, this throws EndOfStreamException, an
            // IOException, which the catch below turns into a reason.
            fs.ReadExactly(bytes);
            problem = Check(bytes);
            return problem is null ? bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Why the bytes are not a TrueType or OpenType font the loader can read safely, or null.</summary>
    public static string? Check(ReadOnlySpan<byte> f)
    {
        if (f.Length < 12) return "too short for a font header";
        uint version = U32(f, 0);
        if (version != 0x00010000 && version != Tag("true") && version != Tag("OTTO")) return "no TrueType or OpenType header";
        int tables = U16(f, 4);
        if (tables < 4 || tables > 256) return "a table directory of an impossible size";
        // The directory follows the 12-byte header with 16 bytes a table, so ten tables end at
        // byte 172.
        int directoryEnd = 12 + 16 * tables;
        if (directoryEnd > f.Length) return "the table directory runs past the end of the file";
        // An offset of -1 marks a table not seen yet; if a tag is repeated, the last entry wins.
        int head = -1, hhea = -1, maxp = -1, hmtx = -1, cmap = -1, loca = -1, glyf = -1;
        int headLen = 0, hheaLen = 0, maxpLen = 0, hmtxLen = 0, cmapLen = 0, locaLen = 0, glyfLen = 0;
        bool cff = false;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            for (int k = 0; k < 4; k++)
            {
                if (f[rec + k] < 0x20 || f[rec + k] > 0x7E) return "a table with an unreadable name";
            }
            uint tag = U32(f, rec);
            // Held as long because the sum of two 32-bit values can wrap: 0xFFFFFFF0 + 0x20 would
            // come out as 0x10 and pass the range test.
            long offset = U32(f, rec + 8), length = U32(f, rec + 12);
            if (offset < directoryEnd || offset + length > f.Length) return "a table that lies outside the file";
            int o = (int)offset, l = (int)length;
            if (tag == Tag("head")) (head, headLen) = (o, l);
            else if (tag == Tag("hhea")) (hhea, hheaLen) = (o, l);
            else if (tag == Tag("maxp")) (maxp, maxpLen) = (o, l);
            else if (tag == Tag("hmtx")) (hmtx, hmtxLen) = (o, l);
            else if (tag == Tag("cmap")) (cmap, cmapLen) = (o, l);
            else if (tag == Tag("loca")) (loca, locaLen) = (o, l);
            else if (tag == Tag("glyf")) (glyf, glyfLen) = (o, l);
            else if (tag == Tag("CFF ")) cff = true;
        }
        if (head < 0 || hhea < 0 || maxp < 0 || hmtx < 0 || cmap < 0) return "a table every font needs is missing";
        // The 54 bytes cover the reads from this table below, the last of them at offset 50.
        if (headLen < 54 || U32(f, head + 12) != 0x5F0F3CF5) return "a damaged font header";
        int unitsPerEm = U16(f, head + 18);
        if (unitsPerEm < 16 || unitsPerEm > 16384) return "an impossible size of its em square";
        int locFormat = U16(f, head + 50);
        // These lengths cover the two-byte reads at offsets 34 and 4 on the next line.
        if (hheaLen < 36 || maxpLen < 6) return "damaged metrics tables";
        int metrics = U16(f, hhea + 34), glyphs = U16(f, maxp + 4);
        if (glyphs < 1 || metrics < 1 || metrics > glyphs) return "damaged glyph counts";
        // The first entries take four bytes and the remaining glyphs two each: 100 glyphs with 40
        // full entries need 160 + 120 = 280 bytes.
        if ((long)hmtxLen < 4L * metrics + 2L * (glyphs - metrics)) return "a metrics table too short for its glyphs";
        if (cmapLen < 4) return "a damaged character map";
        int subtables = U16(f, cmap + 2);
        if (4 + 8 * subtables > cmapLen) return "a damaged character map";
        for (int i = 0; i < subtables; i++)
        {
            // The offset is the second half of an 8-byte record and counts from the start of the
            // character map, so it is compared with that table's length, not the file's.
            long sub = U32(f, cmap + 4 + 8 * i + 4);
            if (sub + 4 > cmapLen) return "a character map entry outside its table";
        }
        // A font with a CFF table keeps its outlines there, so loca and glyf are required, and the
        // index format tested, only without one.
        if (!cff)
        {
            if (loca < 0 || glyf < 0) return "no glyph outlines";
            if (locFormat > 1) return "a damaged glyph index";
            int entry = locFormat == 0 ? 2 : 4;
            // The index has one entry more than there are glyphs, since each glyph ends where the
            // next begins; 100 glyphs in the two-byte format need 202 bytes.
            if ((long)locaLen < (long)(glyphs + 1) * entry) return "a glyph index too short for its glyphs";
            long previous = 0;
            for (int i = 0; i <= glyphs; i++)
            {
                // The two-byte format stores half the offset, so a stored 300 means byte 600.
                // Equal neighbours are accepted, as they denote an empty glyph.
                long at = locFormat == 0 ? 2L * U16(f, loca + 2 * i) : U32(f, loca + 4 * i);
                if (at < previous || at > glyfLen) return "a glyph that lies outside the outlines";
                previous = at;
            }
        }
        return null;
    }

    /// <summary>
    /// Packs four characters in the byte order U32 reads, so "head" becomes 0x68656164 and compares
    /// directly with a tag from the file.
    /// </summary>
    private static uint Tag(string t) => (uint)(t[0] << 24 | t[1] << 16 | t[2] << 8 | t[3]);

    private static int U16(ReadOnlySpan<byte> b, int o) => (b[o] << 8) | b[o + 1];

    /// <summary>
    /// A first byte of 0x80 or more sets the sign bit of the int expression; the cast restores the
    /// unsigned value, so offsets never turn negative when widened to long.
    /// </summary>
    private static uint U32(ReadOnlySpan<byte> b, int o) => (uint)((b[o] << 24) | (b[o + 1] << 16) | (b[o + 2] << 8) | b[o + 3]);
}
