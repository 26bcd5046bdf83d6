using Loopvale.Engine.Diagnostics;
using Loopvale.Game.Currencies;
using Loopvale.Game.Maps;
using Loopvale.Game.Progress;
using Loopvale.Game.Screens.Menu;
using VexFrame.Core;
using VexFrame.Events;
using VexFrame.UI;

namespace Loopvale.Game.Screens.Country;

/// <summary>
/// The dialog that unlocks the next country for 100 stars. The stars are spent only for a nation that was
/// really unlocked: the globe unlocks it when it hears <see cref="CommonEventId.NATION_UNLOCK"/>, and with no
/// globe listening (or every nation open already) nothing is taken.
/// </summary>
public sealed class UnlockCountryForm : UIFormBase
{
    public const string ConfirmPath = "Center/Confirm";
    public const string CancelPath = "Center/Cancel";

    private readonly int consume = 100;
    private bool m_Unlocking;

    /// <summary>Stars the next country costs.</summary>
    public int Consume => consume;

    /// <inheritdoc />
    protected override void OnInit()
    {
        BindButton(ConfirmPath, BtnCallBack_Confirm);
        BindButton(CancelPath, BtnCallBack_Cancel);
    }

    /// <summary>
    /// With enough stars: announces the unlock and, once a nation has been unlocked by it, spends the stars and
    /// closes. Short of stars: the star tip, and the dialog stays. When nothing could be unlocked: a log line,
    /// the stars are kept and the dialog closes.
    /// </summary>
    public void BtnCallBack_Confirm()
    {
        if (m_Unlocking)
        {
            // Pressed again from inside the unlock (a listener opened something that clicked): one spend only.
            return;
        }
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
        var before = UnlockedNations();
        var records = GameEntry.DataTable?.GetTable<NationEntity>()?.tableList.Count ?? 0;
        if (before >= records)
        {
            Log.Warning("UnlockCountryForm: every nation is unlocked already; no stars are spent.");
            Close();
            return;
        }
        m_Unlocking = true;
        try
        {
            GameEntry.Event?.Dispatch(CommonEventId.NATION_UNLOCK);
        }
        finally
        {
            m_Unlocking = false;
        }
        if (UnlockedNations() <= before)
        {
            Log.Warning("UnlockCountryForm: no globe unlocked a nation; the stars are kept.");
            Close();
            return;
        }
        stars.ChangeValue(-consume);
        Close();
    }

    /// <summary>Closes the dialog.</summary>
    public void BtnCallBack_Cancel() => Close();

    private static int UnlockedNations() =>
        MementoManager.Instance.Property<PropertIntList>(MemoPropertyType.Nations).Value.Count;
}
