using Longhaul.Engine;
using Longhaul.Game.Platform.Rain;

namespace Longhaul.Game.World;

public partial class TunnelEnterExit
{
    [NonSerialized] private RainEffect? rain;

    protected override void Start() => rain = GameObject.Find("Assets/Rain")?.GetComponent<RainEffect>();

    // Only the rain effect is switched: the weather cycle goes on, so the rain comes back at whatever strength it has reached.
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == "Player" && rain is not null) rain.Enabled = false;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag == "Player" && rain is not null) rain.Enabled = true;
    }
}
