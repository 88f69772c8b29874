namespace Longhaul.Engine;

/// <summary>Draws the frame through the render backend; headless hosts have none. (Skeleton.)</summary>
public sealed class RenderState
{
    private readonly EngineContext ctx;

    internal RenderState(EngineContext ctx) => this.ctx = ctx;

    public IRenderBackend? Backend { get; set; }

    internal void RenderFrame() => Backend?.RenderFrame(ctx);
}

/// <summary>What a window implements to draw the scene and the UI.</summary>
public interface IRenderBackend
{
    void RenderFrame(EngineContext context);
}
