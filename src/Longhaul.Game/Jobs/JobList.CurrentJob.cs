/*
 * Fills the current job page and abandons the job shown there. SetCurrentJobMenu redraws
 * everything from the saved state in Prefs: it resets the menu map and its pins, then branches on
 * whether a job is set, filling either the job's figures and route or the empty page. GetJob calls
 * it after storing a job, and CancelJob after clearing the job's id, so the saved values must be
 * written before the redraw. The widgets it writes to are looked up once through Link, which each
 * public instance method here calls first.
 */
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;

namespace Longhaul.Game.Jobs;

public sealed partial class JobList
{
    private static readonly Color PinPlain = new(1f, 1f, 1f, 1f);
    private static readonly Color PinHere = new(83 / 255f, 1f, 0f, 1f);

    /// <summary>
    /// These stay null until Link has run LinkCurrentJob, so code that touches them must call Link
    /// first.
    /// </summary>
    [NonSerialized] private GameObject noJob = null!, currentJob = null!, kmLabelObject = null!;
    [NonSerialized] private Slider perc = null!;
    [NonSerialized] private Text kmLabel = null!, pathText = null!, rewardText = null!, kmText = null!, damageText = null!, kmpText = null!, cancelQuestion = null!, balance = null!;
    [NonSerialized] private Image trailerPicture = null!;

    /// <summary>
    /// Runs inside Link before linked is set. A path that is missing makes Need throw, which leaves
    /// linked false, so the next call tries the whole lookup again.
    /// </summary>
    private void LinkCurrentJob()
    {
        var t = Transform;
        noJob = Need(t, "Panel/NoJob").GameObject;
        currentJob = Need(t, "Panel/CurrentJob").GameObject;
        perc = Need(t, "Panel/CurrentJob/Perc").GetComponent<Slider>()!;
        kmLabel = Need(t, "Panel/CurrentJob/Perc/Fill Area/Fill/Km").GetComponent<Text>()!;
        kmLabelObject = kmLabel.GameObject;
        trailerPicture = Need(t, "Panel/CurrentJob/Trailer").GetComponent<Image>()!;
        pathText = Need(t, "Panel/CurrentJob/Path").GetComponent<Text>()!;
        rewardText = Need(t, "Panel/CurrentJob/Reward/Value").GetComponent<Text>()!;
        kmText = Need(t, "Panel/CurrentJob/Km/Value").GetComponent<Text>()!;
        damageText = Need(t, "Panel/CurrentJob/CargoDamage/Value").GetComponent<Text>()!;
        kmpText = Need(t, "Panel/CurrentJob/KMP/Value").GetComponent<Text>()!;
        cancelQuestion = Need(t, "Panel/CurrentJob/Warn/Sure/Text").GetComponent<Text>()!;
        balance = Need(t, "Panel/Profile/Panel/Balance").GetComponent<Text>()!;
    }

    /// <summary>The menu map's view on "Nav/RawImage"; found when needed, it may come later than the page.</summary>
    private Component? MapView() => SceneCalls.Find(Transform.Find("Nav/RawImage")?.GameObject, "OrbitMap");

    private static void SetMap(Component? view, float x, float y, float distance)
    {
        SceneCalls.Set(view, "distance", distance);
        SceneCalls.Set(view, "m_orbitX", x);
        SceneCalls.Set(view, "m_orbitY", y);
    }

