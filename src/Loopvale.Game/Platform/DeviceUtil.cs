using Loopvale.Engine.Storage;

namespace Loopvale.Game.Platform;

/// <summary>Facts about the device, sent with the HTTP form posts.</summary>
public static class DeviceUtil
{
    /// <summary>The preference key under which this install's identifier is kept.</summary>
    public const string DeviceIdentifierKey = "ppDeviceIdentifier";

    private static readonly Lock s_Gate = new();

    /// <summary>A stable identifier of this install: made once, then kept in the preference store.</summary>
    public static string DeviceIdentifier
    {
        get
        {
            lock (s_Gate)
            {
                var store = PreferenceStore.Current;
                var id = store.GetString(DeviceIdentifierKey);
                if (string.IsNullOrWhiteSpace(id))
                {
                    id = Guid.NewGuid().ToString("N");
                    store.SetString(DeviceIdentifierKey, id);
                    store.Save();
                }
                return id;
            }
        }
    }

    /// <summary>The device model; not reported.</summary>
    public static string DeviceModel => "";
}
