namespace Longhaul.Bench;

/// <summary>A set of figures measured directly and printed as "name: value unit" lines.</summary>
public interface IFigureSuite
{
    string Name { get; }
    void Run(FigureWriter output);
}

public sealed class FigureWriter
{
    public void Figure(string name, double value, string unit) =>
        Console.WriteLine($"{name}: {value.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} {unit}");
}
