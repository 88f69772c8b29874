using System.Globalization;

namespace Longhaul.Game.Core;

public static partial class Prefs
{
    /// <summary>
    /// A per-truck key: the base text followed by the current truck's name. The last composed key is kept
    /// so that reads while the same truck is driven build no text.
    /// </summary>
    private sealed class TruckKey
    {
        private sealed record Pair(string Truck, string Key);

        private readonly string keyBase;
        private Pair? last;

        public TruckKey(string keyBase) => this.keyBase = keyBase;

        public string Current
        {
            get
            {
                string truck = CurrentTruck;
                var p = last;
                if (p is not null && (ReferenceEquals(p.Truck, truck) || string.Equals(p.Truck, truck, StringComparison.Ordinal))) return p.Key;
                p = new Pair(truck, keyBase + truck);
                last = p;
                return p.Key;
            }
        }
    }

    private static readonly TruckKey TruckDamageKey = new("sdm33433mrikelm");
    private static readonly TruckKey FuelKey = new("f33o495959ldsall3");
    private static readonly TruckKey TruckTopColorKey = new("sdm33433clrmrikelm");
    private static readonly TruckKey TruckBottomColorKey = new("sdm33433clrmrikelbm");
    private static readonly TruckKey TruckMiddleItemKey = new("sdm3sx33clrmrikelbm");
    private static readonly TruckKey TruckBottomItemKey = new("bot3sx33clrmrikelbm");
    private static readonly TruckKey TruckTopItemKey = new("tot3sx33clrmrikelbm");

    /// <summary>Condition of the current truck: 1 intact, 0 wrecked.</summary>
    public static float TruckDamage
    {
        get => S.GetFloat(TruckDamageKey.Current, 1f);
        set => S.SetFloat(TruckDamageKey.Current, value);
    }

    /// <summary>Fuel of the current truck as a fraction of a full tank.</summary>
    public static float Fuel
    {
        get => S.GetFloat(FuelKey.Current, 1f);
        set => S.SetFloat(FuelKey.Current, value);
    }

    /// <summary>Paint of the cab: a colour texture name, or "Grey" for none.</summary>
    public static string TruckTopColor
    {
        get => S.GetString(TruckTopColorKey.Current, "Red");
        set => S.SetString(TruckTopColorKey.Current, value);
    }

    /// <summary>Paint of the chassis body.</summary>
    public static string TruckBottomColor
    {
        get => S.GetString(TruckBottomColorKey.Current, "Red");
        set => S.SetString(TruckBottomColorKey.Current, value);
    }

    /// <summary>Fitted middle accessory: 0 none, n the item number.</summary>
    public static int TruckMiddleItem
    {
        get => S.GetInt(TruckMiddleItemKey.Current, 0);
        set => S.SetInt(TruckMiddleItemKey.Current, value);
    }

    public static int TruckBottomItem
    {
        get => S.GetInt(TruckBottomItemKey.Current, 0);
        set => S.SetInt(TruckBottomItemKey.Current, value);
    }

    /// <summary>Fitted roof accessory.</summary>
    public static int TruckTopItem
    {
        get => S.GetInt(TruckTopItemKey.Current, 0);
        set => S.SetInt(TruckTopItemKey.Current, value);
    }

    // Ownership is only ever granted; nothing takes it away.

    private static string Item(int item) => item.ToString(CultureInfo.InvariantCulture);

    /// <summary>The truck or trailer called Name is owned (both share this record).</summary>
    public static void SetTruckBought(string Name) => S.SetBool("ac3xap34" + Name + "aasd334", true);

    public static bool GetTruckBought(string Name) => S.GetBool("ac3xap34" + Name + "aasd334", false);

    public static void SetBoughtMiddleItem(string truck, int item) => S.SetBool("ac3xap34" + truck + "a" + Item(item) + "asd334", true);

    public static bool GetBoughtMiddleItem(string truck, int item) => S.GetBool("ac3xap34" + truck + "a" + Item(item) + "asd334", false);

    public static void SetBoughtBottomItem(string truck, int item) => S.SetBool("acbx3xap34" + truck + "s" + Item(item) + "acbx3xap34", true);

    public static bool GetBoughtBottomItem(string truck, int item) => S.GetBool("acbx3xap34" + truck + "s" + Item(item) + "acbx3xap34", false);

    public static void SetBoughtTopItem(string truck, int item) => S.SetBool("a23sc3xap34" + truck + "a" + Item(item) + "a23sc3xap34", true);

    public static bool GetBoughtTopItem(string truck, int item) => S.GetBool("a23sc3xap34" + truck + "a" + Item(item) + "a23sc3xap34", false);
}
