using System.Globalization;
using VexFrame.Net;

namespace Loopvale.Game.Platform;

/// <summary>
/// The game's one way to the ad, analytics, social and attribution services and to the remote parameters.
/// Every rewarded-video or interstitial request is answered exactly once with a bool, so flows that wait
/// for the result always go on.
/// </summary>
public class SDKSystem
{
    private static SDKSystem? s_Instance;

    private FirebaseContorl? m_FirebaseContorl;
    private FaceBookContorl? m_FBContorl;
    private AdTimingContorl? adTimingContorl;
    private TenjinContorl? tenjinContorl;
    private CloudCtr? cloudCtr;
    private Dictionary<AdsEventId, Action<bool>?> eventCallBackDic = new();

    /// <summary>The hub, made on first use.</summary>
    public static SDKSystem Instance => s_Instance ??= new SDKSystem();

    /// <summary>The remote parameter store: parameter name → value. May hold names that are never read.</summary>
    public Dictionary<string, object> Defaults { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>Passed to every control's initialisation; false switches the ad service's debug mode on.</summary>
    public bool IsRelease { get; set; } = true;

    /// <summary>Set by the stage-end interstitial pacing before it shows an interstitial.</summary>
    public Action? InterAdClickedCallBack { get; set; }

    /// <summary>A rewarded video is available.</summary>
    public bool IsVideoAvailable => adTimingContorl?.IsRewardedVideoReady ?? false;

    /// <summary>Interstitials are offered only once the remote parameter file has been fetched.</summary>
    public bool IsInterstitialReady => cloudCtr?.IsActivateFetched ?? false;

    internal AdTimingContorl? AdTiming => adTimingContorl;

    internal FirebaseContorl? Firebase => m_FirebaseContorl;

    internal CloudCtr? Cloud => cloudCtr;

    /// <summary>Forgets the hub; the next use makes a fresh one.</summary>
    internal static void ResetForTests() => s_Instance = null;

    /// <summary>Registers the defaults, starts the four services, then starts the parameter fetch.</summary>
    public void Initialize()
    {
        // The framework cannot see the device bridge; form posts get the device facts through this hook.
        HttpRoutine.DeviceInfoProvider = static () => (DeviceUtil.DeviceIdentifier, DeviceUtil.DeviceModel);

        RegisterDefault();
        m_FirebaseContorl = new FirebaseContorl();
        m_FirebaseContorl.Initialize(IsRelease);
        m_FBContorl = new FaceBookContorl();
        m_FBContorl.Initialize(IsRelease);
        adTimingContorl = new AdTimingContorl();
        adTimingContorl.Initialize(IsRelease);
        tenjinContorl = new TenjinContorl();
        tenjinContorl.Initialize(IsRelease);
        cloudCtr = new CloudCtr();
        cloudCtr.Init();

        var earlier = eventCallBackDic;
        eventCallBackDic = new Dictionary<AdsEventId, Action<bool>?>();
        // Requests made before initialisation still get their one answer.
        foreach (var action in earlier.Values)
        {
            action?.Invoke(false);
        }
    }

    /// <summary>Shows a rewarded video for the placement; <paramref name="action"/> gets true exactly when the reward was granted.</summary>
    public void ShowVideo(string placement, Action<bool>? action)
    {
        RegisterEvent(AdsEventId.Video, action);
        if (IsVideoAvailable)
        {
            adTimingContorl!.ShowRewardedVideo(placement);
        }
        else
        {
            InvokeEvent(AdsEventId.Video, false);
        }
    }

    /// <summary>Shows an interstitial for the placement; <paramref name="action"/> gets true when one was shown and closed.</summary>
    public void ShowInterstitial(string placement, Action<bool>? action)
    {
        RegisterEvent(AdsEventId.Interstitial, action);
        if (IsInterstitialReady && adTimingContorl is not null)
        {
            adTimingContorl.ShowInterstitial(placement);
        }
        else
        {
            InvokeEvent(AdsEventId.Interstitial, false);
        }
    }

    /// <summary>
    /// Stores the pending action for the kind. An action it replaces is answered with false first:
    /// dropping it would leave that request without its one answer.
    /// </summary>
    public void RegisterEvent(AdsEventId key, Action<bool>? action)
    {
        eventCallBackDic.TryGetValue(key, out var replaced);
        eventCallBackDic[key] = action;
        replaced?.Invoke(false);
    }

    /// <summary>Answers the pending request of the kind, if there is one, and forgets it.</summary>
    public void InvokeEvent(AdsEventId key, bool result)
    {
        // Removed before the call, so an action that makes a new request keeps that request pending.
        if (eventCallBackDic.Remove(key, out var action))
        {
            action?.Invoke(result);
        }
    }

    /// <summary>Posts an analytics event without parameters.</summary>
    public void TrackEvent(string eventToken) => m_FirebaseContorl?.PostEvent(eventToken);

    /// <summary>Posts an analytics event without parameters.</summary>
    public void PostEvent(string logEventName) => m_FirebaseContorl?.PostEvent(logEventName);

    /// <summary>Posts an analytics event with one parameter.</summary>
    public void PostEvent(string logEventName, string eventParameterName, string eventParameterDescription) =>
        m_FirebaseContorl?.PostEvent(logEventName, eventParameterName, eventParameterDescription);

    /// <summary>Posts an analytics event whose parameter, named after the event, is the value.</summary>
    public void PostEvent(string logEventName, float valueToSum) =>
        PostEvent(logEventName, logEventName, valueToSum.ToString(CultureInfo.InvariantCulture));

    /// <summary>Puts the banner on screen.</summary>
    public void DisplayBanner() => adTimingContorl?.DisplayBanner();

    /// <summary>Takes the banner off screen.</summary>
    public void HideBanner() => adTimingContorl?.HideBanner();

    /// <summary>The app was paused (true) or resumed (false); the attribution service reconnects on resume.</summary>
    public void OnApplicationPause(bool pauseStatus) => tenjinContorl?.OnApplicationPause(pauseStatus);

    /// <summary>The value under the parameter's name; 0 when absent or not an integer.</summary>
    public int GetIntValue(CloudParameter parameter)
    {
        if (!Defaults.TryGetValue(NameOf(parameter), out var value))
        {
            return 0;
        }
        if (value is int number)
        {
            return number;
        }
        return int.TryParse(Convert.ToString(value, CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out number)
            ? number
            : 0;
    }

    // The parameters' names as the file spells them, made once: asked every time the parachute's countdown restarts.
    private static readonly Dictionary<CloudParameter, string> s_ParameterNames =
        Enum.GetValues<CloudParameter>().ToDictionary(p => p, p => p.ToString());

    private static string NameOf(CloudParameter parameter) =>
        s_ParameterNames.TryGetValue(parameter, out var name) ? name : parameter.ToString();

    /// <summary>Replaces the store with the five defaults.</summary>
    public void RegisterDefault()
    {
        Defaults = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            [nameof(CloudParameter.OnSettleShowInterstInterval)] = 2,
            [nameof(CloudParameter.Parachute)] = 15,
            [nameof(CloudParameter.SwitchNum)] = 3,
            [nameof(CloudParameter.RefreshCount)] = 2,
            [nameof(CloudParameter.SettlementOfLuckyDraw)] = 2,
        };
    }

    /// <summary>
    /// Merges a fetched parameter file: comma-separated name:integer items. An item with a bad number is
    /// skipped; a piece without a colon (an empty one too) ends the merge, keeping what came before.
    /// </summary>
    public void CloudCallBack(string? Value)
    {
        if (string.IsNullOrEmpty(Value))
        {
            return;
        }
        foreach (var piece in Value.Split(','))
        {
            var parts = piece.Split(':');
            if (parts.Length < 2)
            {
                return;
            }
            if (int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            {
                Defaults[parts[0]] = number;
            }
        }
    }
}
