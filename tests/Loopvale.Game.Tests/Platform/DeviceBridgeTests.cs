/*
 * Covers the bridge that calls static members of registered device classes, and two users of it or
 * of the preference store: the vibration switch and the device identifier. The current store and
 * the class registry are static, so the constructor points them at a fresh folder and a recording
 * vibrator class, and Dispose takes the classes out again. Tests that care about what is on disk
 * open a second store on the same path, which also plays the part of a restart.
 */
using Loopvale.Engine.Storage;
using Loopvale.Game.Platform;

namespace Loopvale.Game.Tests.Platform;

public sealed class DeviceBridgeTests : IDisposable
{
    private const string TestClass = "test.device.Probe";

    private readonly string m_Folder = Directory.CreateTempSubdirectory("loopvale-device-").FullName;
    /// <summary>
    /// The first argument of each vibrate call, in order, so its length is the number of vibrations
    /// asked for.
    /// </summary>
    private readonly List<string> m_Vibrations = new();

    public DeviceBridgeTests()
    {
        PreferenceStore.Current = new PreferenceStore(PrefsPath);
        DeviceBridge.RegisterClass(VibratorManager.AndroidDeviceClassName,
            new DeviceClass(VibratorManager.AndroidDeviceClassName).Method("vibrate", args => m_Vibrations.Add((string)args[0]!)));
    }

    private string PrefsPath => Path.Combine(m_Folder, "prefs.json");

    public void Dispose()
    {
        DeviceBridge.UnregisterClass(VibratorManager.AndroidDeviceClassName);
        // Only one test registers this class, but removing a name that is not registered is
        // accepted, so cleanup is the same for all.
        DeviceBridge.UnregisterClass(TestClass);
        Directory.Delete(m_Folder, recursive: true);
    }

    /// <summary>A handle that records its release: the bridge releases each class handle after every call.</summary>
    private sealed class CountingHandle(List<string> events) : IDeviceClass, IDisposable
    {
        /// <summary>
        /// One name succeeds, one fails inside the device with its own exception type, and any
        /// other is an unknown member. The release test needs these different outcomes.
        /// </summary>
        public object? CallStatic(string methodName, object?[] args) => methodName switch
        {
            "sum" => args.Cast<int>().Sum(),
            "fail" => throw new IOException("device said no"),
            _ => throw new DeviceBridgeException("no such method " + methodName),
        };

        public object? GetStatic(string fieldName) => fieldName == "SDK_INT" ? 34 : throw new DeviceBridgeException("no field");

        public void Dispose() => events.Add("released");
    }

    [Fact]
    public void FreshInstall_VibrationIsOn_AndPlaysOneShortVibration()
    {
        // Nothing is stored yet, and a missing value counts as on.
        Assert.True(VibratorManager.Manager.VibratorState);

        VibratorManager.Manager.PlayVibrator();

        Assert.Equal(["30"], m_Vibrations);
    }

    [Fact]
    public void EveryVibrationAsksFor30ms_EvenAfterADeviceClassWroteIntoItsArguments()
    {
        // Replaces the class registered in the constructor. It overwrites its argument after
        // recording it, so a second call that reused the same array would ask for 999.
        DeviceBridge.RegisterClass(VibratorManager.AndroidDeviceClassName,
            new DeviceClass(VibratorManager.AndroidDeviceClassName).Method("vibrate", args =>
            {
                m_Vibrations.Add((string)args[0]!);
                args[0] = "999";
            }));

        VibratorManager.Manager.PlayVibrator();
        VibratorManager.Manager.PlayVibrator();

        Assert.Equal(["30", "30"], m_Vibrations);
    }

