/*
 * Checks the command line parser, which returns either a set of options or an error text. The good
 * cases cover the defaults, the value each option sets and the ones that need a companion. The bad
 * cases pass one faulty command line each and look for a telling part of the message. A last test
 * compares the help text with a list of option names.
 */
namespace Loopvale.Desktop.Tests;

public class OptionsTests
{
    [Fact]
    public void No_arguments_run_the_game_until_closed()
    {
        var (o, error) = Options.Parse(Array.Empty<string>());
        Assert.Null(error);
        // Compares with a fresh object by value, so a default changed in only the parser or only
        // the class shows up here.
        Assert.Equal(new Options(), o);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // The capital PNG is deliberate: the ending is accepted in either case.
        var (o, error) = Options.Parse(new[] { "--frames", "60", "--screenshot", "shots/a.PNG", "--bench", "--data-dir", "d", "--autoplay" });

        Assert.Null(error);
        Assert.Equal(60, o!.Frames);
        // Relative paths come back as full ones, resolved against the current folder.
        Assert.Equal(Path.GetFullPath("shots/a.PNG"), o.Screenshot);
        Assert.Equal(Path.GetFullPath("d"), o.DataDir);
        Assert.True(o.Bench && o.Autoplay);
        Assert.False(o.Help || o.Demo);
        Assert.Equal(3, Options.Parse(new[] { "--stage", "3" }).Options!.Stage);
        Assert.True(Options.Parse(new[] { "-h" }).Options!.Help);
        Assert.Equal(VexFrame.UI.LanguageCode.zh_TW, Options.Parse(new[] { "--lang", "zh_TW" }).Options!.Lang);
        // o still comes from the first command line, which did not name this option, so this
        // checks the default.
        Assert.Equal(1f, o.TimeScale);
        Assert.Equal(4.5f, Options.Parse(new[] { "--time-scale", "4.5" }).Options!.TimeScale);
        Assert.False(o.Uncapped);
        Assert.True(Options.Parse(new[] { "--uncapped" }).Options!.Uncapped);
        // --last-stage is valid only beside --stage and --autoplay, and its number may not be
        // below the first stage.
        var walk = Options.Parse(new[] { "--stage", "1", "--autoplay", "--last-stage", "40" }).Options!;
        Assert.Equal(40, walk.LastStage);
        Assert.True(Options.Parse(new[] { "--bench", "--bench-passes" }).Options!.BenchPasses);
        Assert.True(Options.Parse(new[] { "--bench", "--no-merge" }).Options!.NoMerge);
        Assert.True(Options.Parse(new[] { "--bench", "--stage", "1", "--bench-startup" }).Options!.BenchStartup);
        Assert.False(o.EveryFrame || o.NoFirstDraws);
        Assert.True(Options.Parse(new[] { "--no-first-draws" }).Options!.NoFirstDraws);
        Assert.True(Options.Parse(new[] { "--every-frame" }).Options!.EveryFrame);
        Assert.Equal(Path.GetFullPath("b.png"), Options.Parse(new[] { "--screenshot", "a.png", "--unmerged-shot", "b.png" }).Options!.UnmergedShot);
    }

    [Fact]
    public void A_screenshot_alone_runs_the_default_frame_count()
    {
        // Without a screenshot a missing --frames means running until closed, but here the run has
        // to end by itself.
        Assert.Equal(Options.DefaultScreenshotFrames, Options.Parse(new[] { "--screenshot", "x.png" }).Options!.Frames);
    }

    /// <summary>
    /// Arguments are separated by '|'. In "--frames|--bench" the next option must not be taken as
    /// the missing value. NaN needs its own row because every ordered comparison with it is false,
    /// so a simple range check can let it through. "--lang|4" is there because .NET's enum parsing
    /// accepts numbers as well as names.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames|0", "--frames")]
    [InlineData("--frames|-5", "--frames")]
    [InlineData("--frames|ten", "--frames")]
    [InlineData("--frames|--bench", "--frames")]
    [InlineData("--stage|0", "--stage")]
    [InlineData("--screenshot|shot.jpg", "PNG")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--unmerged-shot|b.png", "goes with --screenshot")]
    [InlineData("--bench-passes", "--bench-passes goes with --bench")]
    [InlineData("--no-merge", "--no-merge goes with --bench")]
    [InlineData("--bench|--bench-startup", "--bench-startup goes with --bench --stage N")]
    [InlineData("--stage|1|--bench-startup", "--bench-startup goes with --bench --stage N")]
    [InlineData("--screenshot|a.png|--unmerged-shot|b.bmp", "--unmerged-shot writes PNG")]
    [InlineData("--time-scale", "--time-scale")]
    [InlineData("--time-scale|0", "--time-scale")]
    [InlineData("--time-scale|21", "at most 20")]
    [InlineData("--time-scale|NaN", "--time-scale")]
    [InlineData("--fullscreen", "unknown option '--fullscreen'")]
    [InlineData("--lang", "--lang needs")]
    [InlineData("--lang|de", "does not know 'de'")]
    [InlineData("--lang|4", "does not know '4'")]
    [InlineData("--demo|--stage|2", "cannot be combined")]
    [InlineData("--last-stage|40", "goes with --stage N --autoplay")]
    [InlineData("--stage|5|--autoplay|--last-stage|3", "not below N")]
    public void Mistakes_are_named(string args, string expectedInMessage)
    {
        var (o, error) = Options.Parse(args.Split('|'));

        // An error leaves no options at all, so a caller cannot run with half of them read.
        Assert.Null(o);
        // Looks for a fragment, so the rest of the wording may change freely.
        Assert.Contains(expectedInMessage, error);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        // The list is written by hand, so a new option is checked only once its name is added
        // here.
        foreach (var option in new[] { "--help", "--data-dir", "--frames", "--screenshot", "--bench", "--stage", "--demo", "--autoplay", "--lang", "--last-stage", "--time-scale", "--uncapped" })
        {
            Assert.Contains(option, Options.HelpText);
        }
    }
}
