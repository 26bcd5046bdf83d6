namespace Loopvale.Game.Platform;

/// <summary>
/// The device class of a machine without a vibration motor: "vibrate" is accepted and does nothing.
/// The desktop host may register its own class (a short camera shake) over it.
/// </summary>
public static class HeadlessDevice
{
    /// <summary>Registers the do-nothing device class unless one is registered already.</summary>
    public static void RegisterIfMissing()
    {
        if (DeviceBridge.IsRegistered(VibratorManager.AndroidDeviceClassName))
        {
            return;
        }
        DeviceBridge.RegisterClass(
            VibratorManager.AndroidDeviceClassName,
            new DeviceClass(VibratorManager.AndroidDeviceClassName).Method("vibrate", static _ => { }));
    }
}
