using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;
using Longhaul.Game.Garage;

namespace Longhaul.Game.Automation;

/// <summary>
/// The whole game played once on a fresh save, as a player plays it: clicks on the panels' buttons and
/// keys, the scripted driver at the wheel for the drives. Each stage checks what the player would see
/// and throws <see cref="PlayThroughFailed"/> when it is not there. The same script runs headless in
/// the tests and in the window.
/// </summary>
public sealed partial class PlayThrough(PlayThroughHost host)
{
    /// <summary>The stages in order; each is a picture in the window run.</summary>
    public static readonly string[] StageNames =
    {
        "welcome", "name-entered", "driving-scene", "engine-started", "job-taken", "trailer-coupled",
        "at-destination", "reversed-into-bay", "job-done", "continued", "trailer-bought", "truck-customised",
        "back-at-menu", "started-again", "driving-again",
    };

    public const string PlayerName = "Mara";

    /// <summary>Every value the saved game keeps for the player, read the way the game reads them.</summary>
    public sealed record SavedValues(
        string Player, float Money, int Level, int Xp, int CompetedJobs, float MoneyEarnt, float MoneySpent,
        int DistanceDriven, string Truck, string TopColor, string BottomColor, int TopItem, int MiddleItem, int BottomItem,
        string OwnedTrailers, int JobID, bool FirstRun);

    public sealed record JobTaken(int Id, string Name, string From, string To, int Km, float Reward);

    // What the run saw, for the checks of whoever ran it.
    public JobTaken? Job { get; private set; }
    public SavedValues? BeforeDelivery { get; private set; }
    public SavedValues? AfterDelivery { get; private set; }
    public SavedValues? AtQuit { get; private set; }
    public SavedValues? AfterRestart { get; private set; }
    public float TrailerDamageAtDelivery { get; private set; }
    public bool ParkedByReversing { get; private set; }
    public string BoughtTrailer { get; private set; } = "";
    public float TrailerPrice { get; private set; }
    public float CustomisationCost { get; private set; }
    public float MaxRain { get; private set; }
    public int MaxTraffic { get; private set; }
    public double DriveGameSeconds { get; private set; }
    public double GameSeconds { get; private set; }
    /// <summary>The rows of the saved game's tables at the quit and after the new start, key by key.</summary>
    public IReadOnlyDictionary<string, string>? StoredAtQuit { get; private set; }
    public IReadOnlyDictionary<string, string>? StoredAfterRestart { get; private set; }

    /// <summary>Log lines of the run (where the truck was, what was paid); the window prints them.</summary>
    public List<string> Notes { get; } = new();

    private int stage;
    private double gameTime;

    private EngineContext Ctx => host.Context;

    /// <summary>Plays from the welcome scene to the new start; throws <see cref="PlayThroughFailed"/> naming the stage that failed.</summary>
    public void Run()
    {
        Do(Welcome);
        Do(EnterName);
        Do(Play);
        Do(Intro);
        Do(TakeJob);
        Do(Couple);
        Do(DriveRoute);
        Do(ReverseIntoBay);
        Do(JobDone);
        Do(Continue);
        Do(BuyTrailer);
        Do(Customise);
        Do(QuitToMenu);
        Do(StartAgain);
        Do(PlayAgain);
    }

    private void Do(Action step)
    {
        string name = StageNames[stage];
        double t0 = host.Read(() => (double)Time.UnscaledTime);
        try
        {
            step();
        }
        catch (PlayThroughFailed f)
        {
            f.Stage = name;
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new PlayThroughFailed($"{e.GetType().Name}: {e.Message}") { Stage = name };
        }
        double t1 = host.Read(() => (double)Time.UnscaledTime);
        // A new start begins its own clock.
        gameTime += t1 >= t0 ? t1 - t0 : t1;
        GameSeconds = gameTime;
        stage++;
        host.Stage(stage, name);
    }

    private static void Expect(bool ok, string what)
    {
        if (!ok) throw new PlayThroughFailed(what);
    }

    private void Note(string line) => Notes.Add(line);

    private static bool Shown(string path) => GameObject.Find(path) is { } go && go.ActiveInHierarchy;

    private bool IsShown(string path) => host.Read(() => Shown(path));

    private void ClickWhenShown(string path, double seconds = 5)
    {
        Expect(host.Until(() => Shown(path), seconds), $"\"{path}\" did not show");
        host.Click(path);
    }

