using Loopvale.Engine.Storage;

namespace Loopvale.Game.Platform;

/// <summary>The short vibration used as touch feedback, switchable in the settings and remembered across runs.</summary>
public sealed class VibratorManager
{
    /// <summary>The device library class on the device side.</summary>
    public const string AndroidDeviceClassName = "com.brenvo.androiddevicelib.HostConnect";

    /// <summary>The preference key of the on/off setting.</summary>
    public const string PP_VIBRATOR__STATE = "ppVibratorState";

    private static readonly Lazy<VibratorManager> s_Manager = new(() => new VibratorManager());

    // The vibration length in milliseconds, as the device method takes it.
    private const string VibrateMilliseconds = "30";

    // One argument array for every call: vibrations come in bursts while the trains start.
    private static readonly object?[] s_VibrateArgs = [VibrateMilliseconds];

    private VibratorManager()
    {
    }

    /// <summary>The one instance.</summary>
    public static VibratorManager Manager => s_Manager.Value;

    /// <summary>On exactly when the stored value is 1; a fresh install (nothing stored) counts as on.</summary>
    public bool VibratorState
    {
        get
        {
            var store = PreferenceStore.Current;
            // A value of the wrong kind reads as 0, so it counts as off like any value other than 1.
            return !store.HasKey(PP_VIBRATOR__STATE) || store.GetInt(PP_VIBRATOR__STATE) == 1;
        }
        set
        {
            var store = PreferenceStore.Current;
            store.SetInt(PP_VIBRATOR__STATE, value ? 1 : 0);
            store.Save();
        }
    }

    /// <summary>Vibrates briefly when the setting is on. A failing device call reaches the caller.</summary>
    public void PlayVibrator()
    {
        if (VibratorState)
        {
            // Set again each time: the array is shared, and a device class may have written into it.
            s_VibrateArgs[0] = VibrateMilliseconds;
            DeviceBridge.CallStaticFunction(AndroidDeviceClassName, "vibrate", s_VibrateArgs);
        }
    }
}
