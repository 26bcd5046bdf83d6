using Loopvale.Game.Currencies;
using Loopvale.Game.Screens.Menu;
using VexFrame.Core;
using VexFrame.Events;
using VexFrame.UI;

namespace Loopvale.Game.Screens.Country;

/// <summary>The dialog that unlocks the next country for 100 stars.</summary>
public sealed class UnlockCountryForm : UIFormBase
{
    public const string ConfirmPath = "Center/Confirm";
    public const string CancelPath = "Center/Cancel";

    private readonly int consume = 100;

    /// <summary>Stars the next country costs.</summary>
    public int Consume => consume;

    /// <inheritdoc />
    protected override void OnInit()
    {
        BindButton(ConfirmPath, BtnCallBack_Confirm);
        BindButton(CancelPath, BtnCallBack_Cancel);
    }

    /// <summary>With enough stars: spends them and announces the unlock; otherwise the star tip, and the dialog stays.</summary>
    public void BtnCallBack_Confirm()
    {
        var stars = MenuFlow.Counter(Numerical.Star);
        if (stars is null)
        {
            return;
        }
        if (stars.Value < consume)
        {
            TipControl.Instance.Show(EUNM_Tip.Star);
            return;
        }
        stars.ChangeValue(-consume);
        GameEntry.Event?.Dispatch(CommonEventId.NATION_UNLOCK);
        Close();
    }

    /// <summary>Closes the dialog.</summary>
    public void BtnCallBack_Cancel() => Close();
}
