/*
 * Presses the escape key in the booted game and checks that it toggles the settings, both from the
 * hall and during a stage. The key state is fed in through PointerExtras, and the game reacts when
 * it is stepped.
 */
using System.Numerics;
using Loopvale.Engine.Input;
using Loopvale.Game.Screens.Menu;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.UI;

namespace Loopvale.Game.Tests.Screens.Keys;

public sealed class EscapeKeyTests : IDisposable
{
    private readonly GameRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// Holds the key for a single step and then releases it. Without the release the next call
    /// would not look like a new press. The 30 further steps let the screen settle.
    /// </summary>
    private static void PressEscape()
    {
        PointerExtras.SetFrame(Vector2.Zero, HostKeys.Escape);
        GameRig.Step();
        PointerExtras.SetFrame(Vector2.Zero, HostKeys.None);
        GameRig.Step(30);
    }

    /// <summary>
    /// False both when the form was never opened and when it exists but is closed.
    /// </summary>
    private static bool SettingsOpen() =>
        GameEntry.UI!.GetUIForm<SettingForm>(UIFormId.Setting) is { UIFormActiveSelf: true };

    [Fact]
    public void Escape_OpensTheSettingsFromTheHall_AndClosesThemAgain()
    {
        Assert.False(SettingsOpen());
        PressEscape();
        Assert.True(SettingsOpen());
        PressEscape();
        Assert.False(SettingsOpen());
    }

    [Fact]
    public void Escape_DuringAStage_OpensTheSettings_WhichPauseTheCountdown()
    {
        GameRig.Game.ChallengeStageById(1);
        GameRig.Step(30);
        PressEscape();
        Assert.True(SettingsOpen());
        var left = GameRig.Marking.CurTime;
        GameRig.Step(120);
        // Two seconds of steps must leave the countdown exactly as it was.
        Assert.Equal(left, GameRig.Marking.CurTime);
        PressEscape();
        Assert.False(SettingsOpen());
    }
}
