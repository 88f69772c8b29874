namespace Longhaul.Engine;

/// <summary>Advances animators and animation clips each frame. (Skeleton.)</summary>
public sealed class AnimationSystem
{
    private readonly EngineContext ctx;

    internal AnimationSystem(EngineContext ctx) => this.ctx = ctx;

    internal void Update(float deltaTime, float unscaledDeltaTime)
    {
    }
}
