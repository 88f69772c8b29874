using System.Diagnostics;

namespace Longhaul.Engine.Raylib;

/// <summary>Finds a TrueType font on the machine: a named file or family first, then the usual sans faces.</summary>
public static class FontLocator
{
    private static readonly string[] Families = { "DejaVu Sans", "Noto Sans", "Liberation Sans", "Inter" };

    private static readonly string[] KnownFiles =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/google-noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/inter/Inter-Regular.ttf",
        "/usr/share/fonts/opentype/inter/Inter-Regular.otf",
        "/Library/Fonts/Arial.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    };

    /// <summary>
    /// The font file to use: the setting when it names a file or a family fontconfig knows, else the
    /// first of the usual faces found; null when none is (the window then uses Raylib's own font).
    /// </summary>
    public static string? Find(string? setting, EngineLog? log)
    {
        if (!string.IsNullOrWhiteSpace(setting))
        {
            if (File.Exists(setting) || Directory.Exists(setting))
            {
                if (FontFile.Read(setting, out var problem) is not null) return Path.GetFullPath(setting);
                log?.Warning($"The font '{setting}' cannot be used ({problem}); using a font found on the machine.");
            }
            else
            {
                var byName = FontConfig(setting);
                if (byName is not null) return byName;
                log?.Warning($"The font '{setting}' was not found; using a font found on the machine.");
            }
        }
        foreach (var f in KnownFiles)
        {
            if (File.Exists(f)) return f;
        }
        foreach (var family in Families)
        {
            var f = FontConfig(family);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>The bold face next to a regular one ("DejaVuSans.ttf" → "DejaVuSans-Bold.ttf"), if present.</summary>
    public static string? BoldOf(string regular)
    {
        var dir = Path.GetDirectoryName(regular) ?? "";
        var name = Path.GetFileNameWithoutExtension(regular);
        var ext = Path.GetExtension(regular);
        string stem = name.EndsWith("-Regular", StringComparison.Ordinal) ? name[..^8] : name;
        foreach (var candidate in new[] { stem + "-Bold", stem + "Bold", stem + "-bold" })
        {
            var p = Path.Combine(dir, candidate + ext);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Asks fontconfig for a family's file; null when fontconfig is missing or only substitutes.</summary>
    private static string? FontConfig(string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{family}\n%{file}");
            psi.ArgumentList.Add(family);
            using var p = Process.Start(psi);
            if (p is null) return null;
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(2000)) return null;
            var lines = output.Split('\n');
            if (lines.Length < 2) return null;
            // fontconfig always answers with something; take it only when it is the family asked for.
            if (!lines[0].Contains(family, StringComparison.OrdinalIgnoreCase)) return null;
            string file = lines[1].Trim();
            string ext = Path.GetExtension(file).ToLowerInvariant();
            return (ext == ".ttf" || ext == ".otf") && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>Line height (ascent − descent + gap) and ascent in ems, read from the font's hhea and head tables.</summary>
    public static bool TryReadMetrics(byte[] ttf, out float lineEm, out float ascentEm)
    {
        lineEm = 1.17f;
        ascentEm = 0.93f;
        try
        {
            int tables = BE16(ttf, 4);
            int head = -1, hhea = -1;
            for (int i = 0; i < tables; i++)
            {
                int rec = 12 + i * 16;
                string tag = System.Text.Encoding.ASCII.GetString(ttf, rec, 4);
                int offset = (int)BE32(ttf, rec + 8);
                if (tag == "head") head = offset;
                else if (tag == "hhea") hhea = offset;
            }
            if (head < 0 || hhea < 0) return false;
            int upem = BE16(ttf, head + 18);
            short ascent = (short)BE16(ttf, hhea + 4), descent = (short)BE16(ttf, hhea + 6), gap = (short)BE16(ttf, hhea + 8);
            if (upem <= 0 || ascent <= descent) return false;
            lineEm = (ascent - descent + gap) / (float)upem;
            ascentEm = ascent / (float)upem;
            return true;
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException)
        {
            return false;
        }
    }

    private static int BE16(byte[] b, int o) => (b[o] << 8) | b[o + 1];
    private static uint BE32(byte[] b, int o) => (uint)((b[o] << 24) | (b[o + 1] << 16) | (b[o + 2] << 8) | b[o + 3]);
}
