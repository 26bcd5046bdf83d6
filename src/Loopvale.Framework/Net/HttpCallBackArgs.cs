namespace VexFrame.Net;

/// <summary>The result of one HTTP request: the response body, or the error text when <see cref="HasError"/>.</summary>
public class HttpCallBackArgs : EventArgs
{
    /// <summary>True when the request ended with an HTTP error status or a network error.</summary>
    public bool HasError { get; set; }

    /// <summary>The response body on success, the error text on failure.</summary>
    public string Value { get; set; } = "";
}
