using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Content.WorldMap;

/// <summary>
/// Spreads the land's colliders over the driving scene's first frames: its thousands of triangles,
/// put into the physics world at once, cost the first frame a long stall. The first physics step has
/// the tiles within <see cref="Reach"/> of the truck and the main camera (nothing that queries the
/// physics looks farther); the others come back a few a frame, nearest first, until the land is whole
/// again as it was built. A truck moved far before then finds the tiles around it at once.
/// </summary>
public sealed class NearbyLand : Behaviour
{
    /// <summary>Metres from the truck or the camera to the nearest edge of a tile that keeps its collider.</summary>
    public const float Reach = 1500f;

    /// <summary>The focus is looked at again after it moved into another cell of this size.</summary>
    public const float Cell = 200f;

    /// <summary>Tiles put back per frame after the first.</summary>
    public const int PerFrame = 2;

    [NonSerialized] private MeshCollider[] tiles = Array.Empty<MeshCollider>();
    [NonSerialized] private Vector2[] mins = Array.Empty<Vector2>();
    [NonSerialized] private Vector2[] maxs = Array.Empty<Vector2>();
    [NonSerialized] private Transform? truck, camera;
    [NonSerialized] private long lastA = long.MinValue, lastB = long.MinValue;
    [NonSerialized] private int[] pending = Array.Empty<int>();
    [NonSerialized] private int next;

    protected override void Awake()
    {
        tiles = GetComponentsInChildren<MeshCollider>(true);
        mins = new Vector2[tiles.Length];
        maxs = new Vector2[tiles.Length];
        for (int i = 0; i < tiles.Length; i++)
        {
            var b = tiles[i].SharedMesh?.Bounds ?? default;
            var p = tiles[i].Transform.Position;
            mins[i] = new Vector2(p.X + b.Min.X, p.Z + b.Min.Z);
            maxs[i] = new Vector2(p.X + b.Max.X, p.Z + b.Max.Z);
        }
    }

    // Start runs before the first physics step, when the truck is already where the saved game put it.
    protected override void Start()
    {
        Locate();
        if (truck is null && camera is null)
        {
            // Nothing to follow: the land stays whole.
            Enabled = false;
            return;
        }
        var a = Flat(truck ?? camera!);
        var far = new List<(float d, int i)>();
        for (int i = 0; i < tiles.Length; i++)
        {
            if (!tiles[i].Enabled || Near(i)) continue;
            far.Add((Distance(a, mins[i], maxs[i]), i));
            tiles[i].Enabled = false;
        }
        far.Sort((x, y) => x.d.CompareTo(y.d));
        pending = far.Select(f => f.i).ToArray();
        if (pending.Length == 0) Enabled = false;
    }

    protected override void Update()
    {
        Locate();
        if (truck is not null || camera is not null)
        {
            long ka = Key(Flat(truck ?? camera!)), kb = Key(Flat(camera ?? truck!));
            if (ka != lastA || kb != lastB)
            {
                lastA = ka;
                lastB = kb;
                for (int k = next; k < pending.Length; k++)
                {
                    int i = pending[k];
                    if (!tiles[i].Enabled && !tiles[i].IsDestroyed && Near(i)) tiles[i].Enabled = true;
                }
            }
        }
        for (int n = 0; n < PerFrame && next < pending.Length; next++)
        {
            var t = tiles[pending[next]];
            if (t.IsDestroyed || t.Enabled) continue;
            t.Enabled = true;
            n++;
        }
        if (next >= pending.Length) Enabled = false;
    }

    /// <summary>Whether tile <paramref name="i"/> lies within reach of the truck or the camera.</summary>
    private bool Near(int i) =>
        (truck is not null && Distance(Flat(truck), mins[i], maxs[i]) <= Reach) ||
        (camera is not null && Distance(Flat(camera), mins[i], maxs[i]) <= Reach);

    private void Locate()
    {
        if (truck is null || truck.GameObject.IsDestroyed || !truck.GameObject.ActiveInHierarchy) truck = GameObject.FindWithTag("Player")?.Transform;
        if (camera is null || camera.GameObject.IsDestroyed || !camera.GameObject.ActiveInHierarchy) camera = GameObject.FindWithTag("MainCamera")?.Transform;
    }

    private static Vector2 Flat(Transform t) => new(t.Position.X, t.Position.Z);

    private static long Key(Vector2 p) => ((long)MathF.Floor(p.X / Cell) << 32) ^ (uint)(int)MathF.Floor(p.Y / Cell);

    /// <summary>From a point to the nearest point of an axis-aligned rectangle (0 inside).</summary>
    internal static float Distance(Vector2 p, Vector2 min, Vector2 max)
    {
        float dx = Math.Max(0f, Math.Max(min.X - p.X, p.X - max.X));
        float dy = Math.Max(0f, Math.Max(min.Y - p.Y, p.Y - max.Y));
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
