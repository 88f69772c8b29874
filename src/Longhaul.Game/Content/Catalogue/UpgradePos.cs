using System.Numerics;

namespace Longhaul.Game.Content.Catalogue;

/// <summary>One accessory placement row: where accessory <see cref="item"/> sits on <see cref="truck"/> under its slot parent.</summary>
public sealed class UpgradePos
{
    public string truck;
    public int item;
    public Vector3 pos;
    public Vector3 rot;
    public Vector3 scale;

    public UpgradePos(string truck, int item, Vector3 pos, Vector3 rot, Vector3 scale)
    {
        this.truck = truck;
        this.item = item;
        this.pos = pos;
        this.rot = rot;
        this.scale = scale;
    }
}
