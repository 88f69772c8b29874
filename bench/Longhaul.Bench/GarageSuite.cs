/*
 * Times the garage panels of the main scene as a player would use them: list, customisation stage,
 * truck switch, idle frames. The order matters, since the first opening of the list and of the
 * stage can be measured only once and must come before the repeated ones. Actions are timed inside
 * host.Run, while closing the stage and stepping between samples stay outside the timed part.
 * Repeated samples are sorted and the middle one is reported, so a single slow run doesn't shift
 * the figure.
 */
using System.Diagnostics;
using Longhaul.Engine;
using Longhaul.Game;
using Longhaul.Game.Core;
using Longhaul.Game.Garage;

namespace Longhaul.Bench;

/// <summary>
/// The garage in the real driving scene, headless: opening the tab (the first build of the cards, a
/// reopening, a rebuild after a level-up), opening the customisation stage (a fresh preview and a
/// reopening), switching trucks, and an idle frame with the stage open against one with it closed.
/// </summary>
public sealed class GarageSuite : IFigureSuite
{
    public string Name => "garage";

    public void Run(FigureWriter output)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lh-bench-garage-" + Guid.NewGuid().ToString("N"));
        using var host = LonghaulGame.CreateHeadless(new HostOptions { DataDirectory = dir, LogToConsole = false });
        // The card pictures are drawn once, while the scene loads, and kept with the resources.
        long p0 = Stopwatch.GetTimestamp();
        host.Run(() =>
        {
            Longhaul.Game.Content.Catalogue.CataloguePictures.WithPictures(Longhaul.Game.Content.Catalogue.CatalogueData.Trucks(), trailers: false);
            Longhaul.Game.Content.Catalogue.CataloguePictures.WithPictures(Longhaul.Game.Content.Catalogue.CatalogueData.Trailers(), trailers: true);
        });
        output.Figure("garage.pictures.drawn-at-load", (Stopwatch.GetTimestamp() - p0) / (double)Stopwatch.Frequency * 1e3, "ms");
        host.LoadScene("Main");
        host.Step(5);
        var (list, detail) = host.Run(() =>
        {
            GameObject.Find("UI/Tutorial(Clone)")?.SetActive(false);
            // The bought truck and the level are set before the first SetList, and Daf is one of
            // the two trucks switched between below.
            Prefs.SetTruckBought("Daf");
            Prefs.Level = 5;
            GameObject.Find("UI/SettingsPanel")!.SetActive(true);
            GameObject.Find("UI/SettingsPanel/Garage")!.SetActive(true);
            return (GameObject.Find("UI/SettingsPanel/Garage/Garage")!.GetComponent<TruckList>()!,
                    GameObject.Find("UI/SettingsPanel/Garage/TruckDetail")!.GetComponent<TruckDetail>()!);
        });

        // The clock starts and stops inside the callback, so the cost of host.Run itself is left
        // out.
        double Once(Action a) => host.Run(() =>
        {
            long t0 = Stopwatch.GetTimestamp();
            a();
            return (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency;
        });

        output.Figure("garage.open.first", Once(list.SetList) * 1e3, "ms");
        output.Figure("garage.open.again", host.Run(() => Measure.MedianSeconds(list.SetList, 50, 5)) * 1e3, "ms");
        int level = 5;
        // Each call raises the level, so no two builds see the same one: three warm-up calls use 6
        // to 8 and the twenty timed ones 9 to 28.
        output.Figure("garage.open.level-up", host.Run(() => Measure.MedianSeconds(() =>
        {
            Prefs.Level = ++level;
            list.SetList();
        }, 20, 3)) * 1e3, "ms");

        void Close() => host.Run(() => detail.GameObject.SetActive(false));
        output.Figure("garage.stage.first", Once(detail.SetTruck) * 1e3, "ms");
        Close();
        var again = new List<double>();
        for (int i = 0; i < 20; i++)
        {
            again.Add(Once(detail.SetTruck));
            // Closed again after each sample, so the next SetTruck opens the stage instead of
            // finding it open.
            Close();
        }
        again.Sort();
        output.Figure("garage.stage.again", again[again.Count / 2] * 1e3, "ms");

        var drives = new List<double>();
        var fresh = new List<double>();
        for (int i = 0; i < 10; i++)
        {
            // Even passes choose Daf and odd ones Renault, so from the second pass on each call is
            // a real change of truck.
            drives.Add(Once(() => list.Drive(i % 2 == 0 ? "Daf" : "Renault")));
            // The switch gets a frame to take effect before the stage is opened for the new truck.
            host.Step();
            fresh.Add(Once(detail.SetTruck));
            Close();
        }
        drives.Sort();
        fresh.Sort();
        output.Figure("garage.drive", drives[drives.Count / 2] * 1e3, "ms");
        output.Figure("garage.stage.after-switch", fresh[fresh.Count / 2] * 1e3, "ms");

        void Frame() => host.Step();
        var open = new List<double>();
        var closed = new List<double>();
        // Open and closed batches alternate, so a slowdown of the machine during the run falls on
        // both figures.
        for (int round = 0; round < 4; round++)
        {
            host.Run(detail.SetTruck);
            open.Add(Measure.MedianSecondsBatched(Frame, batch: 30, batches: 9));
            Close();
            closed.Add(Measure.MedianSecondsBatched(Frame, batch: 30, batches: 9));
        }
        open.Sort();
        closed.Sort();
        // The last round left the stage closed, so this has to be read before SetTruck opens it
        // again.
        double closedBytes = Measure.BytesPerCall(Frame, 600);
        host.Run(detail.SetTruck);
        double bytes = Measure.BytesPerCall(Frame, 600);
        output.Figure("garage.frame.stage-open", open[open.Count / 2] * 1e3, "ms");
        output.Figure("garage.frame.stage-closed", closed[closed.Count / 2] * 1e3, "ms");
        output.Figure("garage.frame.stage-open.alloc", bytes, "bytes");
        output.Figure("garage.frame.stage-closed.alloc", closedBytes, "bytes");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
