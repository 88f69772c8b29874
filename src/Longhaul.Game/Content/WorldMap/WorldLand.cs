using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.WorldKit;

namespace Longhaul.Game.Content.WorldMap;

/// <summary>
/// The land under every section (always shown: tiles of rolling ground a little below the roads'
/// verges, with colliders over the map) and the mountains round the horizon.
/// </summary>
public static class WorldLand
{
    public const float Tile = 1000f;
    /// <summary>Cells of 200 m follow the hills within a few decimetres; the land lies this far below the verges.</summary>
    public const float Below = 0.6f;

    public static GameObject Build(WorldMaterials m)
    {
        var root = new GameObject("Land");
        int world = LayerMask.NameToLayer("World");
        for (float x = -9000; x < 9000; x += Tile)
        {
            for (float z = -8000; z < 8000; z += Tile)
            {
                var c = new Vector3(x + Tile * 0.5f, 0, z + Tile * 0.5f);
                bool inside = MathF.Abs(c.X) < MapDescription.HalfWidth + 800f && MathF.Abs(c.Z) < MapDescription.HalfDepth + 800f;
                // Beyond the roads' reach nobody sees the hills up close: coarser cells there.
                var mesh = Ribbons.GroundPatch("Land", c, Vector3.UnitX, Vector3.UnitZ, Tile, Tile, -Below, inside ? 5 : 2, WorldMaterials.GroundTextureMetres);
                var go = Ribbons.Draw(root.Transform, "Land", mesh, inside ? m.Grass : m.Field, world);
                if (inside) go.AddComponent<MeshCollider>().SharedMesh = mesh;
            }
        }
        root.AddComponent<NearbyLand>();
        // Mountains on the horizon, beyond the map.
        var horizon = new GameObject("Horizon");
        horizon.Transform.SetParent(root.Transform, false);
        for (int i = 0; i < 30; i++)
        {
            float a = i / 30f * MathF.Tau + Ribbons.Hash(i, 1) * 0.15f;
            float rx = 7600f + 900f * Ribbons.Hash(i, 2), rz = 6400f + 800f * Ribbons.Hash(i, 3);
            var p = new Vector3(MathF.Cos(a) * rx, 0, MathF.Sin(a) * rz);
            p.Y = MapDescription.Height(p.X, p.Z) - 5f;
            var mtn = Scenery.Mountain(m, 700f + 700f * Ribbons.Hash(i, 4), 300f + 500f * Ribbons.Hash(i, 5), 500 + i);
            mtn.Transform.SetParent(horizon.Transform, false);
            mtn.Transform.SetPositionAndRotation(p, QuaternionUtil.Euler(0, Ribbons.Hash(i, 6) * 360f, 0));
        }
        StaticBatching.Combine(horizon);
        return root;
    }
}
