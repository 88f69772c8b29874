namespace Longhaul.Engine;

/// <summary>Named layers 0..31 and masks over them.</summary>
public struct LayerMask
{
    private static readonly string[] names = new string[32];

    static LayerMask()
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

    public int Value;

    public LayerMask(int value) => Value = value;

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);

    public const int Everything = ~0;

    /// <summary>Names a free layer; content calls it before any lookup of that name.</summary>
    public static void Define(int layer, string name)
    {
        lock (names) names[layer] = name;
    }

    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++)
        {
            if (names[i] == name) return i;
        }
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
