using Loopvale.Engine.Core;
using Loopvale.Game.Platform;
using Loopvale.Game.Progress;

namespace Loopvale.Game.Stage;

/// <summary>
/// Pacing of the interstitial offered when the player leaves a settled stage without the video reward: not in
/// the first three stage starts of a player, and then only after more plain claims than the remote interval.
/// </summary>
public static class InsertLogic
{
    static InsertLogic()
    {
        EngineLoop.OnReset(static () =>
        {
            SkipCount = 0;
            ShowInterstitialCount = 0;
        });
    }

    /// <summary>Plain claims since the last interstitial shown here.</summary>
    public static int SkipCount { get; set; }

    /// <summary>The remote interval read at the last claim.</summary>
    public static int ShowInterstitialCount { get; set; }

    /// <summary>
    /// A plain claim on the settlement screen. <paramref name="callback"/> gets whether an interstitial was
    /// shown: at once with false when none is due or ready, otherwise when the advert is over.
    /// </summary>
    public static void OnStageEndToShow(Action<bool>? callback)
    {
        SkipCount++;
        var sdk = SDKSystem.Instance;
        ShowInterstitialCount = sdk.GetIntValue(CloudParameter.OnSettleShowInterstInterval);
        var starts = MementoManager.Instance.Property<PropertInt>(MemoPropertyType.TotalOfChallenges).Value;
        if (starts > 3 && ShowInterstitialCount < SkipCount && sdk.IsInterstitialReady)
        {
            sdk.TrackEvent("Insert_Settle");
            sdk.InterAdClickedCallBack = static () => SDKSystem.Instance.TrackEvent("Insert_Settle_Click");
            SkipCount = 0;
            sdk.ShowInterstitial(AdTimingContorl.INSERTSCENE_SKIP, callback);
            return;
        }
        callback?.Invoke(false);
    }
}
