/*
 * Builds the garage's truck and trailer cards from the catalogue arrays and fills the detail view.
 * SetList instantiates a card per entry from the two samples and wires its button: a truck card
 * opens ShowDetail, while a trailer card buys directly. ShowDetail then offers buying or driving,
 * depending on ownership and level. Trucks, Trailers and the two samples must be filled in before
 * SetList runs, and the entry's name ties everything together: it is the card's object name, the
 * key for ownership and the argument of the click handlers.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Content.Catalogue;
using Longhaul.Game.Core;

namespace Longhaul.Game.Garage;

/// <summary>
/// The garage tab: a two-column grid of truck cards, a list of trailer cards and the detail view of
/// one truck. Cards live on between openings and are rebuilt only when the player's level changed.
/// </summary>
public sealed partial class TruckList : Behaviour
{
    public Truck[] Trucks = Array.Empty<Truck>();
    public Truck[] Trailers = Array.Empty<Truck>();
    public GameObject? sampleTruck;
    public GameObject? sampleTrailer;
    /// <summary>
    /// Together with lastLevel this decides whether SetList can keep its cards; clearing it forces
    /// a rebuild at the same level.
    /// </summary>
    public bool isListSet;
    public int lastLevel;
    public bool isNavTruckSet;

    /// <summary>
    /// White at reduced opacity fades the picture of a locked entry: 150/255 is about 0.59 for
    /// trucks, 120/255 about 0.47 for trailers.
    /// </summary>
    private static readonly Color LockedTruckTint = new(1f, 1f, 1f, 150f / 255f);
    private static readonly Color LockedTrailerTint = new(1f, 1f, 1f, 120f / 255f);

    // One sprite per catalogue picture, so reopening and rebuilding never wrap a picture again.
    [NonSerialized] private readonly Dictionary<Texture2D, Sprite> sprites = new();

    /// <summary>The truck grid's content.</summary>
    public RectTransform TruckContent => (RectTransform)Transform.Find("ScrollView/Viewport/Content")!;

    /// <summary>The trailer list's content, in the sibling "Trailers".</summary>
    public RectTransform TrailerContent => (RectTransform)Transform.Parent!.Find("Trailers/ScrollView/Viewport/Content")!;

    /// <summary>Shows the garage and builds the cards, or reuses them when the level is unchanged.</summary>
    public void SetList()
    {
        GameObject.SetActive(true);
        var content = TruckContent;
        // Set before the early return, so the grid is back at its starting position even when the
        // cards are reused.
        content.AnchoredPosition = Vector2.Zero;

        int level = Prefs.Level;
        if (isListSet && level == lastLevel) return;
        lastLevel = level;

        Clear(content);
        // Column 1 sits at x 50 and column 2 at x 520, and y drops by 210 after the second. The
        // first two cards are at y -200, the third starts the next row at -410.
        int column = 1;
        float y = -200f;
        string current = Prefs.CurrentTruck;
        foreach (var entry in Trucks)
        {
            var card = Instantiate(sampleTruck!, content);
            card.SetActive(true);
            // Drive finds a card's "Driving" mark by this name, so it must stay the catalogue
            // name.
            card.Name = entry.Name;
            var t = card.Transform;
            if (entry.Name == current) t.Find("Header/Driving")!.GameObject.SetActive(true);
            if (t.Find("Header/Name")?.GetComponent<Text>() is { } label) label.Value = entry.Name;
            ((RectTransform)t).AnchoredPosition = new Vector2(column == 1 ? 50f : 520f, y);
            var picture = t.Find("Truck")!.GetComponent<Image>()!;
            picture.Sprite = SpriteOf(entry.Image);
            // Ownership is tested before level: an owned truck shows no lock here, even if its
            // level is above the player's.
            if (Prefs.GetTruckBought(entry.Name))
            {
                t.Find("Price/Owned")!.GameObject.SetActive(true);
                t.Find("Price/Value")!.GameObject.SetActive(false);
            }
            else
            {
                if (level < entry.Level)
                {
                    t.Find("Lvl")!.GameObject.SetActive(true);
                    SetText(t, "Lvl/Text", "Lvl " + entry.Level.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    picture.Color = LockedTruckTint;
                }
                SetText(t, "Price/Value", RuvoTools.MoneyStr(entry.Price));
            }
            SetText(t, "HP/Value", entry.Hp.ToString(System.Globalization.CultureInfo.InvariantCulture) + " HP");
            // Truck cards stay clickable when locked; the detail view is what withholds the
            // buttons.
            var button = card.GetComponent<Button>()!;
            button.OnClick.RemoveAllListeners();
            string name = entry.Name;
            button.OnClick.AddListener(() => ShowDetail(name));

            column++;
            if (column > 2)
            {
                column = 1;
                y -= 210f;
            }
        }
        // Dividing by 2f keeps the half that Ceiling rounds up, so an odd last card gets its own
        // row: five trucks make three rows and a height of 40 + 3 * 210 = 670.
        content.SizeDelta = new Vector2(0f, 40f + MathF.Ceiling(Trucks.Length / 2f) * 210f);

        var trailerContent = TrailerContent;
        Clear(trailerContent);
        y = -140f;
        foreach (var entry in Trailers)
        {
            var card = Instantiate(sampleTrailer!, trailerContent);
            card.SetActive(true);
            card.Name = entry.Name;
            var t = card.Transform;
            ((RectTransform)t).AnchoredPosition = new Vector2(25f, y);
            SetText(t, "Header/Text", entry.Name);
            var picture = t.Find("Truck")!.GetComponent<Image>()!;
            picture.Sprite = SpriteOf(entry.Image);
            var button = card.GetComponent<Button>()!;
            // A listener is added again only for a trailer that is not owned and whose level is
            // reached. Clicking an owned or locked trailer card does nothing through this list.
            button.OnClick.RemoveAllListeners();
            if (Prefs.GetTruckBought(entry.Name))
            {
                t.Find("Price/Owned")!.GameObject.SetActive(true);
                t.Find("Price/Value")!.GameObject.SetActive(false);
            }
            else
            {
                if (level < entry.Level)
                {
                    t.Find("Lvl")!.GameObject.SetActive(true);
                    SetText(t, "Lvl/Text", "Lvl " + entry.Level.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    picture.Color = LockedTrailerTint;
                }
                else
                {
                    string name = entry.Name;
                    button.OnClick.AddListener(() => BuyTrailer(name, false));
                }
                SetText(t, "Price/Value", RuvoTools.MoneyStr(entry.Price));
            }
            y -= 150f;
        }
        // One column, so each trailer adds its full step of 150: four trailers give 20 + 600 =
        // 620.
        trailerContent.SizeDelta = new Vector2(0f, 20f + Trailers.Length * 150f);
        // Set last, so a first build cut short by an exception is done again on the next call.
        isListSet = true;
    }

    /// <summary>Opens the detail view of one truck: picture, price or owned mark, power, lock and the buy or drive button.</summary>
    public void ShowDetail(string Name)
    {
        var entry = GetTruckByName(Name);
        // An unknown name leaves the detail view as it was, open or closed.
        if (entry is null) return;
        var detail = Transform.Find("Detail")!;
        detail.GameObject.SetActive(true);
        var panel = detail.Find("Panel")!;
        panel.Find("Image")!.GetComponent<Image>()!.Sprite = SpriteOf(entry.Image);
        if (panel.Find("Name")?.GetComponent<Text>() is { } label) label.Value = entry.Name;

        var balance = panel.Find("Header/Balance")!.GameObject;
        var value = panel.Find("Price/Value")!.GameObject;
        var owned = panel.Find("Price/Owned")!.GameObject;
        bool isOwned = Prefs.GetTruckBought(Name);
        if (isOwned)
        {
            balance.SetActive(false);
            value.SetActive(false);
            owned.SetActive(true);
        }
        else
        {
            // The one panel serves each truck in turn, so both branches set all three objects;
            // otherwise the state of the truck shown before would remain.
            balance.SetActive(true);
            balance.GetComponent<Text>()!.Value = "Balance: " + RuvoTools.MoneyStr(Prefs.Money);
            value.GetComponent<Text>()!.Value = RuvoTools.MoneyStr(entry.Price);
            value.SetActive(true);
            owned.SetActive(false);
        }

        var lvl = panel.Find("Lvl")!.GameObject;
        // Hidden first and shown again only in the locked case below.
        lvl.SetActive(false);
        SetText(panel, "Hp/Value", entry.Hp.ToString(System.Globalization.CultureInfo.InvariantCulture));

        var buy = panel.Find("BuyButton")!.GetComponent<Button>()!;
        var drive = panel.Find("DriveButton")!.GetComponent<Button>()!;
        // Without this, the handlers of trucks viewed earlier would stay attached and one click
        // would buy or drive those as well.
        buy.OnClick.RemoveAllListeners();
        drive.OnClick.RemoveAllListeners();
        // Here level comes before ownership: below the entry's level neither button is shown, even
        // for an owned truck.
        if (Prefs.Level < entry.Level)
        {
            lvl.SetActive(true);
            SetText(panel, "Lvl/Text", "Lvl " + entry.Level.ToString(System.Globalization.CultureInfo.InvariantCulture));
            buy.GameObject.SetActive(false);
            drive.GameObject.SetActive(false);
        }
        else
        {
            buy.OnClick.AddListener(() => Buy(Name, false));
            drive.OnClick.AddListener(() => Drive(Name));
            buy.GameObject.SetActive(!isOwned);
            drive.GameObject.SetActive(isOwned);
        }
        // The truck being driven keeps a visible but dead button, matching Drive, which returns at
        // once for that name.
        drive.Interactable = Name != Prefs.CurrentTruck;
    }

    /// <summary>A catalogue entry by its exact name, trucks first.</summary>
    public Truck? GetTruckByName(string Name)
    {
        // Ordinal comparison makes case and spaces count, and a truck wins over a trailer of the
        // same name.
        foreach (var t in Trucks) if (string.Equals(t.Name, Name, StringComparison.Ordinal)) return t;
        foreach (var t in Trailers) if (string.Equals(t.Name, Name, StringComparison.Ordinal)) return t;
        return null;
    }

    /// <summary>Hides the garage.</summary>
    public void Close() => GameObject.SetActive(false);

    /// <summary>
    /// Each texture is wrapped on first use and served from the dictionary afterwards; no picture
    /// gives no sprite.
    /// </summary>
    private Sprite? SpriteOf(Texture2D? picture)
    {
        if (picture is null) return null;
        if (!sprites.TryGetValue(picture, out var s))
        {
            s = Sprite.Create(picture);
            sprites[picture] = s;
        }
        return s;
    }

    private static void Clear(Transform content)
    {
        // Runs backwards because DestroyImmediate takes the child out at once, which would shift
        // the indices still to be visited in a forward loop.
        for (int i = content.ChildCount - 1; i >= 0; i--) DestroyImmediate(content.GetChild(i).GameObject);
    }

    /// <summary>
    /// Throws when the path or its Text is missing, so it is for labels the prefab must have.
    /// </summary>
    private static void SetText(Transform root, string path, string value) => root.Find(path)!.GetComponent<Text>()!.Value = value;
}