    [Fact]
    public void SwitchingOff_Stores0OnDisk_AndSilencesPlay_SwitchingOnAgainStores1()
    {
        VibratorManager.Manager.VibratorState = false;

        // A new store reads the file, not memory. The default of -1 tells a stored 0 from a
        // missing entry.
        Assert.Equal(0, new PreferenceStore(PrefsPath).GetInt(VibratorManager.PP_VIBRATOR__STATE, -1));
        Assert.False(VibratorManager.Manager.VibratorState);
        VibratorManager.Manager.PlayVibrator();
        Assert.Empty(m_Vibrations);

        VibratorManager.Manager.VibratorState = true;
        Assert.Equal(1, new PreferenceStore(PrefsPath).GetInt(VibratorManager.PP_VIBRATOR__STATE, -1));
        VibratorManager.Manager.PlayVibrator();
        Assert.Single(m_Vibrations);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void StoredValue_CountsAsOnOnlyWhenItIs1(int stored, bool on)
    {
        // Only an exact 1 means on. Other numbers are not treated as true, although a missing
        // entry is.
        PreferenceStore.Current.SetInt(VibratorManager.PP_VIBRATOR__STATE, stored);

        Assert.Equal(on, VibratorManager.Manager.VibratorState);
        VibratorManager.Manager.PlayVibrator();
        Assert.Equal(on ? 1 : 0, m_Vibrations.Count);
    }

    [Fact]
    public void StoredText_CountsAsOff()
    {
        // The text "1" is not the number 1. An entry of the wrong type reads as off, not as a
        // fresh install.
        PreferenceStore.Current.SetString(VibratorManager.PP_VIBRATOR__STATE, "1");

        Assert.False(VibratorManager.Manager.VibratorState);
    }

    [Fact]
    public void Calls_ReachTheRegisteredClass_AndReleaseTheHandleEvenWhenTheyFail()
    {
        var events = new List<string>();
        // Registers a factory, so each call gets its own handle, and all of them report to the
        // same list.
        DeviceBridge.RegisterClass(TestClass, () => new CountingHandle(events));

        Assert.Equal(6, DeviceBridge.CallStaticFunction<int>(TestClass, "sum", 1, 2, 3));
        Assert.Equal(34, DeviceBridge.GetStaticVariable<int>(TestClass, "SDK_INT"));
        // The device's own exception arrives unwrapped, with its type and message intact.
        var failure = Assert.Throws<IOException>(() => DeviceBridge.CallStaticFunction(TestClass, "fail"));
        Assert.Equal("device said no", failure.Message);
        Assert.Throws<DeviceBridgeException>(() => DeviceBridge.CallStaticFunction(TestClass, "missing"));
        // The method runs and returns an int, which cannot be handed over as a string. The failure
        // comes after the call, and the handle must still be released.
        Assert.Throws<DeviceBridgeException>(() => DeviceBridge.CallStaticFunction<string>(TestClass, "sum", 1));

        // Five calls were made, three of which threw, and each released its handle once.
        Assert.Equal(5, events.Count(e => e == "released"));
    }

    [Fact]
    public void UnregisteredClassOrMember_ReachesTheCaller()
    {
        var unknownClass = Assert.Throws<DeviceBridgeException>(() => DeviceBridge.CallStaticFunction("no.such.Class", "vibrate", "30"));
        Assert.Contains("no.such.Class", unknownClass.Message);

        var unknownMethod = Assert.Throws<DeviceBridgeException>(() =>
            DeviceBridge.CallStaticFunction(VibratorManager.AndroidDeviceClassName, "buzz"));
        Assert.Contains("buzz", unknownMethod.Message);

        DeviceBridge.UnregisterClass(VibratorManager.AndroidDeviceClassName);
        // Vibration is on by default, so PlayVibrator does reach the bridge, and it passes the
        // error on instead of hiding it.
        Assert.Throws<DeviceBridgeException>(VibratorManager.Manager.PlayVibrator);
    }

    [Fact]
    public void DeviceIdentifier_IsMadeOnceAndSurvivesARestart()
    {
        var id = DeviceUtil.DeviceIdentifier;

        Assert.False(string.IsNullOrWhiteSpace(id));
        Assert.Equal(id, DeviceUtil.DeviceIdentifier);
        // A new store on the same file acts as a restart: the identifier must have been written to
        // disk when it was first read.
        PreferenceStore.Current = new PreferenceStore(PrefsPath);
        Assert.Equal(id, DeviceUtil.DeviceIdentifier);
        Assert.Equal("", DeviceUtil.DeviceModel);

        // Another file is another install. A different identifier shows that it comes from the
        // current store and is not kept in a static field.
        PreferenceStore.Current = new PreferenceStore(Path.Combine(m_Folder, "other-install.json"));
        Assert.NotEqual(id, DeviceUtil.DeviceIdentifier);
    }
}
