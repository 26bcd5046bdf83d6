/*
 * Checks the two decisions behind leaving out a frame that would look like the last one. Recorded
 * screen calls are compared exactly, with one argument changed at a time, so that no visible
 * difference is missed. IdleFrames then combines such answers with the upload count, the window
 * size, the time since the last shown frame and forced redraws. Its test is one sequence on one
 * object, in which Shown sets the state that later MayLeaveOut calls are judged against.
 */
using Loopvale.Desktop.Host;
using Loopvale.Desktop.Rendering;
using Rl = Raylib_cs;

namespace Loopvale.Desktop.Tests;

public class IdleFramesTests
{
    // A screen pass of a few calls (a textured quad, a scissored outlined text, a turned glyph of a raylib font),
    // with one call's argument changed by name.
    private static void Write(ScreenCommands gl, string? changed = null)
    {
        // Gives the other value only when this argument is the one to change, so the rest of the
        // pass stays identical.
        float If(string name, float same, float other) => changed == name ? other : same;
        gl.Clear();
        gl.SetTexture(changed == "texture" ? 8u : 7u);
        gl.Begin(7);
        gl.Color4ub(255, 200, 10, changed == "colour alpha" ? (byte)254 : (byte)255);
        gl.TexCoord2f(0f, If("texture coordinate", 1f, 0.999f));
        gl.Vertex2f(10.5f, 20f);
        gl.TexCoord2f(1f, 0f);
        // Adding 1 to the bits gives the next float above 40.25, about 0.000004 more, so a
        // comparison with any tolerance would fail here.
        gl.Vertex2f(30f, If("vertex, last bit", 40.25f, BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(40.25f) + 1)));
        gl.End();
        gl.BeginScissor(1, 2, 300, changed == "scissor height" ? 41 : 40);
        gl.TextShaderOn();
        gl.CheckRenderBatchLimit(8);
        gl.Normal3f(If("outline width", 2f, 2.5f), 1f, 1f);
        gl.Vertex3f(5f, 6f, If("outline colour", TextShader.NoOutline, 0f));
        gl.TextShaderOff();
        gl.EndScissor();
        gl.PushMatrix();
        gl.Translatef(3f, 4f, 0f);
        gl.RotateZ(If("turn", 12f, 13f));
        var font = new Rl.Font { BaseSize = changed == "font" ? 24 : 20, GlyphCount = 95 };
        gl.Codepoint(font, changed == "glyph" ? 'B' : 'A', 1f, 2f, 18f, new Rl.Color(1, 2, 3, changed == "glyph colour" ? 5 : 4));
        gl.PopMatrix();
        if (changed == "one more call")
        {
            gl.End();
        }
    }

    /// <summary>
    /// Each name must match a string in Write exactly. A misspelt one would change nothing, and its
    /// test would fail because the screens are still the same.
    /// </summary>
    public static TheoryData<string> Changes => new(
        "texture", "colour alpha", "texture coordinate", "vertex, last bit", "scissor height", "outline width",
        "outline colour", "turn", "font", "glyph", "glyph colour", "one more call");

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_call_or_argument_that_differs_makes_the_screens_differ(string changed)
    {
        var shown = new ScreenCommands();
        var now = new ScreenCommands();
        Write(shown);
        Write(now);
        Assert.True(now.SameAs(shown), "the same calls");

        // Write clears the list first, so this replaces the earlier calls instead of adding to
        // them.
        Write(now, changed);

        Assert.False(now.SameAs(shown), changed);
        // Asked both ways because one list may be the beginning of the other, as with the extra
        // call.
        Assert.False(shown.SameAs(now), changed);
    }

    [Fact]
    public void Frames_are_left_out_only_while_nothing_that_shows_has_changed()
    {
        var idle = new IdleFrames(enabled: true);
        // Nothing has been shown yet, so there is no picture to keep.
        Assert.False(idle.MayLeaveOut(0.01, true, true, 5, 1280, 720));
        idle.Shown(0.0, uploads: 5, 1280, 720);

        Assert.True(idle.MayLeaveOut(0.01, true, true, 5, 1280, 720));
        // From here each call differs from the accepted one above in a single argument, and that
        // alone must force a frame.
        Assert.False(idle.MayLeaveOut(0.01, false, true, 5, 1280, 720));
        Assert.False(idle.MayLeaveOut(0.01, true, false, 5, 1280, 720));
        Assert.False(idle.MayLeaveOut(0.01, true, true, 6, 1280, 720));
        Assert.False(idle.MayLeaveOut(0.01, true, true, 5, 1281, 720));
        Assert.False(idle.MayLeaveOut(0.01, true, true, 5, 1280, 719));
        // The safety net: a frame is shown at least this often.
        Assert.True(idle.MayLeaveOut(IdleFrames.SafetySeconds - 0.001, true, true, 5, 1280, 720));
        // Time counts from the last shown frame, here 0.0, and the limit itself already demands a
        // new one.
        Assert.False(idle.MayLeaveOut(IdleFrames.SafetySeconds, true, true, 5, 1280, 720));

        // A window event forces the next frame, and only that one.
        idle.Force();
        Assert.False(idle.MayLeaveOut(0.02, true, true, 5, 1280, 720));
        idle.Shown(0.02, uploads: 5, 1280, 720);
        Assert.True(idle.MayLeaveOut(0.03, true, true, 5, 1280, 720));

        Assert.False(new IdleFrames(enabled: false).MayLeaveOut(0.01, true, true, 0, 0, 0));
    }
}
