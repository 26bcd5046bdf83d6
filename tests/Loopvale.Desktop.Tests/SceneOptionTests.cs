/*
 * Checks how Options.Parse treats --scene: one test feeds it each name in SceneShots.Names and
 * looks for that name in the help text, the other feeds it unknown, missing and clashing
 * arguments. Parse returns a pair, expected to be options with a null error on success, and null
 * options with a message on refusal.
 */
using Loopvale.Desktop.Host;

namespace Loopvale.Desktop.Tests;

public class SceneOptionTests
{
    [Fact]
    public void Every_known_scene_is_read_and_named_in_the_help()
    {
        // An empty list would let the loop below pass without checking anything.
        Assert.NotEmpty(SceneShots.Names);
        foreach (var name in SceneShots.Names)
        {
            var (o, error) = Options.Parse(["--scene", name, "--frames", "300", "--screenshot", "s.png"]);
            Assert.Null(error);
            Assert.Equal(name, o!.Scene);
            Assert.Equal(300, o.Frames);
            Assert.Contains(name, Options.HelpText);
        }
        Assert.Contains("--scene", Options.HelpText);
    }

    [Theory]
    [InlineData("--scene|lobby", "--scene does not know 'lobby'; the scenes are hall, hint, settle-won, settle-lost, settings, assists, next-move, video, globe-unlock, map, map-usa, map-zoom, shop, new-car, wheel, prize, maps-bench")]
    [InlineData("--scene|Hall", "does not know 'Hall'")]
    [InlineData("--scene", "--scene needs a scene name: hall, hint")]
    [InlineData("--scene|--frames|5", "--scene needs a scene name")]
    [InlineData("--scene|hall|--stage|2", "cannot be combined")]
    [InlineData("--scene|settle-won|--autoplay", "cannot be combined")]
    [InlineData("--demo|--scene|video", "cannot be combined")]
    public void Unknown_missing_or_clashing_scenes_are_refused_with_a_clear_message(string args, string expectedInMessage)
    {
        // The bar separates arguments: "--scene|--frames|5" becomes three, and --frames must not
        // be taken for the scene's name.
        var (o, error) = Options.Parse(args.Split('|'));

        Assert.Null(o);
        Assert.Contains(expectedInMessage, error);
    }
}
