/*
 * Checks how the desktop host lets go of an audio device, both on a plain close and when the boot
 * ran on a task but no window opened. The engine's audio backend is static, so each test saves it
 * first and puts it back in a finally block. The nested Device stands in for real sound hardware:
 * it remembers that it was disposed and which backend the engine held at that moment, which lets
 * the first test check the order of the two steps.
 */
using Loopvale.Desktop.Host;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Sound;
using EngineAudio = Loopvale.Engine.Sound.Audio;

namespace Loopvale.Desktop.Tests;

public sealed class CloseSoundTests
{
    [Theory]
    // Whether the device is the engine's backend when it is closed.
    [InlineData(true)]
    [InlineData(false)]
    public void A_closed_device_is_never_left_as_the_engines_backend(bool inUse)
    {
        var before = EngineAudio.Backend;
        var device = new Device();
        var other = new SilentAudioBackend();
        EngineAudio.Backend = inUse ? device : other;
        try
        {
            DesktopHost.CloseSound(device);

            Assert.True(device.Closed);
            // Already replaced when the device closed, not after.
            Assert.IsType<SilentAudioBackend>(device.BackendAtClose);
            Assert.IsType<SilentAudioBackend>(EngineAudio.Backend);
            // Another backend in use is left alone.
            Assert.Equal(!inUse, ReferenceEquals(other, EngineAudio.Backend));
            // Closing with no device must pass without throwing; the call itself is the check, as
            // nothing is asserted after it.
            DesktopHost.CloseSound<Device>(null);
        }
        finally
        {
            EngineAudio.Backend = before;
        }
    }

    [Theory]
    // How the boot ended while the window failed to open, and the line it must leave in the log.
    [InlineData("threw", "The game's boot stopped on an unexpected error as well: System.InvalidOperationException: the level table is damaged")]
    [InlineData("refused", "Cannot start: stage 99 is not a stage of the level table.")]
    [InlineData("booted", null)]
    public void Without_a_window_the_boots_own_failure_is_logged_too_and_its_device_closed(string ended, string? line)
    {
        var before = EngineAudio.Backend;
        var device = new Device();
        using var log = new LogCapture();
        try
        {
            // The boot installs its device before it ends, so all three endings start from a
            // device in use. When it throws, the task faults and its result, with the device in
            // it, never reaches EndBootWithoutWindow; that is why Closed stays false in that case
            // alone.
            var booting = Task.Run<(string?, Device?)>(() =>
            {
                EngineAudio.Backend = device;
                return ended switch
                {
                    "threw" => throw new InvalidOperationException("the level table is damaged"),
                    "refused" => ("stage 99 is not a stage of the level table", device),
                    _ => (null, device),
                };
            });

            DesktopHost.EndBootWithoutWindow(booting);

            // Only the first line of each logged error is compared, since the text of an exception
            // can run on with its stack trace. A null line demands that no error was logged at
            // all.
            Assert.Equal(line is null ? [] : [line], log.Errors.Select(e => e.Split(Environment.NewLine)[0]));
            // A boot that threw closed its device itself, on its own thread.
            Assert.Equal(ended != "threw", device.Closed);
        }
        finally
        {
            EngineAudio.Backend = before;
        }
    }

    private sealed class Device : IAudioBackend, IDisposable
    {
        public bool Closed { get; private set; }

        public IAudioBackend? BackendAtClose { get; private set; }

        public void Dispose()
        {
            Closed = true;
            // Read inside Dispose, because a look at the backend afterwards could not tell whether
            // it was replaced before or after the device closed.
            BackendAtClose = EngineAudio.Backend;
        }

        public int CreateVoice() => 1;

        public void DestroyVoice(int voice)
        {
        }

        public void Play(int voice, AudioClip clip, float startSeconds)
        {
        }

        public void Stop(int voice)
        {
        }

        public bool IsPlaying(int voice) => false;

        public float GetPosition(int voice) => 0f;

        public void SetPosition(int voice, float seconds)
        {
        }

        public void SetVolume(int voice, float volume)
        {
        }

        public void SetPitch(int voice, float pitch)
        {
        }

        public void SetLoop(int voice, bool loop)
        {
        }

        public void Update(float unscaledDeltaTime)
        {
        }
    }
}
