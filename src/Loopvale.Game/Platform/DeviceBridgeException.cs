namespace Loopvale.Game.Platform;

/// <summary>A device call that cannot be made: the class, method or field is not there, or the result has another type.</summary>
public sealed class DeviceBridgeException : Exception
{
    /// <summary>Creates the failure with its message.</summary>
    public DeviceBridgeException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the failure with its message and cause.</summary>
    public DeviceBridgeException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
