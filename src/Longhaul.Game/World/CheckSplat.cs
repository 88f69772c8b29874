using Longhaul.Engine;

namespace Longhaul.Game.World;

/// <summary>A marked ground volume: ground-detail objects inside it wear its grass material.</summary>
public sealed class CheckSplat : Behaviour
{
    /// <summary>Layer of the ground-detail objects.</summary>
    public const int DetailLayer = 10;

    public Material? grass;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer != DetailLayer || other.GetComponent<SplatChange>() is null) return;
        if (other.GetComponent<MeshRenderer>() is { } r) r.SharedMaterial = grass;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Layer != DetailLayer || other.GetComponent<SplatChange>() is not { } own) return;
        if (other.GetComponent<MeshRenderer>() is { } r) r.SharedMaterials = own.materials;
    }
}
