using System.Globalization;
using Longhaul.Engine;

// Writes numbered values into the plain store of DIR as fast as it can and prints "done N" after each
// write returns, until it is killed. The parent checks that every printed write survived.
// Usage: Longhaul.StoreCrashChild DIR RUN
if (args.Length != 2) return 2;
string dir = args[0];
int run = int.Parse(args[1], CultureInfo.InvariantCulture);
var options = new HostOptions { DataDirectory = dir, LogToConsole = false };
using var host = new HeadlessHost(options);
using var _ = host.Context.Bind();
var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
stdout.WriteLine("ready");
var padding = new string('x', 200);
for (int i = 0; ; i++)
{
    // A spread of kinds and sizes: new keys, an overwritten counter, floats and longer texts.
    string id = run.ToString(CultureInfo.InvariantCulture) + "." + i.ToString(CultureInfo.InvariantCulture);
    PlayerPrefs.SetInt("i" + id, i);
    PlayerPrefs.SetFloat("f" + id, i * 0.5f);
    PlayerPrefs.SetString("s" + id, id + padding.Substring(0, i % 200));
    PlayerPrefs.SetString("last", id);
    if (i % 7 == 3) PlayerPrefs.DeleteKey("f" + id);
    stdout.WriteLine("done " + id);
}
