/*
 * Encodes a texture as a minimal PNG: the signature, then a header, one data chunk holding the
 * whole compressed image, and an end chunk. Pixels are compressed into memory first, because a
 * chunk states its length before its data.
 */
using System.IO.Compression;
using Longhaul.Engine;

namespace Longhaul.Bench.Models;

/// <summary>Writes a texture as a PNG (for looking at models while developing).</summary>
public static class PngFile
{
    public static void Write(Texture2D tex, string path)
    {
        using var fs = File.Create(path);
        fs.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BE(ihdr, 0, (uint)tex.Width);
        BE(ihdr, 4, (uint)tex.Height);
        // Eight bits per channel, colour type 6 (RGBA), matching the four bytes written per pixel.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(fs, "IHDR", ihdr);
        using var raw = new MemoryStream();
        // Disposing the compressor flushes its last bytes, so this block must close before raw is
        // read; the true argument keeps raw open.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, true))
        {
            // PNG stores the top row first, while the texture's row 0 is the bottom.
            for (int y = tex.Height - 1; y >= 0; y--)
            {
                // Each row starts with a filter byte; 0 means unfiltered.
                z.WriteByte(0);
                for (int x = 0; x < tex.Width; x++)
                {
                    var p = tex.GetPixel(x, y);
                    z.WriteByte(p.R); z.WriteByte(p.G); z.WriteByte(p.B); z.WriteByte(p.A);
                }
            }
        }
        Chunk(fs, "IDAT", raw.ToArray());
        Chunk(fs, "IEND", Array.Empty<byte>());
    }

    private static void BE(byte[] b, int o, uint v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BE(len, 0, (uint)data.Length);
        s.Write(len);
        // The checksum covers the type and the data but not the length, so those two are joined
        // first.
        var td = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) td[i] = (byte)type[i];
        Array.Copy(data, 0, td, 4, data.Length);
        s.Write(td);
        var crc = new byte[4];
        BE(crc, 0, Crc(td));
        s.Write(crc);
    }

    private static uint Crc(byte[] d)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in d)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
