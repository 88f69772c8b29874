/*
 * Rasterises a model's triangles on the CPU into a texture. Render asks RenderRaw for a picture of
 * twice the width and height, then averages each block of four pixels into one. RenderRaw has
 * Collect walk the object tree for world-space triangles with one colour per mesh, fits them to
 * the picture with an orthographic view, and fills them against a depth buffer. SurfaceColor
 * reduces a material to that single colour, so texture detail doesn't show.
 */
using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Content.Pictures;

/// <summary>
/// Draws a model into a small picture without a window: a three-quarter view, flat shading from a
/// fixed sun, depth-tested triangles, transparent background. Catalogue cards use it once per
/// model; it needs no renderer, so it works the same headless.
/// </summary>
public static class ModelPicture
{
    public static Texture2D Render(GameObject model, int width = 256, int height = 160, float yaw = 35f, float pitch = 18f)
    {
        // Drawn at twice the size and averaged down, for smooth edges.
        var big = RenderRaw(model, width * 2, height * 2, yaw, pitch);
        var tex = new Texture2D(width, height) { Name = big.Name, WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int k = 0; k < 4; k++)
                {
                    // k from 0 to 3 visits (0,0), (1,0), (0,1) and (1,1) of the block.
                    var p = big.GetPixel(x * 2 + (k & 1), y * 2 + (k >> 1));
                    float pa = p.A / 255f;
                    // Colours are weighted by alpha so that empty pixels don't darken the edges:
                    // one opaque pixel of red 200 among three empty ones stays 200, with alpha 63.
                    r += p.R * pa; g += p.G * pa; b += p.B * pa; a += pa;
                }
                tex.SetPixel(x, y, a > 0 ? new Color32((byte)(r / a), (byte)(g / a), (byte)(b / a), (byte)(a / 4 * 255)) : default);
            }
        }
        tex.Apply();
        return tex;
    }

    private static Texture2D RenderRaw(GameObject model, int width, int height, float yaw, float pitch)
    {
        var tris = new List<(Vector3 A, Vector3 B, Vector3 C, Color Col)>(4096);
        Collect(model.Transform, tris);
        var tex = new Texture2D(width, height) { Name = "Picture " + model.Name, WrapMode = TextureWrapMode.Clamp };
        if (tris.Count == 0) return tex;

        // The inverse of the camera's rotation takes world points into camera axes, where a larger
        // Z is farther away. The 180 degrees make yaw 0 look at the model's +Z side, its front.
        var view = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(QuaternionUtil.Euler(pitch, 180f + yaw, 0)));
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var t in tris)
        {
            foreach (var p in new[] { t.A, t.B, t.C })
            {
                var v = Vector3.Transform(p, view);
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
        }
        // The tighter axis decides, and 0.92 leaves a margin: a model 4 wide and 2 high on 512 x
        // 320 gets 0.92 * min(128, 160) = 117.76 pixels per unit. The 1e-3 floor avoids dividing
        // by zero for a model with no extent on an axis.
        float scale = 0.92f * MathF.Min(width / MathF.Max(1e-3f, max.X - min.X), height / MathF.Max(1e-3f, max.Y - min.Y));
        var centre = (min + max) * 0.5f;
        var depth = new float[width * height];
        Array.Fill(depth, float.MaxValue);
        var sun = Vector3.Normalize(new Vector3(-0.4f, 0.8f, -0.45f));
        var px = tex.Pixels;
        foreach (var t in tris)
        {
            var n = Vector3.Cross(t.B - t.A, t.C - t.A);
            // Triangles with almost no area have no usable normal; normalising a zero vector would
            // give NaN.
            if (n.LengthSquared() < 1e-12f) continue;
            n = Vector3.Normalize(n);
            var a = Project(t.A);
            var b = Project(t.B);
            var c = Project(t.C);
            // Left-handed, clockwise from the front: seen faces keep a clockwise screen winding (y down).
            float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            // This is twice the signed screen area. Skipping zero as well keeps the depth division
            // below valid.
            if (area <= 0) continue;
            // Normal and sun are both in world space, so the shading stays with the model when yaw
            // changes. Light runs from 0.45 facing away to 1.0 facing the sun.
            float light = 0.45f + 0.55f * MathF.Max(0f, Vector3.Dot(n, sun));
            var col = new Color(t.Col.R * light, t.Col.G * light, t.Col.B * light, 1f).ToColor32();
            // The bounding box is clamped to the picture, which keeps the index into depth and px
            // in range.
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
            int x1 = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
            int y1 = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float w0 = Edge(b, c, p), w1 = Edge(c, a, p), w2 = Edge(a, b, p);
                    if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                    // Each weight belongs to the corner opposite its edge, and the three add up to
                    // area, so this is the interpolated depth. Plain linear weights are exact
                    // because the projection has no perspective.
                    float z = (w0 * a.Z + w1 * b.Z + w2 * c.Z) / area;
                    // Screen y counts down from the top while rows are stored from the bottom, so
                    // y = 0 writes the last row.
                    int i = (height - 1 - y) * width + x;
                    if (z >= depth[i]) continue;
                    depth[i] = z;
                    px[i] = col;
                }
            }
        }
        tex.Apply();
        return tex;

        Vector3 Project(Vector3 p)
        {
            var v = Vector3.Transform(p, view) - centre;
            return new Vector3(width * 0.5f + v.X * scale, height * 0.5f - v.Y * scale, v.Z);
        }
    }

    /// <summary>
    /// Cross product of a-to-b and a-to-p in screen space: zero on the line, and positive on the
    /// inner side for the winding that passed the area test.
    /// </summary>
    private static float Edge(Vector3 a, Vector3 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private static void Collect(Transform t, List<(Vector3, Vector3, Vector3, Color)> tris)
    {
        var go = t.GameObject;
        // Returning here drops the children too, whereas an object named "Shadow" or one without
        // mesh or material only loses its own triangles.
        if (!go.ActiveSelf) return;
        var mf = go.GetComponent<MeshFilter>();
        var mr = go.GetComponent<MeshRenderer>();
        if (mf?.SharedMesh is { } mesh && mr?.SharedMaterial is { } mat && go.Name != "Shadow")
        {
            var col = SurfaceColor(mat);
            var m = t.LocalToWorldMatrix;
            var v = mesh.Vertices;
            var idx = mesh.Triangles;
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                tris.Add((Vector3.Transform(v[idx[i]], m), Vector3.Transform(v[idx[i + 1]], m), Vector3.Transform(v[idx[i + 2]], m), col));
            }
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), tris);
    }

    /// <summary>A material's apparent colour: its colour, times the average of the paint detail texture (twice, as the shader does).</summary>
    public static Color SurfaceColor(Material mat)
    {
        var c = mat.Color;
        if (mat.GetTexture("_DetailAlbedoMap") is Texture2D detail)
        {
            var avg = Average(detail);
            // An average of 0.5 leaves the colour as it is; 0.75 on a channel of 0.8 gives 1.2,
            // clamped to 1.
            c = new Color(Math.Clamp(c.R * avg.R * 2, 0, 1), Math.Clamp(c.G * avg.G * 2, 0, 1), Math.Clamp(c.B * avg.B * 2, 0, 1));
        }
        return c;
    }

    private static Color Average(Texture2D t)
    {
        float r = 0, g = 0, b = 0;
        foreach (var p in t.Pixels) { r += p.R; g += p.G; b += p.B; }
        // Dividing by the count times 255 brings the byte sums to the range 0 to 1; alpha plays no
        // part.
        float n = t.Pixels.Length * 255f;
        return new Color(r / n, g / n, b / n);
    }
}
