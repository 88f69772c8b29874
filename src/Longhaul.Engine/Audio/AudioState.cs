namespace Longhaul.Engine;

/// <summary>Audio of one context: sources, listener volume and the backend that plays them. (Skeleton.)</summary>
public sealed class AudioState
{
    private readonly EngineContext ctx;

    internal AudioState(EngineContext ctx) => this.ctx = ctx;

    public float ListenerVolume { get; set; } = 1f;

    internal void Update()
    {
    }
}
