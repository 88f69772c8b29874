using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;

namespace Longhaul.Game.Garage;

/// <summary>
/// The customisation view: a stripped copy of the current truck on the lit stage "Assets/TruckDetail",
/// paint for cab and body, one accessory per slot, and the running total of what the choices cost.
/// Nothing is stored until the player applies.
/// </summary>
public sealed partial class TruckDetail : Behaviour
{
    public GameObject? truck;
    public string truckName = "";
    public float total;
    public float refIntencity;
    public string selectedHeadColor = "";
    public string selectedBottomColor = "";
    public bool bottomPriceAdded;
    public bool topPriceAdded;
    public int selectedMiddle;
    public int selectedBottom;
    public int selectedTop;
    public float TopPrice;
    public float MiddlePrice;
    public float BottomPrice;

    public const string ColorFeeText = "500";
    public const float ColorFee = 500f;

    private static readonly string[] Slots = { "Middle", "Bottom", "Top" };

    // Parts of the preview that need the physics, sounds or cab view of a driven truck.
    private static readonly string[] StrippedObjects =
    {
        "Wheel Colliders", "PlayerTraffic", "Chassis/Head/Interior", "Chassis/Shadow", "Sounds",
        "All Contact Particles", "All Audio Sources", "CameraPos", "Static", "COM",
    };

    [NonSerialized] private GameObject? stage;

    /// <summary>The stage "Assets/TruckDetail"; it is inactive while the view is closed, so it is found from "Assets".</summary>
    public GameObject Stage => stage ??= GameObject.Find("Assets")!.Transform.Find("TruckDetail")!.GameObject;

    /// <summary>Opens the view; the preview is rebuilt only when the current truck changed since the last opening.</summary>
    public void SetTruck()
    {
        var st = Stage;
        // Opened again while open, the scene's own intensity is still the one saved.
        if (!GameObject.ActiveInHierarchy) refIntencity = RenderSettings.ReflectionIntensity;
        RenderSettings.ReflectionIntensity = 1f;

        if (truckName != Prefs.CurrentTruck)
        {
            // Built while the stage is still hidden, so the copy's driving parts never wake before they go.
            st.SetActive(false);
            BuildPreview(st);
        }
        st.SetActive(true);

        for (int s = 0; s < Slots.Length; s++)
        {
            var slot = Options(Slots[s]);
            for (int i = 0; i < slot.ChildCount; i++)
            {
                var option = slot.GetChild(i);
                if (!IsOption(option, out int n)) continue;
                // A number without a placement row for this truck could never be fitted: it is not offered.
                option.GameObject.SetActive(Custom.Find(Custom.TableOf(Slots[s]), truckName, n) is not null);
                bool owned = IsOwned(Slots[s], truckName, n);
                option.Find("Owned")?.GameObject.SetActive(owned);
                option.Find("Price")?.GameObject.SetActive(!owned);
            }
        }
        Transform.Find("Colors")!.GameObject.SetActive(truckName != "Renault");
        GameObject.SetActive(true);
    }

