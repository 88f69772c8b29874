/*
 * Dresses model instances for the gallery and keeps them from driving off. Apply sets body and cab
 * colours, Fit swaps the accessory in one slot, and MakeStatic disarms physics and vehicle
 * scripts. GarageGallery calls them once for each model it sets up, while GalleryCycle calls Apply
 * and Fit again at each step.
 */
using Longhaul.Engine;
using Longhaul.Game.Content.Catalogue;
using Longhaul.Game.Content.Models.Accessories;
using Longhaul.Game.Content.Textures;

namespace Longhaul.Game.Content.Gallery;

/// <summary>Paints and fits a truck instance the way the game does (own materials, placement rows).</summary>
public static class GalleryPaint
{
    public static void Apply(GameObject truck, string name, string body, string cab)
    {
        Paint(truck.Transform.Find("Chassis/Body")?.GetComponent<MeshRenderer>(), body);
        Paint(truck.Transform.Find("Chassis/Head")?.GetComponent<MeshRenderer>(), cab);
    }

    private static void Paint(MeshRenderer? r, string colour)
    {
        if (r is null) return;
        // Grey is the absence of a paint texture: null clears the detail map and the base material
        // shows.
        var tex = colour == PaintTextures.Grey ? null : Resources.Load<Texture2D>(PaintTextures.ResourcePrefix + colour);
        r.Material!.SetTexture("_DetailAlbedoMap", tex);
    }

    /// <summary>Fits accessory <paramref name="item"/> of a slot by the placement row (skips items without a row).</summary>
    public static GameObject? Fit(GameObject truck, string name, string slot, int item)
    {
        var row = PlacementTables.Find(slot, name, item);
        if (row is null) return null;
        var parent = truck.Transform.Find(slot == "Top" ? "Chassis/Head/Upgrade/Top" : "Chassis/Upgrade/" + slot);
        var template = Resources.Load(AccessoryBuilder.ResourcePrefix + slot + "/" + item.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Checked before anything is destroyed, so a failed lookup leaves the old accessory in
        // place. GalleryCycle relies on the null result to empty the slot itself.
        if (parent is null || template is null) return null;
        // Counts down because each removal shortens the child list.
        for (int i = parent.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(parent.GetChild(i).GameObject);
        var go = EngineObject.Instantiate(template, parent);
        go.Transform.LocalPosition = row.pos;
        go.Transform.LocalRotation = QuaternionUtil.Euler(row.rot);
        go.Transform.LocalScale = row.scale;
        return go;
    }

    /// <summary>Gallery models stand still: bodies kinematic, vehicle controllers off.</summary>
    public static void MakeStatic(GameObject go)
    {
        // Joints go first, so that none is left pulling on the bodies made kinematic next.
        foreach (var j in go.GetComponentsInChildren<ConfigurableJoint>(true)) EngineObject.DestroyImmediate(j);
        foreach (var rb in go.GetComponentsInChildren<Rigidbody>(true)) rb.IsKinematic = true;
        foreach (var b in go.GetComponentsInChildren<Behaviour>(true))
        {
            // Matches the exact class name: a renamed class or a subclass is not switched off
            // until it is listed here.
            string t = b.GetType().Name;
            if (t is "CarController" or "Trailer" or "VehicleWheel" or "TrafficVehicle" or "TrafficDriver" or "TrafficRoute") b.Enabled = false;
        }
    }
}
