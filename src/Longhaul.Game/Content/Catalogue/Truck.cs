using Longhaul.Engine;

namespace Longhaul.Game.Content.Catalogue;

/// <summary>A catalogue entry of a truck or a trailer: the name keys ownership, model, saved values and placements.</summary>
public sealed class Truck
{
    public string Name = "";
    public float Price;
    public int Hp;
    public Texture2D? Image;
    public int Level;

    public Truck() { }

    public Truck(string name, float price, int hp, int level)
    {
        Name = name;
        Price = price;
        Hp = hp;
        Level = level;
    }

    public override string ToString() => Name;
}
