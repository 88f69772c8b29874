namespace Longhaul.Engine;

/// <summary>Base of all colliders.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }
}
