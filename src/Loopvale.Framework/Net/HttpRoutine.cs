using System.Collections;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Storage;
using VexFrame.Core;

namespace VexFrame.Net;

/// <summary>
/// One HTTP request in flight, taken from the class-object pool and handed back when its callback has run.
/// The request runs as a timed routine on the HTTP component and is polled once per frame, so the callback
/// is called on the main thread, in a later frame than the request (without a published HTTP component the
/// error is answered at once). "file://" URLs are read from disk through the same path, so a bundled file
/// behaves like a fetch.
/// </summary>
public sealed class HttpRoutine
{
    // One client for the whole run: a client per request would use up sockets.
    // A body far beyond any real one is refused rather than held in memory.
    private static readonly HttpClient s_Client = new() { MaxResponseContentBufferSize = FileSizeLimit.MaxBytes };

    private static readonly Func<(string id, string model)> s_NoDeviceInfo = static () => ("", "");
    private static Func<(string id, string model)> s_DeviceInfoProvider = s_NoDeviceInfo;

    private readonly HttpCallBackArgs m_CallBackArgs = new();

    /// <summary>
    /// Device identifier and model added to every form post. The framework cannot reach the device bridge,
    /// so the game sets this; unset, both are empty.
    /// </summary>
    public static Func<(string id, string model)> DeviceInfoProvider
    {
        get => s_DeviceInfoProvider;
        set => s_DeviceInfoProvider = value ?? s_NoDeviceInfo;
    }

    /// <summary>True while a request is running; requests made meanwhile are dropped.</summary>
    public bool IsBusy { get; private set; }

    /// <summary>Starts a GET. Dropped, without calling back, while the routine is busy.</summary>
    public void GetUrl(string url, HttpSendDataCallBack? callBack)
    {
        if (IsBusy)
        {
            return;
        }
        IsBusy = true;
        Run(Build(HttpMethod.Get, url, null), callBack);
    }

    /// <summary>
    /// Starts a form post of <paramref name="dic"/>'s entries, with "deviceIdentifier" and "deviceModel" set first.
    /// The map goes back to the class-object pool once its entries are taken. Dropped while the routine is busy.
    /// </summary>
    public void PostUrl(string url, HttpSendDataCallBack? callBack, Dictionary<string, string>? dic)
    {
        if (IsBusy)
        {
            return;
        }
        KeyValuePair<string, string>[] fields = [];
        if (dic is not null)
        {
            var (id, model) = DeviceInfoProvider();
            dic["deviceIdentifier"] = id ?? "";
            dic["deviceModel"] = model ?? "";
            fields = dic.ToArray();
            // The pool hands maps out as they are; an empty one leaks nothing to its next user.
            dic.Clear();
            GameEntry.Pool?.EnqueueClassObject(dic);
        }
        IsBusy = true;
        Run(Build(HttpMethod.Post, url, new FormUrlEncodedContent(fields)), callBack);
    }

    private void Run(BuiltRequest request, HttpSendDataCallBack? callBack)
    {
        var runner = GameEntry.Http;
        if (runner is null || !runner.IsActiveAndEnabled)
        {
            request.Dispose();
            Finish(true, "The HTTP component is not available.", callBack);
            return;
        }
        runner.StartRoutine(Request(request, callBack));
    }

    private IEnumerator Request(BuiltRequest request, HttpSendDataCallBack? callBack)
    {
        var task = SendAsync(request);
        // At least one frame passes, so a callback never runs inside the call that asked for it.
        do
        {
            yield return null;
        }
        while (!task.IsCompleted);

        request.Dispose();
        var (hasError, value) = task.Result;
        Finish(hasError, value, callBack);
    }

    private void Finish(bool hasError, string value, HttpSendDataCallBack? callBack)
    {
        IsBusy = false;
        m_CallBackArgs.HasError = hasError;
        m_CallBackArgs.Value = value;
        try
        {
            callBack?.Invoke(m_CallBackArgs);
        }
        catch (Exception e)
        {
            Log.Error($"HTTP callback failed: {e}");
        }
        finally
        {
            GameEntry.Pool?.EnqueueClassObject(this);
        }
    }

    private static BuiltRequest Build(HttpMethod method, string url, HttpContent? content)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            content?.Dispose();
            return BuiltRequest.Invalid($"Invalid URL \"{WithoutQuery(url)}\".");
        }
        if (uri.IsFile)
        {
            content?.Dispose();
            return new BuiltRequest(null, uri.LocalPath, null);
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            content?.Dispose();
            return BuiltRequest.Invalid($"Unsupported URL scheme \"{uri.Scheme}\".");
        }
        return new BuiltRequest(new HttpRequestMessage(method, uri) { Content = content }, null, null);
    }

    private static async Task<(bool hasError, string value)> SendAsync(BuiltRequest request)
    {
        if (request.Error is not null)
        {
            return (true, request.Error);
        }
        if (request.FilePath is not null)
        {
            try
            {
                var info = new FileInfo(request.FilePath);
                if (info.Exists && FileSizeLimit.Refusal(info.Length) is { } tooLarge)
                {
                    return (true, $"{request.FilePath} is not read: {tooLarge}");
                }
                return (false, await File.ReadAllTextAsync(request.FilePath).ConfigureAwait(false));
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                return (true, $"File not found: {request.FilePath}");
            }
            catch (Exception e)
            {
                return (true, e.Message);
            }
        }
        try
        {
            using var response = await s_Client.SendAsync(request.Message!).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return (true, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase ?? response.StatusCode.ToString()}");
            }
            return (false, await response.Content.ReadAsStringAsync().ConfigureAwait(false));
        }
        catch (Exception e)
        {
            return (true, e.Message);
        }
    }

    private static string WithoutQuery(string? url)
    {
        if (url is null)
        {
            return "";
        }
        var q = url.IndexOf('?', StringComparison.Ordinal);
        return q < 0 ? url : url[..q];
    }

    private sealed class BuiltRequest : IDisposable
    {
        public BuiltRequest(HttpRequestMessage? message, string? filePath, string? error)
        {
            Message = message;
            FilePath = filePath;
            Error = error;
        }

        public HttpRequestMessage? Message { get; }

        public string? FilePath { get; }

        public string? Error { get; }

        public static BuiltRequest Invalid(string error)
        {
            Log.Warning($"HTTP: {error}");
            return new BuiltRequest(null, null, error);
        }

        public void Dispose() => Message?.Dispose();
    }
}
