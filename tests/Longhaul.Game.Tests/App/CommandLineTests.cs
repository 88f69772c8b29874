using Longhaul;

namespace Longhaul.Game.Tests.App;

public class CommandLineTests
{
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
        Assert.Equal("800x600", o.Extra["--window"]);
        Assert.True(o.Extra.ContainsKey("--no-audio"));
        Assert.Equal("-", o.Extra["--export-save"]);
    }

    [Fact]
    public void AHeadlessRunOpensTheWelcomeMenuWhenNoneIsNamed()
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
        Assert.Contains("Ran 5 frames of 'Welcome'", captured.ToString());
    }

    [Theory]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--data-dir", "--frames", "5")]
    [InlineData("--scene", "--seed", "3")]
    [InlineData("--export-save", "--reset-save")]
    [InlineData("--screenshot", "--headless")]
    [InlineData("--frames", "--seconds", "2")]
    public void AValueThatIsAnotherOptionIsRefused(params string[] args)
    {
        var e = Assert.Throws<FormatException>(() => CommandLine.Parse(args));
        Assert.Contains($"Option {args[0]} needs a value", e.Message);
        Assert.Contains($"not the option '{args[1]}'", e.Message);
    }

    [Theory]
    [InlineData("shot.jpg", "a .png file name")]
    [InlineData("shot", "a .png file name")]
    public void AScreenshotNeedsAPngName(string path, string reason)
    {
        var e = Assert.Throws<FormatException>(() => CommandLine.Parse(new[] { "--screenshot", path }));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void AScreenshotThatCannotBeWrittenEndsTheRunWithTheReason()
    {
        // A folder cannot be made under a plain file, whoever runs the test.
        var file = Path.GetTempFileName();
        try
        {
            string shot = Path.Combine(file, "shot.png");
            Assert.NotNull(WindowRunner.ScreenshotProblem(shot));
            var err = Console.Error;
            var captured = new StringWriter();
            try
            {
                Console.SetError(captured);
                Assert.Equal(2, CommandLine.Run(new[] { "--screenshot", shot, "--frames", "1" }));
            }
            finally
            {
                Console.SetError(err);
            }
            Assert.Contains("The screenshot cannot be written to", captured.ToString());
            Assert.Null(WindowRunner.ScreenshotProblem(Path.Combine(Path.GetTempPath(), "lh-" + Guid.NewGuid().ToString("N"), "shot.png")));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData(new[] { "--headless", "--screenshot", "a.png", "--window", "800x600" }, "--screenshot and --window do nothing with --headless.")]
    [InlineData(new[] { "--headless", "--no-audio" }, "--no-audio does nothing with --headless.")]
    [InlineData(new[] { "--reset-save", "--frames", "5" }, "--frames does nothing with --reset-save.")]
    [InlineData(new[] { "--export-save", "-", "--scene", "Demo", "--fullscreen" }, "--scene and --fullscreen do nothing with --export-save.")]
    [InlineData(new[] { "--reset-save", "--data-dir", "/tmp/x" }, null)]
    [InlineData(new[] { "--headless", "--frames", "5", "--seed", "2" }, null)]
    [InlineData(new[] { "--window", "800x600", "--frames", "5" }, null)]
    public void OptionsThatDoNothingInTheModeAreNamedInOneLine(string[] args, string? line)
    {
        Assert.Equal(line, CommandLine.UnusedInMode(CommandLine.Parse(args)));
    }

    [Fact]
    public void TheHelpListsEveryOptionEverySceneAndTheHeadlessDefault()
    {
        string help = CommandLine.Usage;
        foreach (var o in OptionTable.All) Assert.Contains(o.Name, help);
        foreach (var scene in Longhaul.Game.LonghaulGame.SceneNames()) Assert.Contains(scene, help);
        Assert.Contains("stops after 600 frames", help);
    }

    [Fact]
    public void TheReadmeListsTheSameOptionsAsTheHelp()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "README.md"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        var listed = System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(Path.Combine(dir!, "README.md")), @"^\| `(--[a-z-]+)", System.Text.RegularExpressions.RegexOptions.Multiline)
            .Select(m => m.Groups[1].Value).ToHashSet();
        Assert.Equal(OptionTable.All.Select(o => o.Name).Order(), listed.Order());
    }
}
