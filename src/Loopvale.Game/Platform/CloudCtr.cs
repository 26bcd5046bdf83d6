using Loopvale.Engine.Diagnostics;
using VexFrame.Core;
using VexFrame.Net;

namespace Loopvale.Game.Platform;

/// <summary>
/// Fetches the remote parameter file once per run and merges it into the hub's parameter store.
/// A failed fetch is not retried: the defaults stay and interstitials stay off for the run.
/// </summary>
public class CloudCtr
{
    /// <summary>Address of "CloudParameter.txt"; the setting's default is the copy shipped in content.</summary>
    public string Url { get; set; } = PlatformSettings.Current.RemoteParameterUrl;

    /// <summary>The file has been fetched and merged.</summary>
    public bool IsActivateFetched { get; private set; }

    /// <summary>Starts the fetch.</summary>
    public void Init()
    {
        var http = GameEntry.Http;
        if (http is null)
        {
            Log.Error("CloudCtr: there is no HTTP component; the remote parameters keep their defaults.");
            return;
        }
        http.GetUrl(Url, CallBack);
    }

    /// <summary>Receives the fetch result.</summary>
    public void CallBack(HttpCallBackArgs args)
    {
        if (args.HasError)
        {
            // One line, so a missing or unreadable parameter file is not a silent change of pacing.
            Log.Warning($"CloudCtr: the remote parameters could not be fetched ({args.Value}); the defaults stay for this run.");
            return;
        }
        if (string.IsNullOrWhiteSpace(args.Value))
        {
            Log.Warning("CloudCtr: the remote parameter file is empty; the defaults stay.");
        }
        SDKSystem.Instance.CloudCallBack(args.Value);
        IsActivateFetched = true;
    }
}