    /// <summary>Refreshes the current job page, the menu map and the dashboard's job line.</summary>
    public void SetCurrentJobMenu()
    {
        Link();
        var map = MapView();
        // This is the fallback view. It remains when the pins needed below are not found, or when
        // there is neither a job nor a current city.
        SetMap(map, 1039f, -1065f, 70f);

        var pins = GameObject.Find("Assets/MenuNavigation/Canvas/Pins");
        string here = Prefs.CurrentCity;
        if (pins is not null)
        {
            // Unlike ResetPins, this loop also restores the colour, which clears the green left on
            // the pin of a city the player has since left.
            foreach (var pin in pins.Transform.Children)
            {
                pin.Find("To")?.GameObject.SetActive(false);
                var img = pin.Find("Image");
                img?.GameObject.SetActive(true);
                if (img?.GetComponent<Image>() is { } i) i.Color = PinPlain;
            }
            // Must follow the loop, which would paint this pin plain again.
            if (here.Length > 0 && pins.Transform.Find(here + "/Image")?.GetComponent<Image>() is { } h) h.Color = PinHere;
        }

        var dashLine = GameObject.Find("UI/DashBoard/BottomBg/CurrentJob")?.GetComponent<Text>();
        // Id 0 means no job; RefreshList numbers its offers from 1.
        if (Prefs.Job.JobID != 0)
        {
            string to = Prefs.Job.To, from = Prefs.Job.From;
            if (GameObject.Find("Assets/MenuNavigation/Navs") is { } navs)
            {
                // A route shows when its name contains both cities in either order, so one object
                // can serve both directions.
                foreach (var nav in navs.Transform.Children)
                    nav.GameObject.SetActive(nav.Name.Contains(to, StringComparison.Ordinal) && nav.Name.Contains(from, StringComparison.Ordinal));
            }
            // Swaps the destination's plain image for its "To" marker, so it has to come after the
            // loop that hid those markers.
            MarkPin(to);
            var toPin = pins?.Transform.Find(to);
            var fromPin = pins?.Transform.Find(from);
            if (toPin is not null && fromPin is not null)
            {
                var a = toPin.Position;
                var b = fromPin.Position;
                // Centres the view midway between the two cities. Pins at X 17100 and 17300
                // average 17200, giving an orbit X of 200; Z is treated alike with its own offset.
                SetMap(map, (a.X + b.X) / 2f - 17000f, (a.Z + b.Z) / 2f - 332f, 50f);
            }

            // Progress is in per cent, not a fraction: 25 on a 200 km job leaves 150 km in the
            // label.
            float p = SceneCalls.Get(SceneCalls.SceneController(), "_navYuzde", 0f);
            int km = Prefs.Job.Km;
            perc.Value = p;
            kmLabel.Value = KmLeft(km, p) + " KM";
            // The label sits inside the slider's fill, so it is hidden while the filled part is
            // short.
            kmLabelObject.SetActive(p >= 15f);
            noJob.SetActive(false);
            currentJob.SetActive(true);

            // The list page normally loads the catalogue, but this page can be opened before any
            // list was built.
            if (trailers.Length == 0) trailers = FetchTrailers();
            foreach (var tr in trailers)
            {
                // The saved job keeps only the trailer's name, so the picture is found again by
                // it; without a match the previous sprite stays.
                if (tr.Name == Prefs.Job.Name && SpriteOf(tr.Image) is { } s) trailerPicture.Sprite = s;
            }

            float reward = Prefs.Job.Reward;
            pathText.Value = from + " to " + to;
            rewardText.Value = RuvoTools.MoneyStr(reward);
            kmText.Value = km + " KM";
            // Despite its name, the saved value is the cargo's condition: 0.75 shows as "% 25".
            damageText.Value = CargoCell(Prefs.TrailerDamage);
            kmpText.Value = RateCell(reward, km);
            cancelQuestion.Value = CancelQuestion(reward);
            if (dashLine is not null) dashLine.Value = "To: " + to + ", " + RuvoTools.MoneyStr(reward);
        }
        else
        {
            noJob.SetActive(true);
            currentJob.SetActive(false);
            perc.Value = 0f;
            kmLabelObject.SetActive(false);
            HideRoutes();
            if (dashLine is not null) dashLine.Value = "";
            // Without a job the map centres on the current city's pin, using the same offsets as
            // the route view.
            if (here.Length > 0 && pins?.Transform.Find(here) is { } pin)
            {
                var c = pin.Position;
                SetMap(map, c.X - 17000f, c.Z - 332f, 50f);
            }
        }
    }

    /// <summary>Whole km still to drive at p per cent of the route.</summary>
    public static int KmLeft(int km, float p) => (int)MathF.Floor(km - km / 100f * p);

    /// <summary>The cargo damage in per cent, from the cargo's condition (1 intact).</summary>
    public static string CargoCell(float condition) => "% " + (100 - (int)MathF.Floor(condition * 100f));

    /// <summary>Pay per km, cut to whole units.</summary>
    public static string RateCell(float reward, int km) => "$ " + (km == 0 ? 0 : (int)(reward / km));

    /// <summary>
    /// The fifth quoted here must match the one CancelJob charges: a reward of 1000 gives a penalty
    /// of 200.
    /// </summary>
    public static string CancelQuestion(float reward) =>
        "Do you want to Cancel Job \r\nfor a penalty of " + RuvoTools.MoneyStr(reward / 5f) + "?";

    /// <summary>Abandons the current job: the trailer goes, a fifth of the reward is charged, the route and bay are removed.</summary>
    public void CancelJob()
    {
        Link();
        JobScene.ShowTruckStatic();
        // Clearing the id is what sends SetCurrentJobMenu to its empty page. Reward and To are
        // left in place because the penalty and DestroyBay still read them below.
        Prefs.Job.JobID = 0;
        JobScene.DestroyTrailer();
        // No lower bound: a cancellation may leave the player in debt.
        Prefs.Money = Prefs.Money - Prefs.Job.Reward / 5f;
        balance.Value = RuvoTools.MoneyStr(Prefs.Money);
        Prefs.IsTrailerContacted = false;
        JobScene.RefreshGauges();
        JobScene.HideArrow();
        JobScene.OrbitSetTrailer();
        SetCurrentJobMenu();
        JobScene.DestroyBay(Prefs.Job.To);
        // 1 is intact cargo, so the next job starts at "% 0" damage.
        Prefs.TrailerDamage = 1f;
        SceneCalls.Call(SceneCalls.SceneController(), "FinishJob");
        // Brings back the job-list trigger that GetJob hid, in the city the truck is in now; with
        // no current city nothing happens.
        SetDepotTrigger(true);
        Resources.UnloadUnusedAssets();
    }
}
