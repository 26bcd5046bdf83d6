using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Resources;
using Loopvale.Engine.UI;
using Loopvale.Game.Currencies;
using Loopvale.Game.Platform;
using Loopvale.Game.Stage;
using VexFrame.Core;
using VexFrame.UI;

namespace Loopvale.Game.Screens.Battle;

/// <summary>
/// The top-up panel behind the "+" buttons of the counter bar: a fixed amount of one currency for a
/// rewarded video (10 energy, 5 stars or 100 coins). Built from the template "HintPanel" into screen
/// group 1 on first use and kept.
/// </summary>
public sealed class HintPanel
{
    /// <summary>The panel's template.</summary>
    public const string TemplatePath = "HintPanel";

    /// <summary>The screen group the panel lives in.</summary>
    public const byte GroupId = 1;

    private static HintPanel? s_Instance;

    private SceneObject? display;
    private Numerical numerical;
    private SceneObject? goVit;
    private SceneObject? goStar;
    private SceneObject? goCoin;
    private Text? txtAmount;
    private NumericalDisplay? m_Listened;

    static HintPanel()
    {
        EngineLoop.OnReset(static () => s_Instance = null);
    }

    private HintPanel()
    {
    }

    /// <summary>The panel, made on first use.</summary>
    public static HintPanel Instance => s_Instance ??= new HintPanel();

    /// <summary>The panel's object; null until the first <see cref="Show"/> built it.</summary>
    public SceneObject? Display => display is { IsDestroyed: false } ? display : null;

    /// <summary>The currency on offer.</summary>
    public Numerical Numerical => numerical;

    /// <summary>The amount the panel gives for a currency: energy 10, stars 5, coins 100, anything else 0.</summary>
    public static int GetNumericalByAward(Numerical kind) => kind switch
    {
        Numerical.Vitality => 10,
        Numerical.Star => 5,
        Numerical.Coin => 100,
        _ => 0,
    };

    /// <summary>Lets the "+" buttons of <paramref name="bar"/> open the panel for their currency (once per bar).</summary>
    public void Listen(NumericalDisplay bar)
    {
        ArgumentNullException.ThrowIfNull(bar);
        if (ReferenceEquals(m_Listened, bar))
        {
            return;
        }
        m_Listened = bar;
        bar.AddClicked += Show;
    }

    /// <summary>Offers <paramref name="kind"/>: only its icon is shown, then the panel.</summary>
    public void Show(Numerical kind)
    {
        if (!EnsurePanel())
        {
            return;
        }
        numerical = kind;
        RestPanel();
        display!.Transform.SetAsLastSibling();
        display.SetActive(true);
    }

    /// <summary>Shows the icon and the amount of the currency on offer and hides the other icons.</summary>
    public void RestPanel()
    {
        goVit?.SetActive(numerical == Numerical.Vitality);
        goStar?.SetActive(numerical == Numerical.Star);
        goCoin?.SetActive(numerical == Numerical.Coin);
        if (txtAmount is not null)
        {
            ScreenTexts.Show(txtAmount, "hintpanel.amount", GetNumericalByAward(numerical));
        }
    }

    /// <summary>"OK": watch a video for the currency; without a ready video the tip says so and the panel stays.</summary>
    public void BtnCallBack_Ok()
    {
        var sdk = SDKSystem.Instance;
        if (!sdk.IsVideoAvailable)
        {
            TipControl.Instance.Show(EUNM_Tip.Video);
            return;
        }
        display?.SetActive(false);
        var kind = numerical;
        sdk.ShowVideo(AdTimingContorl.VIDEOSCENE_TURNTABLETIMES, rewarded =>
        {
            if (rewarded)
            {
                Credit(kind);
            }
        });
    }

    /// <summary>"Close": hides the panel.</summary>
    public void BtnCallBack_Close() => display?.SetActive(false);

    private static void Credit(Numerical kind)
    {
        var counters = LoopvaleGame.Instance?.NumericalSystem;
        if (counters is null)
        {
            Log.Error($"HintPanel: there are no counters; the {kind} reward is lost.");
            return;
        }
        counters.GetNumerical(kind).ChangeValue(GetNumericalByAward(kind), Vector3.Zero, null, true);
    }

    private bool EnsurePanel()
    {
        if (display is { IsDestroyed: false })
        {
            return true;
        }
        var group = GameEntry.UI?.GetUIGroup(GroupId);
        if (group is null)
        {
            Log.Error($"HintPanel: there is no screen group {GroupId}; the panel is not shown.");
            return false;
        }
        var template = ResourceStore.Load<SceneObject>(TemplatePath);
        if (template is null)
        {
            Log.Error($"HintPanel: no template at \"{TemplatePath}\"; the panel is not shown.");
            return false;
        }
        display = SceneObject.Instantiate(template, group.Group);
        goVit = display.Find("Panel/Vit");
        goStar = display.Find("Panel/Star");
        goCoin = display.Find("Panel/Coin");
        txtAmount = display.Find("Panel/TxtAmount")?.GetComponent<Text>();
        Bind("Panel/OKBtn", BtnCallBack_Ok);
        Bind("Panel/CloseBtn", BtnCallBack_Close);
        display.SetActive(false);
        return true;
    }

    private void Bind(string path, Action handler)
    {
        if (display!.Find(path)?.GetComponent<Button>() is { } button)
        {
            UIFormBase.BindButton(button, handler);
        }
        else
        {
            Log.Error($"HintPanel: \"{TemplatePath}\" has no button at \"{path}\".");
        }
    }
}