    private void BuildPreview(GameObject st)
    {
        var stageT = st.Transform;
        for (int i = stageT.ChildCount - 1; i >= 0; i--)
        {
            var child = stageT.GetChild(i).GameObject;
            if (child.Name.Contains("Clone", StringComparison.Ordinal)) DestroyImmediate(child);
        }

        truckName = Prefs.CurrentTruck;
        truck = Instantiate(Resources.Load<GameObject>("Truck/" + truckName)!, stageT);
        var t = truck.Transform;
        t.LocalPosition = System.Numerics.Vector3.Zero;
        t.LocalRotation = System.Numerics.Quaternion.Identity;
        if (truck.GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = true;
        foreach (var path in StrippedObjects) DestroyImmediate(t.Find(path)?.GameObject);
        // Every behaviour of the root serves the driven truck (controller, damage, lamps, additions).
        foreach (var c in truck.GetComponents<Behaviour>()) DestroyImmediate(c);
        DestroyImmediate(truck.GetComponent<Rigidbody>());
        if (t.Find("Chassis/Head") is { } head)
        {
            DestroyImmediate(head.GetComponent<ConfigurableJoint>());
            DestroyImmediate(head.GetComponent<Rigidbody>());
        }
        // The preview stands in no physics: its hulls would only collide with the stage.
        foreach (var col in truck.GetComponentsInChildren<Collider>(true)) DestroyImmediate(col);

        truck.Tag = "Untagged";
        Retag(t, LayerMask.NameToLayer("Upgrade"));

        var cam = stageT.Find("Camera")?.GetComponent<StageOrbit>();
        if (cam is not null) cam.target = t;

        Paint("Chassis/Body", Prefs.TruckBottomColor, own: true);
        Paint("Chassis/Head", Prefs.TruckTopColor, own: true);
        selectedBottomColor = "";
        selectedHeadColor = "";
        foreach (var slot in Slots) ClearMarks(slot);

        selectedMiddle = selectedBottom = selectedTop = 0;
        if (Prefs.TruckMiddleItem != 0) InstiateItem(Prefs.TruckMiddleItem, "Middle");
        if (Prefs.TruckBottomItem != 0) InstiateItem(Prefs.TruckBottomItem, "Bottom");
        if (Prefs.TruckTopItem != 0) InstiateItem(Prefs.TruckTopItem, "Top");

        bottomPriceAdded = topPriceAdded = false;
        TopPrice = MiddlePrice = BottomPrice = 0f;
        total = 0f;
        SetPrice();
    }

    /// <summary>Closing the view, however it happens, puts the scene's reflection back and hides the stage.</summary>
    protected override void OnDisable()
    {
        RenderSettings.ReflectionIntensity = refIntencity;
        if (stage is not null && !stage.IsDestroyed) stage.SetActive(false);
        GameObject.SetActive(false);
    }

    private Transform Options(string slot) => Transform.Find("Options/" + slot)!;

    /// <summary>An option button of a slot: every child but "Remove" and "Close", named by its number.</summary>
    private static bool IsOption(Transform child, out int n)
    {
        n = 0;
        if (child.Name == "Remove" || child.Name == "Close") return false;
        return int.TryParse(child.Name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out n);
    }

    private void ClearMarks(string slot)
    {
        var s = Options(slot);
        for (int i = 0; i < s.ChildCount; i++)
        {
            var c = s.GetChild(i);
            if (c.Name == "Remove" || c.Name == "Close") continue;
            c.Find("Selected")?.GameObject.SetActive(false);
        }
    }

    internal static bool IsOwned(string slot, string truck, int n) => slot switch
    {
        "Top" => Prefs.GetBoughtTopItem(truck, n),
        "Middle" => Prefs.GetBoughtMiddleItem(truck, n),
        _ => Prefs.GetBoughtBottomItem(truck, n),
    };

    private static void Retag(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        t.GameObject.Tag = "Untagged";
        for (int i = 0; i < t.ChildCount; i++) Retag(t.GetChild(i), layer);
    }

    /// <summary>Puts a colour on a part of the preview; "Grey" is the bare material.</summary>
    private void Paint(string part, string colour, bool own = false)
    {
        var r = truck?.Transform.Find(part)?.GetComponent<MeshRenderer>();
        if (r is null) return;
        var m = own ? r.Material : r.SharedMaterial;
        m?.SetTexture("_DetailAlbedoMap", colour == "Grey" ? null : Resources.Load<Texture>("Truck/Colors/" + colour));
    }

    private Text? balance, headerBalance;

    /// <summary>The menu's profile balance and its header's money, where the menu has them.</summary>
    private void ShowBalance()
    {
        balance ??= Transform.Parent?.Parent?.Find("Navigation/Panel/Profile/Panel/Balance")?.GetComponent<Text>();
        // The pause menu's header stays on screen over the garage.
        headerBalance ??= Transform.Parent?.Parent?.Find("Header/coins/Balance")?.GetComponent<Text>();
        string money = RuvoTools.MoneyStr(Prefs.Money);
        if (balance is not null) balance.Value = money;
        if (headerBalance is not null) headerBalance.Value = money;
    }
}
