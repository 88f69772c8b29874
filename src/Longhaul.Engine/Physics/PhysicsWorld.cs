namespace Longhaul.Engine;

/// <summary>The physics world of one context. (Skeleton: bodies, colliders and queries come with the physics layer.)</summary>
public sealed class PhysicsWorld
{
    private readonly EngineContext ctx;

    internal PhysicsWorld(EngineContext ctx) => this.ctx = ctx;

    public System.Numerics.Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal void Step(float dt)
    {
    }

    internal void DispatchReports()
    {
    }

    internal void Interpolate()
    {
    }
}