    /// <summary>An advert that offers its close button now is closed; true when one was.</summary>
    private bool CloseAdvertIfOffered()
    {
        var close = host.Read(() =>
        {
            foreach (var v in EngineObject.FindObjectsOfType<Platform.Ads.HouseAdView>())
            {
                if (v.GameObject.ActiveInHierarchy && v.Transform.Find("Close") is { } c && c.GameObject.ActiveInHierarchy) return c;
            }
            return null;
        });
        if (close is null) return false;
        host.Click(host.ScreenRect((RectTransform)close).Center);
        return true;
    }

    /// <summary>An advert on the screen is watched to its close button and closed, as a player does.</summary>
    private void CloseAdverts()
    {
        for (int n = 0; n < 3; n++)
        {
            var view = host.Read(() =>
            {
                foreach (var v in EngineObject.FindObjectsOfType<Platform.Ads.HouseAdView>())
                {
                    if (v.GameObject.ActiveInHierarchy) return v;
                }
                return null;
            });
            if (view is null) return;
            var close = host.Read(() => view.Transform.Find("Close")!.GameObject);
            Expect(host.Until(() => close.ActiveInHierarchy, 40), "the advert never offered its close button");
            host.Click(host.ScreenRect((RectTransform)close.Transform).Center);
            host.Frames(2);
        }
        Expect(host.Read(() => !EngineObject.FindObjectsOfType<Platform.Ads.HouseAdView>().Any(v => v.GameObject.ActiveInHierarchy)), "an advert stays on the screen");
    }

    // ---- the menu ----

    private void Welcome()
    {
        host.Frames(3);
        Expect(IsShown("Bg/RenderCam"), "the welcome scene did not open");
        Expect(host.Until(() => Shown("UI/EnterName"), 10), "a new player was not asked for a name");
    }

    private void EnterName()
    {
        // Into the field, the suggested name cleared, the player's own typed.
        host.Click("UI/EnterName/Bg/InputField");
        var field = host.Read(() => GameObject.Find("UI/EnterName/Bg/InputField")!.GetComponent<InputField>()!);
        int had = host.Read(() => field.Text.Length);
        host.Press(KeyCode.End);
        for (int i = 0; i < had; i++) host.Type("\b");
        host.Type(PlayerName);
        Expect(host.Read(() => field.Text) == PlayerName, $"the name field holds \"{host.Read(() => field.Text)}\"");
        host.Click("UI/EnterName/Bg/OK");
        host.Frames(3);
        Expect(!IsShown("UI/EnterName"), "the name panel stayed open");
        Expect(host.Read(() => Prefs.Player) == PlayerName, $"the player is \"{host.Read(() => Prefs.Player)}\"");
        Expect(host.Read(() => GameObject.Find("UI/Header/gest/Name")!.GetComponent<Text>()!.Value) == PlayerName, "the header does not show the name");
    }

    private void Play()
    {
        // A notice the first start may show (the quality chosen for the device) is read and closed.
        if (IsShown("UI/Quality") && host.Read(() => GameObject.Find("UI/Quality")!.GetComponentInChildren<Button>()) is not null)
        {
            var ok = host.Read(() => GameObject.Find("UI/Quality")!.GetComponentInChildren<Button>()!.Transform);
            host.Click(host.ScreenRect((RectTransform)ok).Center);
        }
        host.Click("UI/Menu/Play");
        Expect(host.Until(() => GameObject.Find("UI/Tutorial(Clone)") is not null && GameObject.Find("Truck/" + Prefs.CurrentTruck) is not null, 30),
            "the driving scene did not load after \"Play\"");
        host.Frames(2);
        CloseAdverts();
    }

    private void Intro()
    {
        host.Click("UI/Tutorial(Clone)/Start/Close");
        Expect(!host.Read(() => GameObject.Find("UI/Tutorial(Clone)")!.ActiveSelf), "the tutorial stayed open");
        host.Click("UI/StartEngine000");
        // The camera swings behind the truck; the first hand-over shows the driving notice.
        Expect(host.Until(() => Shown("UI/Warn"), 20), "no first-drive notice after the intro");
        host.Click("UI/Warn/Bg/Ok");
        Expect(!IsShown("UI/Warn"), "the driving notice stayed open");
        car = host.Read(() => GameObject.Find("Truck/" + Prefs.CurrentTruck)!.GetComponent<Platform.Vehicles.CarController>()!);
        Expect(host.Until(() => car.engineRunning, 5), "the engine did not start");
    }

