/*
 * Builds the garage screens as a tree of named UI objects plus a separate 3D stage, then connects
 * them to their behaviour. Build comes first and makes the panels and the stage; Attach comes
 * second, finds those objects by path and adds TruckList and TruckDetail to them. Object names are
 * therefore the contract between the two halves: accessory buttons are named by number and paint
 * swatches by colour, and Attach reads both back. The stage camera draws into a render texture
 * that Attach places in the customisation view's picture. Most overlays are built hidden and are
 * opened later by handlers or by the attached components.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Content.Catalogue;
using Longhaul.Game.Content.Models;
using Longhaul.Game.Content.Models.Builders;
using Longhaul.Game.Core;
using Longhaul.Game.Garage;
using Color = Longhaul.Engine.Color;

namespace Longhaul.Game.Content.Scenes.Main;

/// <summary>
/// The garage tab's catalogue, detail and customisation panels under "UI/SettingsPanel/Garage", and
/// the customisation stage "Assets/TruckDetail" with its orbit camera and lit turntable.
/// </summary>
internal static class MainGaragePanels
{
    public const string StagePath = "Assets/TruckDetail";
    /// <summary>
    /// Far above the world origin. BuildStage moves the stage here even when it finds an existing
    /// one.
    /// </summary>
    private static readonly Vector3 StagePlace = new(0f, 600f, 0f);

    private static readonly Color Accent = new(0.96f, 0.62f, 0.12f, 1f);
    private static readonly Color Dark = new(0.05f, 0.06f, 0.08f, 0.92f);
    private static readonly Color Card = new(0.13f, 0.15f, 0.19f, 0.96f);
    private static readonly Color Green = new(0.3f, 0.85f, 0.35f, 1f);

    /// <summary>Printed prices of the accessories, per slot and number.</summary>
    internal static readonly (string Slot, int Item, float Price)[] AccessoryPrices =
    {
        ("Top", 1, 1500), ("Top", 2, 2500),
        ("Middle", 1, 2000), ("Middle", 2, 3000), ("Middle", 3, 3500),
        ("Bottom", 1, 1200), ("Bottom", 2, 1800), ("Bottom", 3, 2200),
    };

    /// <summary>
    /// Unpacks the scene build, so the overload below can also be used with a bare canvas and
    /// assets object.
    /// </summary>
    public static void Build(MainSceneBuild b) => Build(b.Ui, b.Assets);

    /// <summary>The garage's panels under a "UI" canvas and its stage under "Assets".</summary>
    internal static void Build(UiBuilder canvas, GameObject assets)
    {
        // Must run first, since the panels below are made as children of the object it returns.
        var garage = GarageRoot(canvas);
        var ui = new UiBuilder(garage);
        BuildTruckList(ui);
        BuildTrailers(ui);
        BuildBuy(ui);
        BuildWarn(ui);
        BuildTruckDetail(ui);
        BuildStage(assets);
    }

    /// <summary>
    /// "UI/SettingsPanel/Garage", made here when the menu has not made it: the menu starts closed and
    /// the garage is not its first tab.
    /// </summary>
    private static Transform GarageRoot(UiBuilder ui)
    {
        // Looks for each level separately, so a menu that exists without a garage tab gets only
        // the missing part.
        var panel = ui.Parent.Find("SettingsPanel");
        if (panel is null)
        {
            panel = ui.Panel("SettingsPanel", Place.Fill(), new Color(0.02f, 0.03f, 0.05f, 0.9f)).Parent;
            // Only a panel made here is hidden. One that already exists keeps whatever state it
            // has.
            panel.GameObject.SetActive(false);
        }
        var garage = panel.Find("Garage");
        if (garage is null)
        {
            // Under(panel) makes the tab a child of the settings panel instead of the canvas,
            // which is where Attach searches for "SettingsPanel/Garage".
            garage = ui.Under(panel).Panel("Garage", Place.Fill(20, 20, 20, 170)).Parent;
            garage.GameObject.SetActive(false);
        }
        return garage;
    }

    private static void BuildTruckList(UiBuilder garage)
    {
        // This list is also called "Garage", so its full path is "SettingsPanel/Garage/Garage". It
        // takes the left 57% of the tab and the trailers start at 58%.
        var list = garage.Panel("Garage", Place.Stretch(new Vector2(0, 0), new Vector2(0.57f, 1), Vector2.Zero, Vector2.Zero), Dark, SpriteKit.RoundedRect(96, 96, 20));
        list.Label("Title", Place.TopStrip(-10, 60), "TRUCKS", 40, TextAnchor.MiddleCenter, Accent);
        list.ScrollList("ScrollView", Place.Fill(0, 0, 0, 70), out _, background: new Color(0, 0, 0, 0));

        // Holds the card templates inside a hidden parent, so they do not show themselves. Attach
        // looks them up as "Samples/sampleTruck" and "Samples/sampleTrailer", so those names must
        // stay.
        var samples = list.Panel("Samples", Place.Fill());
        samples.Rect.GameObject.SetActive(false);
        TruckCard(samples);
        TrailerCard(samples);

        BuildDetail(list);
    }

    /// <summary>A truck card: picture, power, price or owned mark, level lock, the driven marker.</summary>
    private static void TruckCard(UiBuilder samples)
    {
        // A template with blank texts and no click action. Attach passes it to TruckList, so child
        // names such as "Header", "Price" and "Lvl" should be changed only together with that
        // class.
        var card = samples.Button("sampleTruck", Place.TopLeft(0, 0, 420, 190).WithPivot(0, 0), null, null, SpriteKit.RoundedRect(96, 64, 16), Card);
        var c = new UiBuilder(card.Transform);
        var header = c.Panel("Header", Place.TopStrip(-6, 40));
        header.Label("Name", Place.TopLeft(16, 0, 220, 40), "", 28, TextAnchor.MiddleLeft);
        var driving = header.Label("Driving", Place.TopRight(-12, 0, 160, 40), "DRIVING", 26, TextAnchor.MiddleRight, Green);
        driving.GameObject.SetActive(false);
        c.Image("Truck", Place.Left(10, -5, 250, 156).WithPivot(0, 0.5f));
        // "Value" and "Owned" fill the same rectangle, so one has to be off whenever the other
        // shows. The price is the starting choice.
        var price = c.Panel("Price", Place.BottomRight(-12, 14, 170, 44));
        price.Label("Value", Place.Fill(), "", 30, TextAnchor.MiddleRight, Accent);
        price.Label("Owned", Place.Fill(), "OWNED", 30, TextAnchor.MiddleRight, Green).GameObject.SetActive(false);
        var lvl = c.Panel("Lvl", Place.Center(-80, 0, 150, 56), new Color(0.1f, 0.1f, 0.12f, 0.85f), SpriteKit.RoundedRect(64, 32, 12));
        lvl.Label("Text", Place.Fill(), "", 30);
        // The level lock starts hidden, so a card looks unlocked until something turns the plate
        // on.
        lvl.Rect.GameObject.SetActive(false);
        c.Panel("HP", Place.Right(-12, 10, 150, 44)).Label("Value", Place.Fill(), "", 28, TextAnchor.MiddleRight);
    }

    /// <summary>A trailer card: name, picture, price or owned mark, level lock.</summary>
    private static void TrailerCard(UiBuilder samples)
    {
        // Follows the truck card's child names for the picture, price and level lock, but the
        // title sits at "Header/Text" instead of "Header/Name", and there is no power figure or
        // driving mark.
        var card = samples.Button("sampleTrailer", Place.TopLeft(0, 0, 670, 130).WithPivot(0, 0), null, null, SpriteKit.RoundedRect(96, 64, 16), Card);
        var c = new UiBuilder(card.Transform);
        c.Panel("Header", Place.TopRight(-14, -8, 360, 44)).Label("Text", Place.Fill(), "", 32, TextAnchor.MiddleRight);
        c.Image("Truck", Place.Left(10, 0, 320, 120).WithPivot(0, 0.5f));
        // Same pairing as on the truck card: price and owned mark overlap, and the mark starts
        // off.
        var price = c.Panel("Price", Place.BottomRight(-14, 12, 240, 44));
        price.Label("Value", Place.Fill(), "", 30, TextAnchor.MiddleRight, Accent);
        price.Label("Owned", Place.Fill(), "OWNED", 30, TextAnchor.MiddleRight, Green).GameObject.SetActive(false);
        var lvl = c.Panel("Lvl", Place.Center(0, 0, 150, 56), new Color(0.1f, 0.1f, 0.12f, 0.85f), SpriteKit.RoundedRect(64, 32, 12));
        lvl.Label("Text", Place.Fill(), "", 30);
        lvl.Rect.GameObject.SetActive(false);
    }

    private static void BuildDetail(UiBuilder list)
    {
        var detail = list.Panel("Detail", Place.Fill(), new Color(0.02f, 0.02f, 0.03f, 0.9f));
        // The overlay's own object, kept for the Close handler. Closing hides the backdrop and the
        // box together.
        var go = detail.Rect.GameObject;
        var panel = detail.Panel("Panel", Place.Center(0, 0, 900, 720), new Color(0.1f, 0.11f, 0.14f, 1f), SpriteKit.RoundedRect(96, 96, 24));
        panel.Label("Name", Place.TopStrip(-70, 50), "", 40, TextAnchor.MiddleCenter, Accent);
        panel.Image("Image", Place.Top(0, -90, 640, 400));
        panel.Panel("Header", Place.TopStrip(-16, 60)).Label("Balance", Place.Fill(20, 0, 20, 0), "", 32, TextAnchor.MiddleLeft);
        var price = panel.Panel("Price", Place.Bottom(-220, 150, 360, 60));
        price.Label("Value", Place.Fill(), "", 40, TextAnchor.MiddleLeft, Accent);
        price.Label("Owned", Place.Fill(), "OWNED", 40, TextAnchor.MiddleLeft, Green).GameObject.SetActive(false);
        var hp = panel.Panel("Hp", Place.Bottom(220, 150, 360, 60));
        hp.Label("Unit", Place.Fill(), "HP", 36, TextAnchor.MiddleRight);
        // The inset of 70 on the right keeps the number clear of the "HP" unit, which is
        // right-aligned in the same box.
        hp.Label("Value", Place.Fill(0, 0, 70, 0), "", 40, TextAnchor.MiddleRight);
        var lvl = panel.Panel("Lvl", Place.Center(0, 60, 260, 80), new Color(0.1f, 0.1f, 0.12f, 0.9f), SpriteKit.RoundedRect(64, 32, 12));
        lvl.Label("Text", Place.Fill(), "", 40);
        lvl.Rect.GameObject.SetActive(false);
        // BUY and DRIVE share one rectangle and both start active without a click action, so the
        // code that fills this panel has to choose between them.
        panel.Button("BuyButton", Place.Bottom(0, 30, 320, 96), "BUY", null, SpriteKit.RoundedRect(96, 48, 18), Accent);
        panel.Button("DriveButton", Place.Bottom(0, 30, 320, 96), "DRIVE", null, SpriteKit.RoundedRect(96, 48, 18), Accent);
        panel.Button("Close", Place.TopRight(-10, -10, 70, 70), "X", () => go.SetActive(false), SpriteKit.RoundedRect(64, 64, 16), Card);
        go.SetActive(false);
    }

    /// <summary>
    /// The trailers' list has its own title and scroll area but no templates: the trailer card sits
    /// with the truck card under the truck list's "Samples".
    /// </summary>
    private static void BuildTrailers(UiBuilder garage)
    {
        var trailers = garage.Panel("Trailers", Place.Stretch(new Vector2(0.58f, 0), new Vector2(1, 1), Vector2.Zero, Vector2.Zero), Dark, SpriteKit.RoundedRect(96, 96, 20));
        trailers.Label("Title", Place.TopStrip(-10, 60), "TRAILERS", 40, TextAnchor.MiddleCenter, Accent);
        trailers.ScrollList("ScrollView", Place.Fill(0, 0, 0, 70), out _, background: new Color(0, 0, 0, 0));
    }

    private static void BuildBuy(UiBuilder garage)
    {
        var buy = garage.Panel("Buy", Place.Fill(), new Color(0, 0, 0, 0.6f));
        var go = buy.Rect.GameObject;
        // "NeedMoney" and "Sure" have the same size and place, and both are active inside the
        // hidden overlay. Switching on the overlay alone would show them together.
        var need = buy.Panel("NeedMoney", Place.Center(0, 0, 820, 380), Dark, SpriteKit.RoundedRect(96, 96, 24));
        // The bottom inset of 120 equals the button's offset of 30 plus its height of 90, so the
        // text ends where the button begins. The other message boxes of this size use the same
        // sum.
        need.Label("Text", Place.Fill(30, 120, 30, 30), "You do not have enough money for this purchase.", 38);
        need.Button("Close", Place.Bottom(0, 30, 280, 90), "OK", () => go.SetActive(false), SpriteKit.RoundedRect(96, 48, 18), Accent);
        var sure = buy.Panel("Sure", Place.Center(0, 0, 820, 380), Dark, SpriteKit.RoundedRect(96, 96, 24));
        sure.Label("Text", Place.Fill(30, 120, 30, 30), "", 38);
        // YES has no action here because what it confirms depends on the purchase; NO can simply
        // close the overlay.
        sure.Button("Yes", Place.Bottom(-170, 30, 280, 90), "YES", null, SpriteKit.RoundedRect(96, 48, 18), Accent);
        sure.Button("No", Place.Bottom(170, 30, 280, 90), "NO", () => go.SetActive(false), SpriteKit.RoundedRect(96, 48, 18), Card);
        go.SetActive(false);
    }

    private static void BuildWarn(UiBuilder garage)
    {
        // A separate overlay from "Buy", closed by its own button. It is hidden at the end of this
        // method and nothing in this class opens it.
        var warn = garage.Panel("Warn", Place.Fill(), new Color(0, 0, 0, 0.6f));
        var go = warn.Rect.GameObject;
        var box = warn.Panel("Bg", Place.Center(0, 0, 860, 380), Dark, SpriteKit.RoundedRect(96, 96, 24));
        box.Label("Text", Place.Fill(30, 120, 30, 30), "Uncouple the trailer before you switch trucks.", 38);
        box.Button("Ok", Place.Bottom(0, 30, 280, 90), "OK", () => go.SetActive(false), SpriteKit.RoundedRect(96, 48, 18), Accent);
        go.SetActive(false);
    }

    /// <summary>The customisation view: the stage picture, the colour rows, the three slots and the total.</summary>
    private const float RightSplit = 0.28f;

    private static void BuildTruckDetail(UiBuilder garage)
    {
        var view = garage.Panel("TruckDetail", Place.Fill(), new Color(0.03f, 0.04f, 0.06f, 1f));
        var go = view.Rect.GameObject;
        // Has no texture yet. Attach fills it with the stage camera's render texture, after both
        // the view and the stage exist.
        view.RawImage("Stage", Place.Stretch(new Vector2(0, 0.2f), new Vector2(0.62f, 1), new Vector2(10, 0), new Vector2(0, -10)), null);

        // The right column: options, their tabs below, then apply and back with room for a readable caption.
        var options = view.Panel("Options", Place.Stretch(new Vector2(0.63f, RightSplit), new Vector2(1, 1), new Vector2(0, 0), new Vector2(-10, -10)), Dark, SpriteKit.RoundedRect(96, 96, 20));
        // Both vertical anchors are equal, so the offsets alone set the height: from -110 to -10
        // gives a strip 100 high just below the options panel.
        var tabs = view.Panel("Tabs", Place.Stretch(new Vector2(0.63f, RightSplit), new Vector2(1, RightSplit), new Vector2(0, -110), new Vector2(-10, -10)));
        // These names are keys: they select rows from AccessoryPrices and Attach uses them in its
        // paths. The captions are display text in the same order, so the two arrays must be edited
        // together.
        string[] slots = { "Top", "Middle", "Bottom" };
        string[] captions = { "ROOF", "FRONT", "SIDE" };
        var groups = new GameObject[3];
        for (int s = 0; s < slots.Length; s++)
        {
            string slot = slots[s];
            var g = options.Panel(slot, Place.Fill(20));
            groups[s] = g.Rect.GameObject;
            g.Label("Title", Place.TopStrip(0, 60), captions[s] + " ACCESSORY", 36, TextAnchor.MiddleCenter, Accent);
            // Counts the rows placed for this slot, not the entries looped over, so entries of
            // other slots leave no holes. For "Middle" the three rows land at -80, -200 and -320;
            // at 104 high, that leaves 16 between them.
            int k = 0;
            foreach (var (ps, item, price) in AccessoryPrices)
            {
                if (ps != slot) continue;
                // The bare number becomes the button's name, and Attach parses it back to learn
                // which accessory was pressed. The invariant culture keeps both sides in
                // agreement.
                string n = item.ToString(System.Globalization.CultureInfo.InvariantCulture);
                var ob = g.Button(n, Place.Top(0, -80 - k * 120, 560, 104), null, null, SpriteKit.RoundedRect(96, 48, 16), Card);
                var o = new UiBuilder(ob.Transform);
                // A frame 4 units larger than the button on each side, hidden until this accessory
                // is the chosen one.
                o.Image("Selected", Place.Fill(-4), SpriteKit.RoundedRect(96, 48, 18, 4), Accent).GameObject.SetActive(false);
                o.Label("Label", Place.Left(20, 0, 200, 90).WithPivot(0, 0.5f), "No. " + n, 36, TextAnchor.MiddleLeft);
                o.Label("Price", Place.Right(-20, 0, 260, 90).WithPivot(1, 0.5f), RuvoTools.MoneyStr(price), 34, TextAnchor.MiddleRight, Accent);
                o.Label("Owned", Place.Right(-20, 0, 260, 90).WithPivot(1, 0.5f), "OWNED", 34, TextAnchor.MiddleRight, Green).GameObject.SetActive(false);
                k++;
            }
            // A local made inside the loop, so each CLOSE handler keeps its own group. Reading
            // groups[s] in the handler would use the shared loop variable, which is 3 after the
            // loop and out of range.
            var groupGo = groups[s];
            g.Button("Remove", Place.Bottom(-140, 10, 250, 84), "REMOVE", null, SpriteKit.RoundedRect(96, 48, 16), Card).GameObject.SetActive(false);
            g.Button("Close", Place.Bottom(140, 10, 250, 84), "CLOSE", () => groupGo.SetActive(false), SpriteKit.RoundedRect(96, 48, 16), Card);
            // The roof group is the one shown first, until a tab is pressed.
            if (s > 0) groupGo.SetActive(false);
            var all = groups;
            // Copied for the same reason as groupGo: the tab handler runs long after s has
            // changed.
            int index = s;
            // Each tab takes a third of the strip, so tab 1 spans 1/3 to 2/3 of the width, less 6
            // at both ends.
            tabs.Button(slot, Place.Stretch(new Vector2(s / 3f, 0), new Vector2((s + 1) / 3f, 1), new Vector2(6, 0), new Vector2(-6, 0)), captions[s], () =>
            {
                // Switches on the group whose index matches and switches off the rest, so pressing
                // a tab also reopens a group that was closed.
                for (int i = 0; i < all.Length; i++) all[i].SetActive(i == index);
            }, SpriteKit.RoundedRect(96, 48, 16), Card);
        }

        var colors = view.Panel("Colors", Place.Stretch(new Vector2(0, 0), new Vector2(0.62f, 0.2f), new Vector2(10, 10), new Vector2(0, -10)), Dark, SpriteKit.RoundedRect(96, 96, 20));
        // Each name becomes a swatch's object name, which Attach passes on as the colour to apply.
        // Renaming one changes what ChangeColor and ChangeHeadColor receive.
        string[] paints = { "Red", "Orange", "Yellow", "Green", "Blue", "Purple", "White", "Silver", "Black", "Grey" };
        string[] parts = { "Cab", "Body" };
        for (int r = 0; r < parts.Length; r++)
        {
            // Rows fill from the top: r = 0 gives anchors 0.5 to 1 for the cab and r = 1 gives 0
            // to 0.5 for the body.
            var row = colors.Panel(parts[r], Place.Stretch(new Vector2(0, 1 - (r + 1) / 2f), new Vector2(1, 1 - r / 2f), new Vector2(10, 6), new Vector2(-10, -6)));
            row.Label("Title", Place.Left(10, 0, 130, 80).WithPivot(0, 0.5f), parts[r].ToUpperInvariant(), 30, TextAnchor.MiddleLeft);
            for (int i = 0; i < paints.Length; i++)
            {
                // Grey has a fixed colour here; the other names are looked up in PaintTextures.
                var c = paints[i] == "Grey" ? new Color(0.5f, 0.52f, 0.55f, 1f) : Textures.PaintTextures.BaseColor(paints[i]);
                // Forces full opacity, so a base colour with a lower alpha cannot make the swatch
                // see-through.
                c = new Color(c.R, c.G, c.B, 1f);
                // A step of 82 with a width of 70 leaves 12 between swatches. The tenth one starts
                // at 150 + 9 * 82 = 888, which shows how wide the row has to be.
                var swatch = row.Button(paints[i], Place.Left(150 + i * 82, 0, 70, 70).WithPivot(0, 0.5f), null, null, SpriteKit.Circle(64), c);
                // A light rim, so dark paints still read against the dark panel.
                new UiBuilder(swatch.Transform).Image("Rim", Place.Fill(-3), SpriteKit.Ring(64, 0.08f), new Color(0.8f, 0.82f, 0.86f, 0.9f));
            }
        }

        // The top inset of 120 ends the button 10 below the tab strip, whose lower edge is at -110
        // from the same split line. Changing the strip's height means changing this and the Back
        // button.
        view.Button("Apply", Place.Stretch(new Vector2(0.63f, 0), new Vector2(0.82f, RightSplit), new Vector2(0, 10), new Vector2(-6, -120)), "Total : € 0", null, SpriteKit.RoundedRect(96, 48, 18), Accent, 32);
        view.Button("Back", Place.Stretch(new Vector2(0.82f, 0), new Vector2(1, RightSplit), new Vector2(6, 10), new Vector2(-10, -120)), "BACK", null, SpriteKit.RoundedRect(96, 48, 18), Card, 32);

        // The confirmation opened by Apply. Its text is blank here and YES gets its action in
        // Attach, through the path "Sure/Bg/Yes".
        var sure = view.Panel("Sure", Place.Fill(), new Color(0, 0, 0, 0.6f));
        var sureGo = sure.Rect.GameObject;
        var bg = sure.Panel("Bg", Place.Center(0, 0, 900, 400), Dark, SpriteKit.RoundedRect(96, 96, 24));
        bg.Label("Text", Place.Fill(30, 120, 30, 30), "", 38);
        bg.Button("Yes", Place.Bottom(-170, 30, 280, 90), "YES", null, SpriteKit.RoundedRect(96, 48, 18), Accent);
        bg.Button("No", Place.Bottom(170, 30, 280, 90), "NO", () => sureGo.SetActive(false), SpriteKit.RoundedRect(96, 48, 18), Card);
        sureGo.SetActive(false);

        // Shown by other code when the changes cost too much; here it only learns how to close
        // itself.
        var noMoney = view.Panel("NoMoney", Place.Fill(), new Color(0, 0, 0, 0.6f));
        var nmGo = noMoney.Rect.GameObject;
        var nb = noMoney.Panel("Bg", Place.Center(0, 0, 820, 360), Dark, SpriteKit.RoundedRect(96, 96, 24));
        nb.Label("Text", Place.Fill(30, 120, 30, 30), "You do not have enough money for these changes.", 38);
        nb.Button("Ok", Place.Bottom(0, 30, 280, 90), "OK", () => nmGo.SetActive(false), SpriteKit.RoundedRect(96, 48, 18), Accent);
        nmGo.SetActive(false);

        // Hidden last, once everything inside is built. The children keep their own active flags
        // for when the view opens.
        go.SetActive(false);
    }

    /// <summary>
    /// The stage, high above the map where the driving camera never looks: a round platform lit by its
    /// own lamps, seen only by the stage camera, which draws into the view's picture.
    /// </summary>
    private static void BuildStage(GameObject assets)
    {
        // An existing stage is reused along with its children, and its active state is left alone.
        // Only a newly made one is switched off here.
        var stage = assets.Transform.Find("TruckDetail")?.GameObject;
        if (stage is null)
        {
            stage = MainSceneBuild.Child(assets, "TruckDetail");
            stage.SetActive(false);
        }
        stage.Transform.Position = StagePlace;
        int layer = LayerMask.NameToLayer("Upgrade");
        // Turns the layer number into a bit mask: layer 8, for example, would give 1 << 8 = 256.
        // The lamps and camera use the mask, while the objects take the plain number.
        int mask = 1 << layer;

        var disc = MainSceneBuild.Child(stage, "Turntable");
        disc.Layer = layer;
        var mb = new MeshBuilder();
        // The disc's top face lies at y = 0, so the stage's own origin is at floor level.
        mb.Cylinder(new Vector3(0, -0.25f, 0), new Vector3(0, 0f, 0), 6.5f, 48);
        PartSet.Attach(disc, mb.ToMesh("Turntable"), Palette.Current.Named("StageFloor", 0.22f, 0.23f, 0.26f, 0.5f));
        var rim = MainSceneBuild.Child(stage, "Rim");
        rim.Layer = layer;
        var rb = new MeshBuilder();
        // Wider than the disc by 0.3 and with its top 0.05 lower, so it shows as a coloured ring
        // around the edge without the two top faces flickering into each other.
        rb.Cylinder(new Vector3(0, -0.3f, 0), new Vector3(0, -0.05f, 0), 6.8f, 48);
        PartSet.Attach(rim, rb.ToMesh("TurntableRim"), Palette.Current.Named("StageRim", 0.9f, 0.55f, 0.1f, 0.6f));

        // The ranges reach well past the platform. The key lamp is about 12.2 units from the
        // centre (the root of 36 + 64 + 49) and has a range of 24.
        Lamp(stage, "Key", new Vector3(6, 8, -7), 1.5f, 24f, mask, new Color(1f, 0.96f, 0.9f, 1f));
        Lamp(stage, "Fill", new Vector3(-7, 5, -4), 0.8f, 22f, mask, new Color(0.8f, 0.88f, 1f, 1f));
        Lamp(stage, "Back", new Vector3(0, 7, 9), 1.0f, 22f, mask, new Color(1f, 0.9f, 0.8f, 1f));

        // The world's stand-in stage may bring its own camera: one "Camera" only, or the view's
        // look-up finds the one that draws nowhere and the picture stays blank.
        var camGo = stage.Transform.Find("Camera")?.GameObject ?? MainSceneBuild.Child(stage, "Camera");
        // Whether found or new, the camera is put on the stage layer and set up again below, so
        // settings it brought along are overwritten.
        camGo.Layer = layer;
        // Reuses a Camera component if the object has one, since the aim is a single camera on the
        // stage.
        var cam = camGo.GetComponent<Camera>() ?? camGo.AddComponent<Camera>();
        // Limits the picture to the stage layer, so the world and the interface cannot appear in
        // it. The solid background fills whatever the platform leaves empty.
        cam.CullingMask = mask;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.07f, 0.08f, 0.1f, 1f);
        cam.FieldOfView = 40f;
        cam.FarClipPlane = 80f;
        cam.NearClipPlane = 0.2f;
        // A new texture is made on each build. Attach reads it back from this property, so it must
        // be assigned before Attach runs.
        cam.TargetTexture = new RenderTexture(1152, 720) { Name = "TruckDetailStage" };
        // Has no drag area yet; Attach gives it the rectangle of the picture on screen.
        camGo.AddComponent<StageOrbit>();
    }

    /// <summary>
    /// Makes a point light at a position relative to the stage, so the lamps move with it. The mask
    /// keeps the light on the stage layer.
    /// </summary>
    private static void Lamp(GameObject stage, string name, Vector3 at, float intensity, float range, int mask, Color color)
    {
        var go = MainSceneBuild.Child(stage, name);
        go.Transform.LocalPosition = at;
        var l = go.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Intensity = intensity;
        l.Range = range;
        l.Color = color;
        l.CullingMask = mask;
    }

    /// <summary>
    /// The garage's components with the catalogue and their scene bindings; the driving camera no
    /// longer draws the stage's and the nav truck's layers.
    /// </summary>
    public static void Attach(MainSceneBuild b) => Attach(b.Ui.Parent, b.Assets.Transform, b.Camera.GetComponent<Camera>()!);

    /// <summary>
    /// Needs the tree made by Build. A missing garage tab ends the method quietly, before the main
    /// camera's mask is changed, but any other missing object marked with "!" ends in a null
    /// reference error.
    /// </summary>
    internal static void Attach(Transform canvas, Transform assets, Camera main)
    {
        var garage = canvas.Find("SettingsPanel/Garage");
        if (garage is null) return;
        var listGo = garage.Find("Garage")!.GameObject;
        var list = listGo.AddComponent<TruckList>();
        list.Trucks = CataloguePictures.WithPictures(CatalogueData.Trucks(), trailers: false);
        list.Trailers = CataloguePictures.WithPictures(CatalogueData.Trailers(), trailers: true);
        // The templates stay under the inactive "Samples" panel; TruckList is given references to
        // them.
        list.sampleTruck = listGo.Transform.Find("Samples/sampleTruck")!.GameObject;
        list.sampleTrailer = listGo.Transform.Find("Samples/sampleTrailer")!.GameObject;

        var viewT = garage.Find("TruckDetail")!;
        var view = viewT.GameObject.AddComponent<TruckDetail>();
        Bind(viewT, "Sure/Bg/Yes", () =>
        {
            // Closes the confirmation before applying, so it is not still open on top of the view
            // when ApplyChanges has finished.
            viewT.Find("Sure")!.GameObject.SetActive(false);
            view.ApplyChanges();
            // Applied and closed: back to the catalogue.
            if (!viewT.GameObject.ActiveSelf) list.SetList();
        });
        // Apply changes nothing yet; it only asks. The work happens in the YES handler above.
        Bind(viewT, "Apply", () => viewT.Find("Sure")!.GameObject.SetActive(true));
        // Leaves without calling ApplyChanges, then brings the catalogue back through SetList.
        Bind(viewT, "Back", () => { viewT.GameObject.SetActive(false); list.SetList(); });
        foreach (var slot in new[] { "Top", "Middle", "Bottom" })
        {
            var group = viewT.Find("Options/" + slot)!;
            string s = slot;
            Bind(group, "Remove", () => view.RemoveSelection(s));
            // Finds the accessory buttons by scanning the group rather than from the price table,
            // so a new price entry is wired without a change here.
            for (int i = 0; i < group.ChildCount; i++)
            {
                var child = group.GetChild(i);
                // Only children with a number for a name are accessories; "Title", "Remove" and
                // "Close" fail the parse and are skipped. The variable n is new on each pass, so
                // each handler keeps its own number.
                if (!int.TryParse(child.Name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n)) continue;
                // Chooses the call by slot: button "2" under "Top" runs InstiateTop(2). "Bottom"
                // is the default arm, so a fourth slot would end up there unless it got its own
                // case.
                Bind(group, child.Name, s switch
                {
                    "Top" => () => view.InstiateTop(n),
                    "Middle" => () => view.InstiateMiddle(n),
                    _ => () => view.InstiateBottom(n),
                });
            }
        }
        // The flag picks the target: false sends the cab row to ChangeHeadColor, true sends the
        // body row to ChangeColor.
        foreach (var (row, body) in new[] { ("Cab", false), ("Body", true) })
        {
            var r = viewT.Find("Colors/" + row)!;
            for (int i = 0; i < r.ChildCount; i++)
            {
                var child = r.GetChild(i);
                // Passes over children that are not swatches, such as the row's "Title" label.
                if (child.GetComponent<Button>() is not { } button) continue;
                string colour = child.Name;
                button.OnClick.AddListener(body ? () => view.ChangeColor(colour) : () => view.ChangeHeadColor(colour));
            }
        }
        // Both the picture and the stage camera must be found. If either is missing, the picture
        // keeps no texture and the rest of the garage is still wired.
        if (viewT.Find("Stage")?.GetComponent<RawImage>() is { } picture && assets.Find("TruckDetail/Camera") is { } stageCam)
        {
            // Picture and camera share one texture object, so whatever the camera draws appears in
            // the view without copying.
            picture.Texture = stageCam.GetComponent<Camera>()?.TargetTexture;
            if (stageCam.GetComponent<StageOrbit>() is { } orbit) orbit.dragArea = picture.RectTransform;
        }

        // The garage's customise button: the catalogue gives way to the stage.
        var open = new UiBuilder(listGo.Transform).Button("Customize", Place.TopRight(-16, -10, 240, 56), "CUSTOMIZE", () =>
        {
            // The list is closed before the view is given its truck, the reverse of Back, which
            // hides the view and then restores the list.
            list.Close();
            view.SetTruck();
        }, SpriteKit.RoundedRect(96, 48, 16), Accent, 28);
        // A new button would come last, after "Detail". Index 2 puts it behind "Title" and
        // "ScrollView" and ahead of "Samples" and "Detail", so the detail overlay still follows it
        // in child order.
        open.Transform.SetSiblingIndex(2);

        // Clears just these two bits and keeps the rest of the mask. With layers 8 and 5, for
        // instance, the bits worth 256 and 32 would be removed.
        main.CullingMask &= ~((1 << LayerMask.NameToLayer("Upgrade")) | (1 << LayerMask.NameToLayer("UI")));
    }

    /// <summary>
    /// Adds a handler and does not replace earlier ones, so running Attach twice would make one
    /// press act twice. A wrong path or an object without a Button fails here at once, not later on
    /// a click.
    /// </summary>
    private static void Bind(Transform root, string path, Action action) => root.Find(path)!.GetComponent<Button>()!.OnClick.AddListener(action);
}
