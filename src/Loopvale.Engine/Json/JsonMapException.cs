namespace Loopvale.Engine.Json;

/// <summary>
/// Thrown by <see cref="JsonMapper"/> when the text is not JSON at all, or when the top-level value
/// cannot be the requested type. Mismatches inside an object never throw; they keep field defaults.
/// </summary>
public sealed class JsonMapException : Exception
{
    /// <summary>Creates the exception with a message.</summary>
    public JsonMapException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the exception with a message and the parser error behind it.</summary>
    public JsonMapException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
