using Longhaul.Engine;

namespace Longhaul.Game.World;

/// <summary>A ground-detail object's own materials, given back when it leaves a <see cref="CheckSplat"/> volume.</summary>
public sealed class SplatChange : Behaviour
{
    public Material[] materials = Array.Empty<Material>();
}
