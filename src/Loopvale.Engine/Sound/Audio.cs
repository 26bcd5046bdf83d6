using Loopvale.Engine.Core;
namespace Loopvale.Engine.Sound;

/// <summary>The audio backend every <see cref="AudioSource"/> plays through, and its frame tick.</summary>
public static class Audio
{
    private static IAudioBackend s_Backend = new SilentAudioBackend();

    static Audio()
    {
        EngineLoop.AddHook(FramePhase.EarlyUpdate, Tick);
        EngineLoop.OnReset(Reset);
    }

    /// <summary>
    /// The backend in use: a <see cref="SilentAudioBackend"/> until the host sets its own. Sources move
    /// to a new backend the next time they are played. A cold start (<see cref="EngineLoop.Reset"/>)
    /// goes back to a fresh silent backend.
    /// </summary>
    public static IAudioBackend Backend
    {
        get => s_Backend;
        set => s_Backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    // Sound runs on unscaled time, so music and effects play on while the game is paused (time scale 0).
    private static void Tick() => s_Backend.Update(EngineTime.UnscaledDeltaTime);

    private static void Reset() => s_Backend = new SilentAudioBackend();
}
