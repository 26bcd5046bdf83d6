using Loopvale.Game.Platform;
using Loopvale.Game.Platform.StandIns;
using Loopvale.Game.Progress;
using Loopvale.Game.Stage;
using Loopvale.Game.Tests.TestSupport;

namespace Loopvale.Game.Tests.StageFlow;

/// <summary>When a settled stage left without the reward offers an interstitial.</summary>
public sealed class AdPacingTests : IDisposable
{
    private readonly PlatformRig m_Rig = new();

    public AdPacingTests()
    {
        MementoManager.ResetForTests();
        MementoManager.Instance.Init(null);
        m_Rig.InitializeHub();
    }

    public void Dispose()
    {
        MementoManager.ResetForTests();
        m_Rig.Dispose();
    }

    [Theory]
    // The first three stage starts of a player never see one; from the fourth on, every third plain claim
    // does (the remote interval is 2).
    [InlineData(3, new[] { false, false, false, false, false, false })]
    [InlineData(4, new[] { false, false, true, false, false, true })]
    public void ClaimsLater_OfferTheInterstitialOnlyAfterThreeStarts_AndThenEveryThirdTime(int starts, bool[] offered)
    {
        MementoManager.Instance.Property<PropertInt>(MemoPropertyType.TotalOfChallenges).SetValue(starts);
        var shown = new List<bool>();
        var answers = new List<bool>();

        foreach (var _ in offered)
        {
            m_Rig.Ads.MakeInterstitialAvailable();
            InsertLogic.OnStageEndToShow(answers.Add);
            var overlay = m_Rig.Ads.Overlay;
            shown.Add(overlay is { Kind: AdOverlayKind.Interstitial, Placement: AdTimingContorl.INSERTSCENE_SKIP });
            m_Rig.Ads.Close();
        }

        Assert.Equal(offered, shown);
        // Every claim is answered once: true for a shown advert, false at once otherwise.
        Assert.Equal(offered, answers);
        Assert.Equal(offered.Count(o => o), m_Rig.Analytics.Recorded.Count(e => e.Name == "Insert_Settle"));
        Assert.Equal(2, InsertLogic.ShowInterstitialCount);
    }
}
