namespace Longhaul.Engine;

/// <summary>Holds the mesh an object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }

    public Mesh? Mesh
    {
        get => SharedMesh;
        set => SharedMesh = value;
    }
}

public enum ShadowCastingMode
{
    Off,
    On,
    TwoSided,
    ShadowsOnly,
}

/// <summary>Draws the object's mesh with its materials (one per sub-mesh; usually one).</summary>
public class MeshRenderer : Behaviour
{
    private Material[] sharedMaterials = Array.Empty<Material>();
    [NonSerialized] private bool ownsMaterials;
    [NonSerialized] internal int registrySlot = -1;
    [NonSerialized] private MeshFilter? filter;
    [NonSerialized] private int boundsTransformVersion = -1;
    [NonSerialized] private int boundsMeshVersion = -1;
    [NonSerialized] private Mesh? boundsMesh;
    [NonSerialized] private Bounds worldBounds;

    /// <summary>Backend's per-renderer state.</summary>
    [NonSerialized] internal object? BackendData;

    /// <summary>Merged into a combined mesh by static batching; no longer drawn on its own.</summary>
    public bool IsStaticBatched { get; internal set; }

    /// <summary>The mesh this renderer draws (its object's filter), found once.</summary>
    public Mesh? DrawnMesh
    {
        get
        {
            if (filter is null || filter.IsDestroyed) filter = GetComponent<MeshFilter>();
            return filter?.SharedMesh;
        }
    }

    protected internal override void OnEnable()
    {
        filter = GetComponent<MeshFilter>();
        if (!IsStaticBatched) EngineContext.Current.Render.Renderers.Add(this);
    }

    protected internal override void OnDisable() => EngineContext.Current.Render.Renderers.Remove(this);

    /// <summary>Takes the renderer out of drawing once static batching drew it into a merged mesh.</summary>
    internal void MarkStaticBatched()
    {
        IsStaticBatched = true;
        EngineContext.Current.Render.Renderers.Remove(this);
    }

    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            sharedMaterials = value is null ? Array.Empty<Material>() : new[] { value };
            ownsMaterials = false;
        }
    }

    public Material[] SharedMaterials
    {
        get => sharedMaterials;
        set
        {
            sharedMaterials = value ?? Array.Empty<Material>();
            ownsMaterials = false;
        }
    }

    /// <summary>This renderer's own copy of its first material, made on first access.</summary>
    public Material? Material
    {
        get
        {
            EnsureOwn();
            return SharedMaterial;
        }
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of its materials, made on first access.</summary>
    public Material[] Materials
    {
        get
        {
            EnsureOwn();
            return sharedMaterials;
        }
        set => SharedMaterials = value;
    }

    private void EnsureOwn()
    {
        if (ownsMaterials) return;
        var copy = new Material[sharedMaterials.Length];
        for (int i = 0; i < copy.Length; i++) copy[i] = new Material(sharedMaterials[i]);
        sharedMaterials = copy;
        ownsMaterials = true;
    }

    public ShadowCastingMode ShadowCasting { get; set; } = ShadowCastingMode.On;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>World bounds of the drawn mesh, recomputed only when the object or mesh moved.</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = DrawnMesh;
            var t = Transform;
            if (mesh is null) return new Bounds(t.Position, System.Numerics.Vector3.Zero);
            if (t.Version != boundsTransformVersion || !ReferenceEquals(mesh, boundsMesh) || mesh.Version != boundsMeshVersion)
            {
                worldBounds = mesh.Bounds.Transformed(t.LocalToWorldMatrix);
                boundsTransformVersion = t.Version;
                boundsMesh = mesh;
                boundsMeshVersion = mesh.Version;
            }
            return worldBounds;
        }
    }
}
