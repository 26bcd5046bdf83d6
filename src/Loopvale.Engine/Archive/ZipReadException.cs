namespace Loopvale.Engine.Archive;

/// <summary>
/// Any failure while reading a ZIP archive: corrupt or truncated data, a wrong or missing password,
/// an unsupported entry, an unsafe entry name, or an I/O error of the input. Callers log it and stop.
/// </summary>
public sealed class ZipReadException : Exception
{
    /// <summary>Creates the exception with a message.</summary>
    public ZipReadException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the exception with a message and the error behind it.</summary>
    public ZipReadException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
