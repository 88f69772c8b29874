namespace Longhaul.Engine;

/// <summary>The UI of one context: canvases and the event system. (Skeleton.)</summary>
public sealed class UiSystem
{
    private readonly EngineContext ctx;

    internal UiSystem(EngineContext ctx) => this.ctx = ctx;

    internal void ProcessEvents()
    {
    }
}
