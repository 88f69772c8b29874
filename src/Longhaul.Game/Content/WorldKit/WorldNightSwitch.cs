using Longhaul.Engine;
using Longhaul.Game.Platform.Sky;

namespace Longhaul.Game.Content.WorldKit;

/// <summary>
/// Follows the sky's night flag and switches the kit's night look once per change: windows, lamp
/// heads and the lamps' lights. Each frame it only compares a flag and a count.
/// </summary>
public sealed class WorldNightSwitch : Behaviour
{
    public WorldMaterials? Materials;

    /// <summary>The sky to follow; when empty, the scene's sky is looked up once at start.</summary>
    public SkySystem? Sky;

    [NonSerialized] private int applied = -1;
    [NonSerialized] private int lampsSeen;

    /// <summary>How many times the look was switched.</summary>
    public int Switches { get; private set; }

    protected override void Start()
    {
        Sky ??= FindObjectOfType<SkySystem>();
        Step();
    }

    protected override void Update() => Step();

    /// <summary>One check: switch on a change of the flag, and bring lamps added since in line.</summary>
    internal void Step()
    {
        if (Materials is null) return;
        int state = Sky is not null && Sky.IsNight ? 1 : 0;
        if (state != applied)
        {
            applied = state;
            Materials.SetNight(state == 1);
            lampsSeen = Materials.Lamps.Count;
            Switches++;
            return;
        }
        var lamps = Materials.Lamps;
        if (lampsSeen == lamps.Count) return;
        for (int i = lampsSeen; i < lamps.Count; i++) lamps[i].Enabled = state == 1;
        lampsSeen = lamps.Count;
    }
}
