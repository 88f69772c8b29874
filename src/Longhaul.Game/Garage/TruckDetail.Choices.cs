using System.Globalization;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;

namespace Longhaul.Game.Garage;

public sealed partial class TruckDetail
{
    /// <summary>Previews a body colour; the fee counts while it differs from the stored one.</summary>
    public void ChangeColor(string color)
    {
        Paint("Chassis/Body", color, own: true);
        selectedBottomColor = color;
        bottomPriceAdded = CountFee(color != Prefs.TruckBottomColor, bottomPriceAdded);
        SetPrice();
    }

    /// <summary>Previews a cab colour; the fee counts while it differs from the stored one.</summary>
    public void ChangeHeadColor(string color)
    {
        Paint("Chassis/Head", color, own: true);
        selectedHeadColor = color;
        topPriceAdded = CountFee(color != Prefs.TruckTopColor, topPriceAdded);
        SetPrice();
    }

    private bool CountFee(bool differs, bool added)
    {
        if (differs)
        {
            if (!added) total += ColorFee;
            return true;
        }
        if (added) total -= ColorFee;
        return false;
    }

    public void InstiateTop(int item) => Instiate(item, "Top", ref TopPrice);

    public void InstiateMiddle(int item) => Instiate(item, "Middle", ref MiddlePrice);

    public void InstiateBottom(int item) => Instiate(item, "Bottom", ref BottomPrice);

    /// <summary>
    /// Previews an accessory and counts its printed price in place of what the slot counted before;
    /// an accessory already bought for this truck counts nothing.
    /// </summary>
    private void Instiate(int item, string slot, ref float counted)
    {
        InstiateItem(item, slot);
        if (counted != 0f) total -= counted;
        counted = 0f;
        if (!IsOwned(slot, truckName, item))
        {
            var label = Transform.Find("Options/" + slot + "/" + item.ToString(CultureInfo.InvariantCulture) + "/Price")?.GetComponent<Text>();
            counted = ParsePrice(label?.Value);
            total += counted;
        }
        SetPrice();
    }

    /// <summary>A printed price as a number: blanks, group marks and currency signs go; unreadable text counts as 0.</summary>
    public static float ParsePrice(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        var s = text.Trim().Replace(",", "", StringComparison.Ordinal).Replace(".", "", StringComparison.Ordinal)
            .Replace("$", "", StringComparison.Ordinal).Replace("€", "", StringComparison.Ordinal).Trim();
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v >= 0f && float.IsFinite(v) ? v : 0f;
    }

    /// <summary>Hangs accessory <paramref name="item"/> of a slot on the preview, placed by the slot's table; no price effect.</summary>
    public void InstiateItem(int item, string type)
    {
        var parent = SlotParent(type);
        if (parent is null) return;
        for (int i = parent.ChildCount - 1; i >= 0; i--) DestroyImmediate(parent.GetChild(i).GameObject);

        string n = item.ToString(CultureInfo.InvariantCulture);
        var model = Resources.Load<GameObject>("Truck/Upgrade/" + type + "/" + n);
        if (model is null) return;
        var fitted = Instantiate(model, parent);
        Retag(fitted.Transform, LayerMask.NameToLayer("Upgrade"));

        var row = Custom.Find(Custom.TableOf(type), Prefs.CurrentTruck, item);
        if (row is not null)
        {
            fitted.Transform.LocalPosition = row.pos;
            fitted.Transform.LocalRotation = QuaternionUtil.Euler(row.rot);
            fitted.Transform.LocalScale = row.scale;
            switch (type)
            {
                case "Top": selectedTop = item; break;
                case "Middle": selectedMiddle = item; break;
                default: selectedBottom = item; break;
            }
        }

        ClearMarks(type);
        Transform.Find("Options/" + type + "/" + n + "/Selected")?.GameObject.SetActive(true);
        Transform.Find("Options/" + type + "/Remove")?.GameObject.SetActive(true);
    }

    /// <summary>Empties a slot of the preview and takes its counted price back.</summary>
    public void RemoveSelection(string type)
    {
        switch (type)
        {
            case "Top": Uncount(ref TopPrice); break;
            case "Middle": Uncount(ref MiddlePrice); break;
            default: Uncount(ref BottomPrice); break;
        }
        SetPrice();
        ClearMarks(type);
        ref int selected = ref type == "Top" ? ref selectedTop : ref type == "Middle" ? ref selectedMiddle : ref selectedBottom;
        if (selected != 0)
        {
            var parent = SlotParent(type);
            if (parent is not null)
                for (int i = parent.ChildCount - 1; i >= 0; i--) DestroyImmediate(parent.GetChild(i).GameObject);
            selected = 0;
        }
        Transform.Find("Options/" + type + "/Remove")?.GameObject.SetActive(false);
    }

    private void Uncount(ref float counted)
    {
        if (counted != 0f) total -= counted;
        counted = 0f;
    }

    private Transform? SlotParent(string type) =>
        truck?.Transform.Find(type == "Top" ? "Chassis/Head/Upgrade/Top" : "Chassis/Upgrade/" + type);

    /// <summary>Writes the pending total into the apply button and its confirmation.</summary>
    public void SetPrice()
    {
        string money = RuvoTools.MoneyStr(total);
        if (Transform.Find("Apply/Text")?.GetComponent<Text>() is { } apply) apply.Value = "Total : " + money;
        if (Transform.Find("Sure/Bg/Text")?.GetComponent<Text>() is { } sure)
            sure.Value = "Are you sure? Do you want to apply changes for " + money + " ?";
    }

    /// <summary>Pays for and stores the pending choices, then refits the driven truck from them.</summary>
    public void ApplyChanges()
    {
        if (Prefs.Money < total)
        {
            Transform.Find("NoMoney")!.GameObject.SetActive(true);
            return;
        }
        if (selectedBottomColor.Length > 0) Prefs.TruckBottomColor = selectedBottomColor;
        if (selectedHeadColor.Length > 0) Prefs.TruckTopColor = selectedHeadColor;

        Prefs.TruckMiddleItem = selectedMiddle;
        if (selectedMiddle != 0) Prefs.SetBoughtMiddleItem(truckName, selectedMiddle);
        Prefs.TruckBottomItem = selectedBottom;
        if (selectedBottom != 0) Prefs.SetBoughtBottomItem(truckName, selectedBottom);
        Prefs.TruckTopItem = selectedTop;
        if (selectedTop != 0) Prefs.SetBoughtTopItem(truckName, selectedTop);

        GameObject.FindWithTag("MainCamera")?.GetComponent<Init>()?.SetUpgrade();
        Stage.SetActive(false);

        Prefs.Money -= total;
        Prefs.MoneySpent += total;
        ShowBalance();

        total = 0f;
        SetPrice();
        selectedHeadColor = "";
        selectedBottomColor = "";
        bottomPriceAdded = topPriceAdded = false;
        TopPrice = MiddlePrice = BottomPrice = 0f;
        GameObject.SetActive(false);
    }
}
