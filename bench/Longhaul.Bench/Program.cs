using System.Reflection;
using BenchmarkDotNet.Running;
using Longhaul.Bench;

// "frame", "physics", "ui", ... print one "name: value unit" line per figure; anything else goes to BenchmarkDotNet.
var suites = new Dictionary<string, IFigureSuite>(StringComparer.OrdinalIgnoreCase);
foreach (var t in typeof(IFigureSuite).Assembly.GetTypes())
{
    if (t.IsClass && !t.IsAbstract && typeof(IFigureSuite).IsAssignableFrom(t))
    {
        var s = (IFigureSuite)Activator.CreateInstance(t)!;
        suites[s.Name] = s;
    }
}
if (args.Length > 0 && suites.TryGetValue(args[0], out var suite))
{
    suite.Run(new FigureWriter());
    return 0;
}
if (args.Length > 0 && args[0] == "list")
{
    foreach (var name in suites.Keys.Order()) Console.WriteLine(name);
    return 0;
}
BenchmarkSwitcher.FromAssembly(Assembly.GetExecutingAssembly()).Run(args);
return 0;
