using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Content.Catalogue;

namespace Longhaul.Game.Garage;

public static partial class Custom
{
    /// <summary>Roof slot placements, under "Chassis/Head/Upgrade/Top".</summary>
    public static readonly UpgradePos[] TopItemsPos = PlacementTables.TopItemsPos;

    /// <summary>Front slot placements, under "Chassis/Upgrade/Middle".</summary>
    public static readonly UpgradePos[] MiddleItemsPos = PlacementTables.MiddleItemsPos;

    /// <summary>Side slot placements, under "Chassis/Upgrade/Bottom".</summary>
    public static readonly UpgradePos[] BottomItemsPos = PlacementTables.BottomItemsPos;

    /// <summary>The table of a slot ("Top", "Middle", anything else is "Bottom").</summary>
    public static UpgradePos[] TableOf(string slot) => slot switch
    {
        "Top" => TopItemsPos,
        "Middle" => MiddleItemsPos,
        _ => BottomItemsPos,
    };

    /// <summary>The first row of a table for this truck and accessory; names compare exactly, case included.</summary>
    public static UpgradePos? Find(UpgradePos[] table, string truck, int item)
    {
        foreach (var row in table)
            if (row.item == item && string.Equals(row.truck, truck, StringComparison.Ordinal)) return row;
        return null;
    }

    /// <summary>Shows a text on the on-screen debug line "UI/debug".</summary>
    public static void Debug(string s)
    {
        var line = GameObject.Find("UI")?.Transform.Find("debug")?.GameObject;
        if (line is null) return;
        line.SetActive(true);
        if (line.GetComponent<Text>() is { } t) t.Value = s;
    }
}
