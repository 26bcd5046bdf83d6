namespace VexFrame.Net;

/// <summary>
/// Receives the result of an HTTP request on the main thread. The arguments object belongs to the
/// request routine and is reused by its next request: copy what you need before returning.
/// </summary>
public delegate void HttpSendDataCallBack(HttpCallBackArgs args);
