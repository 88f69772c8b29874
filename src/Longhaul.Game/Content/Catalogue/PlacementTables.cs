/*
 * Holds fixed position, rotation and scale rows for accessories, keyed by slot, truck name and
 * item number, and looks them up. The R helper builds the rows once, when the static arrays are
 * initialised, and they are then shared by all callers. A lookup goes through Find, which lets
 * ForSlot choose the array and then scans it from the top. Rows are mutable objects and both
 * methods hand out the stored ones, so a caller that edits a result changes every later lookup.
 * Truck names here must match the catalogue's spelling exactly, or a truck finds no row.
 */
using System.Numerics;

namespace Longhaul.Game.Content.Catalogue;

/// <summary>
/// The accessory placement rows of the three slots. Each truck's cab and chassis are shaped so that
/// these fixed rows land the shared accessory models on it.
/// </summary>
public static class PlacementTables
{
    /// <summary>
    /// Keeps a table row on one line by packing nine loose numbers into three vectors: position
    /// first, then rotation, then scale. They are all floats, so a swapped pair still compiles and
    /// only shows as a misplaced accessory. In the Volvo's middle row for item 3, for instance,
    /// 0.64168, 0.461, 1.3107 is the position, 0, -180, 0 the rotation, and the last three the
    /// scale.
    /// </summary>
    private static UpgradePos R(string truck, int item, float px, float py, float pz, float rx, float ry, float rz, float sx, float sy, float sz) =>
        new(truck, item, new Vector3(px, py, pz), new Vector3(rx, ry, rz), new Vector3(sx, sy, sz));

    /// <summary>Roof slot, under "Chassis/Head/Upgrade/Top".</summary>
    public static readonly UpgradePos[] TopItemsPos =
    {
        R("Volvo", 1, -0.013f, 2.593f, 2.47f, 0, 0, 0, 0.3938006f, 0.4525122f, 0.4525122f),
        R("Volvo", 2, -0.013f, 2.66f, 2.53f, 0, 0, 180, 0.3938006f, 0.4525122f, 0.4525122f),
        R("Renault", 1, -0.004f, -0.797f, 0.779f, 90, 0, 0, 0.4251617f, 0.4525122f, 0.4525122f),
        R("Renault", 2, -0.004f, -0.844f, 0.821f, 90, 180, 0, 0.4251617f, 0.4525122f, 0.4525122f),
        R("Daf", 1, -0.004f, -0.606f, 1.277f, 90, 0, 0, 0.3940265f, 0.4107178f, 0.4107178f),
        R("Daf", 2, -0.004f, -0.661f, 1.304f, 90, 180, 0, 0.3940265f, 0.4107178f, 0.4107178f),
        R("Iveco", 1, -0.004f, -0.661f, 0.671f, 90, 0, 0, 0.4100417f, 0.4274114f, 0.4274114f),
        R("Iveco", 2, -0.004f, -0.635f, 0.788f, 90, 0, 180, 0.4271807f, 0.4452764f, 0.4452764f),
        R("Ford", 1, -0.004f, -0.608f, 0.924f, 90, 0, 0, 0.3843321f, 0.4006127f, 0.4006127f),
        R("Ford", 2, -0.004f, -0.593f, 0.969f, 90, 0, 180, 0.3887345f, 0.4052016f, 0.4052016f),
        R("Mercedes", 1, 0, 1.149f, 0.514f, 0, 0, 0, 0.3938006f, 0.4525122f, 0.4525122f),
        R("Mercedes", 2, 0, 1.247f, 0.563f, 0, 0, 180, 0.3780486f, 0.4344117f, 0.4344117f),
        R("Scania", 1, 0, 0.956f, 0.715f, 0, 0, 0, 0.4036791f, 0.4525122f, 0.4525122f),
        R("Scania", 2, 0, 0.992f, 0.732f, 0, 0, 180, 0.4200032f, 0.4785291f, 0.4785291f),
    };

