/*
 * Builds the job-related UI tree of the main scene in code: panels, labels and buttons are created
 * under the scene's UI root and wired to JobList and JobFunctions. Build first finds or makes the
 * Navigation page and fills it with the map picture and three pages sharing one area: Jobs,
 * Company and Panel, the current-job page. It then adds the autopark, job-done and prompt panels
 * beside the settings panel, all hidden at the start. Button handlers swap pages by switching
 * GameObjects on and off, some finding them by name at click time, so object names are part of the
 * contract.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Jobs;
using Longhaul.Game.Platform.Social;

namespace Longhaul.Game.Content.Scenes.Main;

/// <summary>The job market, current job, company, job-done and parking panels, and the job-list prompt.</summary>
internal static class MainJobPanels
{
    /// <summary>
    /// The alpha channel separates the layers: cards and boxes are nearly opaque, at 0.92 and 0.96,
    /// so text stays readable over what lies behind them.
    /// </summary>
    private static readonly Color Card = new(0.1f, 0.12f, 0.15f, 0.92f);
    private static readonly Color Box = new(0.05f, 0.06f, 0.08f, 0.96f);
    /// <summary>
    /// Black at 0.7 alpha for overlays that fill their parent, so the page below stays visible but
    /// darkened behind a message.
    /// </summary>
    private static readonly Color Dim = new(0f, 0f, 0f, 0.7f);
    private static readonly Color Accent = new(1f, 0.72f, 0.1f, 1f);
    private static readonly Color Good = new(0.33f, 0.85f, 0.2f, 1f);
    private static readonly Color Bad = new(0.9f, 0.25f, 0.2f, 1f);
    /// <summary>Where the job pages start on the 1700-unit page: they keep a list item's 950 units and a margin.</summary>
    private const float JobPagesLeft = 700f;

    /// <summary>
    /// The grey for secondary text, such as field captions and XP lines, which keeps it apart from
    /// the values beside it.
    /// </summary>
    private static readonly Color Caption = new(0.7f, 0.74f, 0.8f, 1f);

    /// <summary>
    /// Run this once per UI root. Navigation reuses objects it finds, but the other steps create
    /// new children every time, so a second run would add a second set with the same names.
    /// </summary>
    public static void Build(MainSceneBuild b)
    {
        var nav = Navigation(b.Ui);
        BuildNavigation(nav);
        BuildAutopark(b.Ui);
        BuildJobDone(b.Ui);
        BuildPrompt(b.Ui);
    }

    /// <summary>"UI/SettingsPanel/Navigation", made here when the settings panel's own builder has not made it.</summary>
    private static UiBuilder Navigation(UiBuilder ui)
    {
        // The lookup is by name, so either builder may come first as long as both use
        // "SettingsPanel". A panel that is found keeps its own look and active state.
        var panel = ui.Parent.Find("SettingsPanel");
        if (panel is null)
        {
            // Only a panel made here is switched off, so that the settings page does not cover the
            // scene from the start.
            panel = ui.Panel("SettingsPanel", Place.Fill(), new Color(0.04f, 0.05f, 0.07f, 0.97f)).Rect;
            panel.GameObject.SetActive(false);
        }
        // The same find-or-make step one level down. A new Navigation leaves 130 units free at the
        // top of the settings panel.
        var nav = panel.Find("Navigation");
        if (nav is not null) return ui.Under(nav);
        return ui.Under(panel).Panel("Navigation", Place.Fill(0, 0, 0, 130));
    }

    private static void BuildNavigation(UiBuilder nav)
    {
        // The menu map's picture on the left; its map view and camera belong to the cameras.
        // Up to the job pages, which are as wide as a list item.
        nav.Panel("Nav", Place.Stretch(new Vector2(0, 0), new Vector2(0, 1), new Vector2(20, 20), new Vector2(JobPagesLeft - 20, -20)), new Color(0.08f, 0.1f, 0.12f, 1f))
            .RawImage("RawImage", Place.Fill(6), Plain(new Color32(20, 26, 32, 255))).RaycastTarget = true;

        // JobList sits on the Navigation object itself, so the handlers can reach the pages as
        // children of its transform. It has to exist before BuildJobs and BuildCurrentJob, because
        // their buttons bind to methods of this instance.
        var market = nav.Rect.GameObject.AddComponent<JobList>();
        var jobs = nav.Panel("Jobs", Place.Fill(JobPagesLeft, 20, 20, 20), Card);
        market.sampleJob = BuildJobs(jobs, market);

        // The company page is built before the current-job page because BuildCurrentJob needs its
        // GameObject for the "Company" button. It takes the same rectangle as the other two pages,
        // so only one of them should be active at a time.
        var company = nav.Panel("Company", Place.Fill(JobPagesLeft, 20, 20, 20), Card);
        BuildCompany(company, nav);
        // Added after BuildCompany, so the labels already exist when the component arrives. The
        // page is hidden last.
        company.Rect.GameObject.AddComponent<CompanyStats>();
        company.Rect.GameObject.SetActive(false);

        var current = nav.Panel("Panel", Place.Fill(JobPagesLeft, 20, 20, 20), Card);
        BuildCurrentJob(current, market, company.Rect.GameObject);

        // With Jobs and Company off, "Panel" is the page left showing when Navigation opens.
        jobs.Rect.GameObject.SetActive(false);
    }

    /// <summary>The list page; returns the list-item template.</summary>
    private static GameObject BuildJobs(UiBuilder jobs, JobList market)
    {
        var header = jobs.Panel("Header", Place.TopStrip(0, 90), Box);
        header.Label("Title", Place.Fill(24, 0, 320, 0), "Jobs", 44, TextAnchor.MiddleLeft, Accent);
        header.Button("Refresh", Place.Right(-20, 0, 220, 64), "Refresh", market.RefreshList, fontSize: 30);
        // Has the same place as Refresh, so it covers the button exactly while active. Change both
        // places together.
        var block = header.Panel("Block", Place.Right(-20, 0, 220, 64), new Color(0.25f, 0.25f, 0.28f, 1f));
        block.Label("Text", Place.Fill(), "3", 36);
        block.Rect.GameObject.SetActive(false);

        // Fill takes its margins as left, bottom, right, top. Here 90 clears the header and 110
        // clears the 100-unit button strip with 10 to spare.
        var scroll = jobs.ScrollList("ScrollView", Place.Fill(0, 110, 0, 90), out var content);
        _ = scroll;

        var getJob = jobs.Panel("GetJob", Place.Stretch(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 100)));
        // Clear of "Back" at the left.
        var take = getJob.Button("Button", Place.Center(110, 0, 420, 80), "Take job", color: new Color(0.15f, 0.5f, 0.2f, 1f));
        // Starts disabled because the page is built before any job can be selected.
        take.Interactable = false;
        // The selection is dropped before the pages swap, and SetCurrentJobMenu runs once "Panel"
        // is active. "Panel" does not exist yet while this is built, so it is looked up on click;
        // renaming either page would make the lookup return null and the click fail.
        getJob.Button("Back", Place.Left(20, 0, 200, 70), "Back", () =>
        {
            market.CancelSelection();
            market.Transform.Find("Jobs")!.GameObject.SetActive(false);
            market.Transform.Find("Panel")!.GameObject.SetActive(true);
            market.SetCurrentJobMenu();
        }, fontSize: 30);

        // Same rectangle as the scroll view, so the hint covers the list but leaves the header and
        // the Back button in reach.
        var hint = jobs.Panel("GoToCity", Place.Fill(0, 110, 0, 90), Dim);
        hint.Label("Text", Place.Fill(40), "Drive into a city to see the jobs it offers.", 38);
        hint.Rect.GameObject.SetActive(false);

        var item = BuildItem(jobs);
        BuildWarn(jobs, market);

        var fromAd = jobs.Panel("JobFromAd", Place.Fill(), Dim);
        var offer = fromAd.Panel("Box", Place.Center(0, 0, 820, 420), Box);
        offer.Label("Text", Place.Fill(30, 150, 30, 30), "Watch a short video and take this job with a borrowed trailer, once.", 34);
        offer.Button("Watch", Place.Bottom(-170, 40, 300, 80), "Watch", market.WatchAd, color: new Color(0.15f, 0.5f, 0.2f, 1f));
        offer.Button("Close", Place.Bottom(170, 40, 300, 80), "Close", () => fromAd.Rect.GameObject.SetActive(false));
        fromAd.Rect.GameObject.SetActive(false);

        _ = content;
        return item;
    }

    /// <summary>One list item: its own image is the selection frame, the card inside it takes the clicks.</summary>
    private static GameObject BuildItem(UiBuilder jobs)
    {
        // Pivot at the bottom: the list places item k at y = -175 - 168 k, which leaves a small margin at the top.
        var root = jobs.Node("SampleJob", new Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 0), Vector2.Zero, new Vector2(950, 160)));
        // The frame fills the whole item while the card on top is inset by 5 units, so enabling
        // this image shows a 5-unit accent border. It starts disabled, meaning not selected. With
        // the placing above, item 0 spans y -175 to -15 and item 1 spans -343 to -183, which
        // leaves 8 units between items.
        var frame = root.GameObject.AddComponent<Image>();
        frame.Color = Accent;
        frame.Enabled = false;
        var button = root.GameObject.AddComponent<Button>();
        var item = jobs.Under(root);
        var card = item.Image("Bg", Place.Fill(5), null, new Color(0.16f, 0.18f, 0.22f, 1f), raycastTarget: true);
        // The button is on the root but its target graphic is the card, so press feedback shows on
        // the card and leaves the selection frame alone.
        button.TargetGraphic = card;

        // Few objects per item: a list is built by copying this template once per job.
        item.Image("Trailer", Place.Left(20, 0, 220, 130), null, Color.White);
        item.Panel("Header", Place.TopLeft(260, -10, 420, 50)).Label("Text", Place.Fill(), "To", 36, TextAnchor.MiddleLeft);
        item.Panel("Reward", Place.TopLeft(260, -62, 230, 40)).Label("Value", Place.Fill(), "", 30, TextAnchor.MiddleLeft, Good);
        item.Panel("Distance", Place.TopLeft(500, -62, 180, 40)).Label("Value", Place.Fill(), "", 30, TextAnchor.MiddleLeft);
        item.Panel("Load", Place.TopLeft(260, -108, 420, 40)).Label("Value", Place.Fill(), "", 28, TextAnchor.MiddleLeft, Caption);
        item.Label("Rating", Place.TopRight(-20, -14, 240, 40), "", 28, TextAnchor.MiddleRight, Caption);
        var lvl = item.Panel("Lvl", Place.TopRight(-20, -62, 150, 44), Bad);
        lvl.Label("Text", Place.Fill(), "Lvl", 28);
        var ok = item.Panel("IsOk", Place.BottomRight(-60, 14, 40, 40));
        // Ok and NotOk lie in the same spot and stand for one state, so exactly one should be
        // active. The template starts as not OK.
        ok.Image("Ok", Place.Fill(), SpriteKit.Circle(), Good).GameObject.SetActive(false);
        ok.Image("NotOk", Place.Fill(), SpriteKit.Circle(), new Color(0.45f, 0.45f, 0.48f, 1f));

        // The template stays inactive so that it does not show up as an extra, empty job on the
        // page.
        root.GameObject.SetActive(false);
        return root.GameObject;
    }

    /// <summary>
    /// Adds a captioned value to the current-job page. Both labels cover nearly the same rectangle
    /// and are kept apart by alignment, caption at the upper left and value at the lower left, so a
    /// cell much lower than the 70 units used here would make them collide. The value is found at
    /// name/Value.
    /// </summary>
    private static void Cell(UiBuilder item, string name, Place place, string caption)
    {
        var cell = item.Panel(name, place);
        cell.Label("Caption", Place.Fill(0, 0, 0, 20), caption, 18, TextAnchor.UpperLeft, Caption);
        cell.Label("Value", Place.Fill(0, 0, 0, 0), "", 28, TextAnchor.LowerLeft);
    }

    /// <summary>
    /// Builds two boxes, "Sure" and "NotOk", under one dimmed overlay. The shared close action
    /// hides the overlay and leaves the boxes' own active flags as they are, so whoever shows Warn
    /// must also choose which box is visible.
    /// </summary>
    private static void BuildWarn(UiBuilder jobs, JobList market)
    {
        var warn = jobs.Panel("Warn", Place.Fill(), Dim);
        var close = (Action)(() => warn.Rect.GameObject.SetActive(false));

        var sure = warn.Panel("Sure", Place.Center(0, 0, 760, 360), Box);
        sure.Label("Text", Place.Fill(30, 140, 30, 30), "Take this job?", 40);
        sure.Button("Yes", Place.Bottom(-160, 40, 280, 80), "Yes", color: new Color(0.15f, 0.5f, 0.2f, 1f));
        sure.Button("No", Place.Bottom(160, 40, 280, 80), "No", close);

        var notOk = warn.Panel("NotOk", Place.Center(0, 0, 880, 460), Box);
        var text = notOk.Label("Text", Place.Fill(30, 150, 30, 30), "", 32);
        // Lets the message carry markup, such as coloured parts.
        text.SupportRichText = true;
        notOk.Button("Ad", Place.Bottom(-180, 40, 320, 80), "Watch An Ad", () => market.GetJobFromAd(false), color: new Color(0.15f, 0.5f, 0.2f, 1f));
        notOk.Button("Close", Place.Bottom(180, 40, 320, 80), "Close", close);

        warn.Rect.GameObject.SetActive(false);
    }

    /// <summary>
    /// Builds the company page with empty value labels. The bottom margin of 110 keeps the content
    /// above the Back button, whose top edge is at 25 + 70 = 95.
    /// </summary>
    private static void BuildCompany(UiBuilder company, UiBuilder nav)
    {
        var content = company.Panel("Content", Place.Fill(30, 110, 30, 30));
        content.Label("Name", Place.TopLeft(0, 0, 600, 60), "", 44, TextAnchor.MiddleLeft, Accent);
        content.Label("Lvl", Place.TopRight(0, 0, 200, 60), "", 36, TextAnchor.MiddleRight);
        content.Label("Xp", Place.TopRight(0, -60, 400, 50), "", 30, TextAnchor.MiddleRight, Caption);
        var vals = content.Panel("Vals", Place.Fill(0, 0, 0, 130));
        string[] names = { "TrucksVal", "TrailersVal", "JobsVal", "MoneyEarnedVal", "MoneySpentVal", "DistanceDrivenVal" };
        string[] captions = { "Trucks", "Trailers", "Completed jobs", "Money earned", "Money spent", "Distance delivered" };
        // The two arrays are parallel: entry i of both describes row i, so add or reorder them
        // together. Rows are 70 units apart and 60 high; row 2, "JobsVal", starts at y -140. Its
        // caption object is named "JobsValCaption".
        for (int i = 0; i < names.Length; i++)
        {
            vals.Label(names[i] + "Caption", Place.TopLeft(0, -i * 70, 500, 60), captions[i], 32, TextAnchor.MiddleLeft, Caption);
            vals.Label(names[i], Place.TopRight(0, -i * 70, 400, 60), "", 34, TextAnchor.MiddleRight);
        }
        // "Panel" is searched for on click because the current-job page is created after this one.
        company.Button("Back", Place.BottomLeft(30, 25, 220, 70), "Back", () =>
        {
            company.Rect.GameObject.SetActive(false);
            nav.Rect.Find("Panel")!.GameObject.SetActive(true);
        }, fontSize: 30);
    }

    /// <summary>
    /// Builds the page with both of its states, NoJob and CurrentJob, in the same rectangle below
    /// the profile strip. The strip ends at 90 + 150 = 240 and the states begin at 260. NoJob is
    /// left active and CurrentJob hidden, so the page starts as if no job were taken.
    /// </summary>
    private static void BuildCurrentJob(UiBuilder page, JobList market, GameObject company)
    {
        var header = page.Panel("Header", Place.TopStrip(0, 80), Box);
        header.Label("Name", Place.Fill(24, 0, 24, 0), "", 36, TextAnchor.MiddleLeft, Accent);
        header.Button("Company", Place.Right(-16, 0, 220, 60), "Company", () =>
        {
            page.Rect.GameObject.SetActive(false);
            company.SetActive(true);
        }, fontSize: 28);

        var profile = page.Panel("Profile", Place.TopStrip(-90, 150)).Panel("Panel", Place.Fill(20, 0, 20, 0), new Color(0.12f, 0.14f, 0.18f, 1f));
        var logo = profile.Panel("Logo", Place.Left(20, 0, 130, 130));
        // A radial fill that starts empty and grows from the top. The picture is inset by 12
        // units, which leaves the ring visible around it.
        logo.Fill("Ring", Place.Fill(), FillMethod.Radial360, 0f, null, Accent, FillOrigin.Radial360Top);
        logo.Panel("Mask", Place.Fill(12)).RawImage("Logo", Place.Fill(), ProfilePicture.Draw("Player"));
        profile.Label("Experience", Place.TopLeft(170, -15, 400, 50), "", 32, TextAnchor.MiddleLeft);
        profile.Label("Balance", Place.BottomLeft(170, 15, 500, 60), "", 40, TextAnchor.MiddleLeft, Good);

        var noJob = page.Panel("NoJob", Place.Fill(20, 20, 20, 260));
        noJob.Label("Text", Place.Fill(20, 140, 20, 20), "No job right now. Find one at a city's depot.", 36);
        noJob.Button("Button", Place.Bottom(0, 30, 420, 90), "Job list", market.SetList, color: new Color(0.15f, 0.5f, 0.2f, 1f));

        var cur = page.Panel("CurrentJob", Place.Fill(20, 20, 20, 260));
        cur.Label("Path", Place.TopStrip(0, 60), "", 40, TextAnchor.MiddleLeft, Accent);
        // The range is 0 to 100, so the value to set is a percentage and not a fraction. It is not
        // interactable, as it only displays progress.
        var perc = cur.Slider("Perc", Place.TopStrip(-70, 50), 0f, 100f, 0f);
        perc.Interactable = false;
        // A progress bar: no handle to drag.
        perc.Transform.Find("Handle Slide Area")!.GameObject.SetActive(false);
        var fill = perc.FillRect!;
        // The label is a child of the bar's fill and right-aligned in it, so the text moves with
        // the end of the bar: at 50 it ends 10 units before the middle. It is a different object
        // from the "Km" cell below, which is a direct child of CurrentJob.
        var km = cur.Under(fill).Label("Km", Place.Fill(0, 0, 10, 0), "", 24, TextAnchor.MiddleRight, Color.Black);
        km.GameObject.SetActive(false);
        cur.Image("Trailer", Place.TopLeft(0, -140, 300, 170), null, Color.White);
        Cell(cur, "Reward", Place.TopLeft(330, -140, 250, 70), "Reward");
        Cell(cur, "Km", Place.TopLeft(600, -140, 250, 70), "Distance");
        Cell(cur, "CargoDamage", Place.TopLeft(330, -230, 250, 70), "Cargo damage");
        Cell(cur, "KMP", Place.TopLeft(600, -230, 250, 70), "Per km");

        var warn = cur.Panel("Warn", Place.Fill(), Dim);
        var sure = warn.Panel("Sure", Place.Center(0, 0, 780, 330), Box);
        sure.Label("Text", Place.Fill(30, 130, 30, 30), "", 34);
        // Cancelling takes two steps: "Cancel job" only opens this question, and CancelJob runs
        // only from here, after the overlay is closed.
        sure.Button("Yes", Place.Bottom(-160, 30, 280, 80), "Yes", () =>
        {
            warn.Rect.GameObject.SetActive(false);
            market.CancelJob();
        }, color: new Color(0.6f, 0.18f, 0.15f, 1f));
        sure.Button("No", Place.Bottom(160, 30, 280, 80), "No", () => warn.Rect.GameObject.SetActive(false));
        warn.Rect.GameObject.SetActive(false);
        cur.Button("Cancel", Place.Bottom(0, 20, 360, 80), "Cancel job", () => warn.Rect.GameObject.SetActive(true), color: new Color(0.5f, 0.16f, 0.14f, 1f));
        cur.Rect.GameObject.SetActive(false);
    }

    private static void BuildAutopark(UiBuilder ui)
    {
        var panel = ui.Panel("Autopark", Place.Bottom(0, 180, 700, 160));
        var bg = panel.Panel("Bg", Place.Fill(), Box);
        bg.Button("Button", Place.Fill(20), "Auto park", color: new Color(0.15f, 0.5f, 0.2f, 1f), fontSize: 40);
        // Runs from 0 to 1, unlike the job progress bar. It is hidden at the start and shares the
        // box with the button and the "Wrong" message, which leaves the button as the visible
        // state.
        var slider = bg.Slider("Slider", Place.Fill(30, 50, 30, 50), 0f, 1f, 0.1f);
        slider.Interactable = false;
        slider.Transform.Find("Handle Slide Area")!.GameObject.SetActive(false);
        slider.GameObject.SetActive(false);
        var wrong = bg.Panel("Wrong", Place.Fill(10), new Color(0.5f, 0.12f, 0.1f, 0.95f));
        wrong.Label("Text", Place.Fill(10), "Wrong way: back the trailer into the bay", 34);
        wrong.Rect.GameObject.SetActive(false);

        var enter = new AnimationClip("Enter");
        // The curve moves the child "Bg", not the panel, so the path must match that child's name.
        // Over 0.35 seconds the offset goes from -260 to 0: the box's lower edge rises from 180 -
        // 260 = -80, below the parent's edge, to its resting height of 180.
        enter.SetCurve("Bg", AnimationProperty.AnchoredPositionY, AnimationCurve.EaseInOut(0f, -260f, 0.35f, 0f));
        var anim = panel.Rect.GameObject.AddComponent<Animation>();
        anim.AddClip(enter, "Enter");
        anim.Clip = enter;
        // The clip does not start by itself, so the code that shows the panel has to play it.
        anim.PlayAutomatically = false;
        panel.Rect.GameObject.SetActive(false);
    }

    private static void BuildJobDone(UiBuilder ui)
    {
        var root = ui.Panel("JobDone", Place.Fill(), Dim);
        root.Rect.GameObject.AddComponent<AudioSource>();
        // Added before the buttons are made, because Double and Continue bind to this instance.
        var functions = root.Rect.GameObject.AddComponent<JobFunctions>();
        var panel = root.Panel("Panel", Place.Center(0, 0, 1100, 860), Box);
        panel.Rect.GameObject.AddComponent<Menus.FitToParent>();

        var top = panel.Panel("Top", Place.TopStrip(0, 300));
        var logo = top.Panel("Logo", Place.Top(0, -20, 170, 170));
        logo.Fill("Ring", Place.Fill(), FillMethod.Radial360, 0f, null, Accent, FillOrigin.Radial360Top);
        logo.Panel("Mask", Place.Fill(14)).RawImage("Logo", Place.Fill(), ProfilePicture.Draw("Player"));
        top.Label("Lvl", Place.Top(0, -195, 300, 50), "", 38, TextAnchor.MiddleCenter, Accent);
        top.Label("XP", Place.Top(0, -240, 400, 44), "", 30);
        top.Panel("Dist", Place.TopLeft(40, -80, 300, 60)).Label("Text", Place.Fill(), "", 36, TextAnchor.MiddleLeft);
        top.Panel("Time", Place.TopRight(-40, -80, 300, 60)).Label("Text", Place.Fill(), "", 36, TextAnchor.MiddleRight);

        var content = panel.Panel("Content", Place.Fill(60, 140, 60, 320));
        string[] rows = { "Reward", "Park", "Damage", "Total" };
        string[] captions = { "Reward", "Parking", "Cargo damage", "Total" };
        // Each row has a caption, a money column and an XP column; row 3, the total, gets the
        // accent colour. The content area is 860 - 140 - 320 = 400 units high and four rows end at
        // 3 * 90 + 80 = 350. A fifth would end at 440 and run into the buttons.
        for (int i = 0; i < rows.Length; i++)
        {
            var c = i == 3 ? Accent : Color.White;
            content.Label(rows[i] + "Caption", Place.TopLeft(0, -i * 90, 360, 80), captions[i], 34, TextAnchor.MiddleLeft, Caption);
            content.Label(rows[i], Place.TopLeft(380, -i * 90, 300, 80), "", 36, TextAnchor.MiddleRight, c);
            content.Label(rows[i] + "XP", Place.TopRight(0, -i * 90, 280, 80), "", 36, TextAnchor.MiddleRight, c);
        }

        panel.Button("Double", Place.Bottom(-220, 30, 380, 90), "Double reward", functions.Double, color: new Color(0.15f, 0.5f, 0.2f, 1f));
        panel.Button("Continue", Place.Bottom(220, 30, 380, 90), "Continue", functions.Continue);
        root.Rect.GameObject.SetActive(false);
    }

    /// <summary>A one-colour picture, shown until a camera or the platform gives the real one.</summary>
    private static Texture2D Plain(Color32 c)
    {
        // One pixel is enough because the image is stretched over its rectangle. Every call
        // creates a new texture.
        var t = new Texture2D(1, 1);
        t.SetPixel(0, 0, c);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Builds the question hidden. "No" only hides the prompt again and leaves the job list
    /// untouched.
    /// </summary>
    private static void BuildPrompt(UiBuilder ui)
    {
        var prompt = ui.Panel("ShowJobList", Place.Bottom(0, 320, 760, 240));
        var bg = prompt.Panel("Bg", Place.Fill(), Box);
        bg.Label("Text", Place.Fill(20, 110, 20, 20), "Open the job list?", 40);
        bg.Button("Yes", Place.Bottom(-150, 20, 260, 80), "Yes", color: new Color(0.15f, 0.5f, 0.2f, 1f));
        bg.Button("No", Place.Bottom(150, 20, 260, 80), "No", () => prompt.Rect.GameObject.SetActive(false));
        prompt.Rect.GameObject.SetActive(false);
    }
}
