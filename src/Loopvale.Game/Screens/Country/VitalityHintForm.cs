using Loopvale.Game.Currencies;
using Loopvale.Game.Platform;
using Loopvale.Game.Screens.Menu;
using VexFrame.UI;

namespace Loopvale.Game.Screens.Country;

/// <summary>Shown when a stage is started without energy: 5 energy for a rewarded video.</summary>
public sealed class VitalityHintForm : UIFormBase
{
    public const string BackBtnPath = "Content/BackBtn";
    public const string VideoBtnPath = "Content/VideoBtn";

    private readonly int addValue = 5;

    /// <summary>Energy a watched video gives.</summary>
    public int AddValue => addValue;

    /// <inheritdoc />
    protected override void OnInit()
    {
        BindButton(BackBtnPath, BtnCallBack_Back);
        BindButton(VideoBtnPath, BtnCallBack_Video);
    }

    /// <summary>Closes the hint.</summary>
    public void BtnCallBack_Back() => Close();

    /// <summary>
    /// Plays a rewarded video when one is ready (else the video tip, and the hint stays). The hint closes
    /// when the video ends; watched to the end it adds the energy.
    /// </summary>
    public void BtnCallBack_Video()
    {
        var sdk = SDKSystem.Instance;
        sdk.TrackEvent(QuilConfig.Vitality_Click);
        if (!sdk.IsVideoAvailable)
        {
            TipControl.Instance.Show(EUNM_Tip.Video);
            return;
        }
        sdk.TrackEvent(QuilConfig.Vitality_Show);
        sdk.ShowVideo(AdTimingContorl.VIDEOSCENE_GETSTRENGTH, OnVideoEnded);
    }

    private void OnVideoEnded(bool watched)
    {
        Close();
        if (!watched)
        {
            return;
        }
        MenuFlow.Counter(Numerical.Vitality)?.ChangeValue(addValue);
        SDKSystem.Instance.TrackEvent(QuilConfig.Vitality_Get);
    }
}
