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

    /// <summary>World bounds of the drawn mesh.</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh is null) return new Bounds(Transform.Position, System.Numerics.Vector3.Zero);
            return mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }
}
