using Loopvale.Desktop.Host;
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
            DesktopHost.CloseSound<Device>(null);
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