    /// <summary>Front slot, under "Chassis/Upgrade/Middle".</summary>
    public static readonly UpgradePos[] MiddleItemsPos =
    {
        R("Volvo", 1, 0, 0.356f, 3.128f, -85.755f, 0, 180, 0.4525122f, 0.4525122f, 0.4525122f),
        R("Volvo", 2, 0, 0.531f, 3.11f, -87.006f, 0, 180, 0.414732f, 0.414732f, 0.414732f),
        R("Volvo", 3, 0.64168f, 0.461f, 1.3107f, 0, -180, 0, 0.3587642f, 0.4172243f, 0.4172243f),
        R("Renault", 1, 0, 0.681f, 2.94f, -85.85101f, 0, 180, 0.4525122f, 0.4525122f, 0.4525122f),
        R("Renault", 2, 0, 0.877f, 2.94f, -87.553f, 0, 180, 0.4525122f, 0.4525122f, 0.4525122f),
        R("Renault", 3, 0.64168f, 0.343f, 1.3107f, 0, -180, 0, 0.3587642f, 0.4172243f, 0.4172243f),
        R("Daf", 1, 0, 0.68f, 3.128f, -85.755f, 0, 180, 0.4525122f, 0.4525122f, 0.4525122f),
        R("Daf", 2, 0, 0.697f, 3.11f, -87.006f, 0, 180, 0.414732f, 0.414732f, 0.414732f),
        R("Iveco", 1, 0, 0.68f, 3.385f, -86.86f, 0, 180, 0.4525122f, 0.4525122f, 0.4525122f),
        R("Iveco", 2, 0, 0.697f, 3.358f, -87.006f, 0, 180, 0.414732f, 0.414732f, 0.414732f),
        R("Ford", 1, 0, 0.548f, 3.365f, -86.86f, 0, 180, 0.4525122f, 0.4525122f, 0.4525122f),
        R("Ford", 2, 0, 0.593f, 3.353f, -87.006f, 0, 180, 0.414732f, 0.414732f, 0.414732f),
        R("Mercedes", 1, 0, 0.735f, 3.089f, -93.384f, 180, 0, 0.3843321f, 0.4006127f, 0.4006127f),
        R("Mercedes", 2, 0, 0.735f, 3.089f, -93.384f, 180, 0, 0.3843321f, 0.4006127f, 0.4006127f),
        R("Scania", 1, 0, 0.735f, 3.148f, -88.207f, -180, 0, 0.3843321f, 0.4006127f, 0.4006127f),
        R("Scania", 2, 0, 0.735f, 3.127f, -90.68f, -180, 0, 0.3843321f, 0.4006127f, 0.4006127f),
    };