    // ---- after the delivery ----

    private void Continue()
    {
        CloseAdverts();
        string under = host.Under("UI/JobDone/Panel/Continue");
        host.Click("UI/JobDone/Panel/Continue");
        host.Frames(2);
        CloseAdverts();
        Expect(!IsShown("UI/JobDone"), "the job-done panel stayed open; the click landed on " + under);
        Expect(host.Read(() => Time.TimeScale) == 1f, "time did not come back after the job-done panel");
        Expect(host.Read(() => GameObject.FindWithTag("Trailer")) is null, "the delivered trailer is still there");
        AfterDelivery = Saved();
    }

    private const string Garage = "UI/SettingsPanel/Garage/";

    private void OpenMenu(string tab)
    {
        if (!IsShown("UI/SettingsPanel")) host.Click("UI/Pause");
        Expect(host.Until(() => Shown("UI/SettingsPanel"), 3), "the pause menu did not open");
        host.Click("UI/SettingsPanel/Tabs/" + tab);
        host.Frames(1);
    }

    private void BuyTrailer()
    {
        OpenMenu("Garage");
        Expect(IsShown(Garage + "Trailers"), "the garage did not show its trailers");
        // The first trailer the player may buy: not owned, not locked, affordable.
        var list = host.Read(() => GameObject.Find(Garage + "Garage")!.GetComponent<TruckList>()!);
        var pick = host.Read(() =>
        {
            foreach (var t in list.Trailers)
            {
                if (Prefs.GetTruckBought(t.Name) || t.Level > Prefs.Level || t.Price > Prefs.Money) continue;
                return t;
            }
            return null;
        });
        Expect(pick is not null, $"no trailer to buy at level {host.Read(() => Prefs.Level)} with {host.Read(() => Prefs.Money)}");
        string card = Garage + "Trailers/ScrollView/Viewport/Content/" + pick!.Name;
        ScrollIntoView(Garage + "Trailers/ScrollView/Viewport", card);
        float money = host.Read(() => Prefs.Money);
        host.Click(card);
        host.Frames(1);
        Expect(IsShown(Garage + "Buy/Sure"), $"no purchase question for the {pick.Name}");
        host.Click(Garage + "Buy/Sure/Yes");
        host.Frames(1);
        Expect(host.Read(() => Prefs.GetTruckBought(pick.Name)), $"the {pick.Name} is not owned after buying it");
        Expect(host.Read(() => Prefs.Money) == money - pick.Price, "the trailer's price was not paid");
        BoughtTrailer = pick.Name;
        TrailerPrice = pick.Price;
    }

    /// <summary>Turns the list's wheel until the card lies wholly inside its viewport.</summary>
    private void ScrollIntoView(string viewport, string card)
    {
        var vp = host.Read(() => (RectTransform)GameObject.Find(viewport)!.Transform);
        var c = host.Read(() => (RectTransform)GameObject.Find(card)!.Transform);
        for (int i = 0; i < 60; i++)
        {
            var v = host.ScreenRect(vp);
            var r = host.ScreenRect(c);
            if (r.YMin >= v.YMin && r.YMax <= v.YMax) return;
            host.Scroll(v.Center, r.YMax > v.YMax ? -1f : 1f);
            host.Frames(2);
        }
        throw new PlayThroughFailed($"\"{card}\" could not be scrolled into view");
    }

    private void Customise()
    {
        float money = host.Read(() => Prefs.Money);
        host.Click(Garage + "Garage/Customize");
        host.Frames(2);
        Expect(IsShown(Garage + "TruckDetail"), "the customisation view did not open");
        // Paint where the truck can be painted; a truck that cannot be fits an accessory instead.
        if (IsShown(Garage + "TruckDetail/Colors"))
        {
            host.Click(Garage + "TruckDetail/Colors/Cab/Blue");
            host.Click(Garage + "TruckDetail/Colors/Body/White");
        }
        else
        {
            host.Click(Garage + "TruckDetail/Options/Top/1");
        }
        float total = host.Read(() => GameObject.Find(Garage + "TruckDetail")!.GetComponent<TruckDetail>()!.total);
        Expect(total > 0 && total <= money, $"the changes cost {total} with {money} to spend");
        host.Click(Garage + "TruckDetail/Apply");
        ClickWhenShown(Garage + "TruckDetail/Sure/Bg/Yes");
        host.Frames(2);
        Expect(host.Read(() => Prefs.Money) == money - total, "the customisation was not paid");
        CustomisationCost = total;
        // A look at the truck as it now is.
        host.Click(Garage + "Garage/Customize");
        host.Frames(10);
        Expect(IsShown(Garage + "TruckDetail"), "the customisation view did not open again");
    }

