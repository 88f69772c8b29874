/*
 * Checks the command line at two levels: Parse, which turns arguments into options or throws, and
 * Run, which returns an exit code. Tests that call Run swap the process-wide console writers and
 * put them back in a finally block, so later tests keep their output.
 */
using Longhaul;

namespace Longhaul.Game.Tests.App;

public class CommandLineTests
{
    /// <summary>
    /// The cases cover an unknown name, a missing value, a negative count, a word for a number and
    /// a fraction for a whole number.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "-3")]
    [InlineData("--seconds", "soon")]
    [InlineData("--seed", "1.5")]
    public void AWrongOptionIsRefusedWithTheUsage(params string[] args)
    {
        Assert.Throws<FormatException>(() => CommandLine.Parse(args));
        var err = Console.Error;
        try
        {
            Console.SetError(new StringWriter());
            // Run turns the exception that Parse throws into exit code 2.
            Assert.Equal(2, CommandLine.Run(args));
        }
        finally
        {
            Console.SetError(err);
        }
    }

    [Fact]
    public void OptionsOfTheGameTheWindowAndTheSaveToolsAreRead()
    {
        var o = CommandLine.Parse(new[]
        {
            "--headless", "--frames", "30", "--seconds", "2.5", "--scene", "Proving Ground", "--data-dir", "/tmp/x",
            "--seed", "7", "--window", "800x600", "--no-audio", "--export-save", "-",
        });
        Assert.True(o.Headless);
        Assert.Equal(30, o.Frames);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal("Proving Ground", o.Scene);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal(7, o.Seed);
        // Window, audio and save-tool options land in Extra under their full names, dashes
        // included.
        Assert.Equal("800x600", o.Extra["--window"]);
        Assert.True(o.Extra.ContainsKey("--no-audio"));
        Assert.Equal("-", o.Extra["--export-save"]);
    }

    [Fact]
    public void AHeadlessRunOpensTheDrivableSceneWhenNoneIsNamed()
    {
        string dir = Path.Combine(Path.GetTempPath(), "longhaul-cli-" + Guid.NewGuid().ToString("N"));
        var output = Console.Out;
        var captured = new StringWriter();
        try
        {
            Console.SetOut(captured);
            Assert.Equal(0, CommandLine.Run(new[] { "--headless", "--frames", "5", "--data-dir", dir }));
        }
        finally
        {
            Console.SetOut(output);
            Directory.Delete(dir, true);
        }
        Assert.Contains("Ran 5 frames of 'Main'", captured.ToString());
    }
}