    /// <summary>Low front slot, under "Chassis/Upgrade/Bottom".</summary>
    public static readonly UpgradePos[] BottomItemsPos =
    {
        R("Volvo", 1, -0.012f, -0.322f, 2.727f, -85.755f, 0, 180, 0.4197269f, 0.4525122f, 0.4525122f),
        R("Volvo", 2, -0.013f, -0.343f, 2.475f, 0, 0, 180, 0.4342152f, 0.414732f, 0.7637316f),
        R("Volvo", 3, -0.013f, -0.343f, 2.512f, 0, 0, 180, 0.4342152f, 0.414732f, 0.7637316f),
        R("Renault", 1, -0.04f, -0.283f, 2.636f, -85.755f, 0, 180, 0.46147f, 0.241523f, 0.4525122f),
        R("Renault", 2, -0.025f, -0.257f, 2.526f, 0, 0, 180, 0.4602681f, 0.4396159f, 0.4637209f),
        R("Renault", 3, -0.025f, -0.211f, 2.563f, 0, 0, 180, 0.4602681f, 0.4396159f, 0.4637209f),
        R("Daf", 1, -0.003f, -0.219f, 2.729f, -88.832f, 0, 180, 0.4366862f, 0.3703886f, 0.4525122f),
        R("Daf", 2, -0.013f, -0.224f, 2.475f, 0, 0, 180, 0.4342152f, 0.414732f, 0.7637316f),
        R("Daf", 3, -0.013f, -0.245f, 2.512f, 0, 0, 180, 0.4342152f, 0.414732f, 0.7637316f),
        R("Iveco", 1, -0.003f, -0.276f, 2.949f, -88.832f, 0, 180, 0.4500372f, 0.3703886f, 0.4525122f),
        R("Iveco", 2, -0.013f, -0.272f, 2.711f, 0, 0, 180, 0.4664843f, 0.414732f, 0.7637316f),
        R("Iveco", 3, -0.013f, -0.251f, 2.773f, 0, 0, 180, 0.462579f, 0.414732f, 0.7637316f),
        R("Ford", 1, -0.003f, -0.317f, 2.883f, -88.832f, 0, 180, 0.4682405f, 0.4356198f, 0.4800702f),
        R("Ford", 2, -0.013f, -0.325f, 2.695f, 0, 0, 180, 0.4793704f, 0.4230267f, 0.7790062f),
        R("Ford", 3, -0.013f, -0.294f, 2.81f, 0, 0, 180, 0.4690492f, 0.4579231f, 0.6577144f),
        R("Mercedes", 1, 0, -0.188f, 2.679f, -88.832f, 0, 180, 0.423035f, 0.3481652f, 0.4253614f),
        R("Mercedes", 2, 0, -0.218f, 2.564f, 0, 0, 180, 0.423035f, 0.3481652f, 0.5323175f),
        R("Mercedes", 3, 0, -0.219f, 2.546f, 3.048f, 0, 180, 0.423035f, 0.3481652f, 0.6155945f),
        R("Scania", 1, 0, -0.241f, 2.834f, -90.715f, 0, 180, 0.4314957f, 0.3551285f, 0.4338686f),
        R("Scania", 2, 0, -0.276f, 2.686f, -1.599f, 0, 180, 0.4409923f, 0.3481652f, 0.5686393f),
        R("Scania", 3, 0, -0.254f, 2.676f, 0, 0, 180, 0.4360654f, 0.3481652f, 0.6155945f),
    };

    /// <summary>
    /// Matches the slot name exactly, and anything other than "Top" or "Middle" falls through to
    /// the bottom table. That covers "Bottom" itself, but also "top" in lower case, an unknown name
    /// and null, none of which throws. A new slot therefore needs its own arm here, or its lookups
    /// quietly return bottom rows. The array is returned as it is, not copied.
    /// </summary>
    public static UpgradePos[] ForSlot(string slot) => slot switch
    {
        "Top" => TopItemsPos,
        "Middle" => MiddleItemsPos,
        _ => BottomItemsPos,
    };

    /// <summary>The first row for a truck and item (exact, case-sensitive), or null.</summary>
    public static UpgradePos? Find(string slot, string truck, int item)
    {
        // Walks the table in written order, so if a truck and item were listed twice, the upper
        // row would win and the lower one would never be found. The order of trucks within a table
        // is otherwise free. The longest table has 21 rows, which keeps a plain scan cheap.
        foreach (var r in ForSlot(slot))
        {
            // Both keys must agree, because item numbers start again at 1 for each truck.
            // Find("Middle", "Renault", 3) passes the Volvo's three rows, including its item 3,
            // and stops at the sixth. A null truck name equals no row and ends in the null result
            // instead of an exception.
            if (r.item == item && string.Equals(r.truck, truck, StringComparison.Ordinal)) return r;
        }
        // A normal outcome that callers have to handle, since the tables do not cover the same
        // items. The top table stops at item 2, and in the middle table only the Volvo and the
        // Renault have an item 3, so Find("Middle", "Daf", 3) gives null. Item 0 has no row in any
        // table.
        return null;
    }
}
