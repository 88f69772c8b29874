using System.Globalization;
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game;
using Longhaul.Game.Core;
using Longhaul.Game.Platform.Sky;

// Saves the driving scene over and over in DIR, each save k a consistent set of values (clock k,
// truck at (k, 2k, 3k) turned k degrees, trailer turned 2k, route progress "Piece:True:k|", fuel k/100000),
// and prints "done k" after each save returns, until it is killed. The parent checks that the saved
// game is always one whole save.
// Usage: Longhaul.SaveCrashChild DIR
if (args.Length != 1) return 2;
var options = new HostOptions { DataDirectory = args[0], LogToConsole = false };
using var host = LonghaulGame.CreateHeadless(options);
using var _ = host.Context.Bind();
host.LoadScene("Empty");

// The controller's saved state, without the scene it would restore: it stays asleep on an inactive object.
var holder = new GameObject("Controller");
holder.SetActive(false);
var init = holder.AddComponent<Init>();
var skyObject = new GameObject("Sky");
skyObject.SetActive(false);
init.sky = skyObject.AddComponent<SkySystem>();
init.sky.DrawDome = false;
init.truck = new GameObject("Truck");
init.trailerTransform = new GameObject("Trailer").Transform;
var gauge = new GameObject("Radial");
gauge.SetActive(false);
init.fuelGauge = gauge.AddComponent<Image>();
Prefs.IsTrailerContacted = true;
var record = new Init.NavPercentage { Name = "Piece", Completed = true };
init.navperc.Add(record);

var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
stdout.WriteLine("ready");
for (int k = 1; ; k++)
{
    init.sky.Ticks = k;
    init.truck.Transform.SetPositionAndRotation(new Vector3(k, 2 * k, 3 * k), QuaternionUtil.Euler(0f, k % 360, 0f));
    init.trailerTransform.Rotation = QuaternionUtil.Euler(0f, (2 * k) % 360, 0f);
    record.Lenght = k;
    init.fuelGauge.FillAmount = k / 100000f;
    init.SaveGame();
    stdout.WriteLine("done " + k.ToString(CultureInfo.InvariantCulture));
}
