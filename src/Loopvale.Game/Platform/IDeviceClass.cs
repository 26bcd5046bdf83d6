namespace Loopvale.Game.Platform;

/// <summary>
/// One open handle of a device class: its static methods and fields by name. Unknown names throw
/// <see cref="DeviceBridgeException"/>; a method's own failure is thrown as it is.
/// </summary>
public interface IDeviceClass
{
    /// <summary>Calls a static method and returns its result (null for none).</summary>
    object? CallStatic(string methodName, object?[] args);

    /// <summary>The value of a static field.</summary>
    object? GetStatic(string fieldName);
}
