using Loopvale.Engine.Diagnostics;
using VexFrame.Core;

namespace VexFrame.Net;

/// <summary>Sends the HTTP requests of <see cref="HttpComponent"/> through pooled routines. It keeps no state.</summary>
public sealed class HttpManager : ManagerBase
{
    /// <summary>Starts a GET on a routine from the class-object pool.</summary>
    public void GetUrl(string url, HttpSendDataCallBack? callBack) => TakeRoutine().GetUrl(url, callBack);

    /// <summary>Starts a form POST on a routine from the class-object pool.</summary>
    public void PostUrl(string url, HttpSendDataCallBack? callBack, Dictionary<string, string>? dic) =>
        TakeRoutine().PostUrl(url, callBack, dic);

    private static HttpRoutine TakeRoutine()
    {
        if (GameEntry.Pool is { } pool)
        {
            return pool.DequeueClassObject<HttpRoutine>();
        }
        Log.Warning("HTTP: there is no pool component; the request runs on an unpooled routine.");
        return new HttpRoutine();
    }
}