    private void QuitToMenu()
    {
        host.Click("UI/SettingsPanel/Header/Quit");
        Expect(host.Until(() => GameObject.Find("Bg/RenderCam") is not null, 20), "\"Main menu\" did not bring the welcome scene");
        host.Frames(3);
        CloseAdverts();
        Expect(!IsShown("UI/EnterName"), "the named player was asked for a name again");
        AtQuit = Saved();
        Expect(AtQuit.Player == PlayerName, "the name was lost");
        host.Read(() => { Ctx.Prefs.Save(); return 0; });
        StoredAtQuit = Stored();
    }

    private void StartAgain()
    {
        host.Restart();
        StoredAfterRestart = Stored();
        foreach (var (k, v) in StoredAtQuit!)
        {
            Expect(StoredAfterRestart.TryGetValue(k, out var now) && now == v, $"the saved value {k} was {v} and is {now ?? "gone"} after the new start");
        }
        host.Read(() =>
        {
            Ctx.Scenes.LoadSceneNow(LonghaulGame.DefaultScene(Ctx));
            return 0;
        });
        host.Frames(3);
        Expect(IsShown("Bg/RenderCam"), "the game did not start in the welcome scene");
        Expect(!IsShown("UI/EnterName"), "the player was asked for a name again");
        AfterRestart = Saved();
        Expect(AfterRestart == AtQuit, $"after the new start the game holds {AfterRestart} instead of {AtQuit}");
        Expect(host.Read(() => GameObject.Find("UI/Header/gest/Name")!.GetComponent<Text>()!.Value) == PlayerName, "the menu does not show the player's name");
    }

    /// <summary>"Play" once more: the driving scene opens on the saved game, with no tutorial and no trailer waiting.</summary>
    private void PlayAgain()
    {
        CloseAdverts();
        host.Click("UI/Menu/Play");
        Expect(host.Until(() => GameObject.Find("Truck/" + Prefs.CurrentTruck) is not null && GameObject.Find("UI/StartEngine000") is not null, 30),
            "the driving scene did not load after \"Play\"");
        host.Frames(5);
        CloseAdverts();
        Expect(host.Read(() => GameObject.Find("UI/Tutorial(Clone)")) is null, "the tutorial came again");
        Expect(host.Read(() => GameObject.FindWithTag("Trailer")) is null, "a trailer waits though no job was taken");
        Expect(Saved() == AtQuit, $"the driving scene holds {Saved()} instead of {AtQuit}");
    }

    private SavedValues Saved() => host.Read(() =>
    {
        var owned = new System.Text.StringBuilder();
        foreach (var t in Content.Catalogue.CatalogueData.Trailers())
        {
            if (Prefs.GetTruckBought(t.Name)) owned.Append(t.Name).Append(',');
        }
        return new SavedValues(Prefs.Player, Prefs.Money, Prefs.Level, Prefs.Xp, Prefs.CompetedJobs, Prefs.MoneyEarnt, Prefs.MoneySpent,
            Prefs.DistanceDriven, Prefs.CurrentTruck, Prefs.TruckTopColor, Prefs.TruckBottomColor, Prefs.TruckTopItem, Prefs.TruckMiddleItem,
            Prefs.TruckBottomItem, owned.ToString(), Prefs.Job.JobID, Prefs.FirstRun);
    });

    /// <summary>Every row of the plain and the obscured store as written to the database.</summary>
    private Dictionary<string, string> Stored() => host.Read(() =>
    {
        var all = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var table in new[] { PrefsState.TableName, Platform.AntiCheat.ObscuredStore.TableName })
        {
            foreach (var row in Ctx.Prefs.Database.Table(table).ReadAll())
                all[table + "/" + row.Key] = row.Type + ":" + Convert.ToString(row.Value, System.Globalization.CultureInfo.InvariantCulture);
        }
        return all;
    });
}
