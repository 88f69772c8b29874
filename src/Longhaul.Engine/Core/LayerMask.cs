namespace Longhaul.Engine;

/// <summary>The names of layers 0..31 in one engine context; content may name the free ones.</summary>
public sealed class LayerNames
{
    private readonly string?[] names = new string?[32];

    internal LayerNames()
    {
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        names[8] = "Road";
        names[9] = "PlayerBlock";
        names[10] = "GroundDetail";
        names[11] = "World";
        names[12] = "Props";
        names[13] = "Buildings";
        names[14] = "Tree";
        names[15] = "FarPlane";
        names[16] = "Traffic";
        names[17] = "Upgrade";
        names[18] = "Vehicle";
        names[19] = "Trailer";
        names[20] = "Trigger";
        names[21] = "Mirror";
    }

    /// <summary>Names a layer; content calls it before any lookup of that name.</summary>
    public void Define(int layer, string name)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
        lock (names) names[layer] = name;
    }

    public int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++)
        {
            if (names[i] == name) return i;
        }
        return -1;
    }

    public string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";
}

/// <summary>Named layers 0..31 (named per context) and masks over them.</summary>
public struct LayerMask
{
    public int Value;

    public LayerMask(int value) => Value = value;

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);

    public const int Everything = ~0;

    private static LayerNames Names => EngineContext.Current.Layers;

    /// <summary>Names a free layer of the running context; content calls it before any lookup of that name.</summary>
    public static void Define(int layer, string name) => Names.Define(layer, name);

    public static int NameToLayer(string name) => Names.NameToLayer(name);

    public static string LayerToName(int layer) => Names.LayerToName(layer);

    public static int GetMask(params string[] layerNames)
    {
        var names = Names;
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = names.NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
