using System.Globalization;
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Resources;
using Loopvale.Engine.Tweening;
using Loopvale.Engine.UI;
using VexFrame.Core;
using VexFrame.Events;
using VexFrame.UI;

namespace Loopvale.Game.Currencies;

/// <summary>
/// The always-visible counter bar in screen group 3: energy, stars and coins with a "+" button each, and
/// the energy clock that slides out beside the energy counter while the refill countdown runs.
/// </summary>
public sealed class NumericalDisplay
{
    /// <summary>The bar's template.</summary>
    public const string TemplatePath = "Form/NumericalPanel";

    /// <summary>The screen group the bar is placed in.</summary>
    public const byte GroupId = 3;

    /// <summary>
    /// The clock's anchored position while shown and while hidden behind the bar. Shown it sits left of the
    /// energy counter, in the bar's own row: the stage's top bar, the hint card and the dialogs all start
    /// right under the bar, and the national screen's back button takes the corner further left.
    /// </summary>
    public static readonly Vector2 ClockShown = new(-176f, 48f), ClockHidden = new(0f, 50f);

    /// <summary>Seconds the clock takes to grow in or shrink away.</summary>
    public const float ClockSlideSeconds = 0.3f;

    private static readonly Numerical[] s_Kinds = [Numerical.Vitality, Numerical.Star, Numerical.Coin];

    private readonly Dictionary<Numerical, Text> numericalDic = new();
    private readonly Dictionary<Numerical, RectTransform> numericalPointDic = new();
    private Text? vitality;
    private Text? star;
    private Text? coin;
    private RectTransform? rtClock;
    private Text? txtVitalityTime;

    /// <summary>The bar's object; null when its template or group is missing.</summary>
    public SceneObject? Panel { get; private set; }

    /// <summary>The clock; null without a bar.</summary>
    public RectTransform? Clock => rtClock;

    /// <summary>A "+" button was pressed; the top-up panel for the kind listens here.</summary>
    public event Action<Numerical>? AddClicked;

    /// <summary>
    /// Builds the bar from its template into group 3, binds its texts and buttons, shows the three values
    /// (which makes the counters, energy first), then follows the counter events. Without a template or
    /// group the counters still work; the bar is reported missing.
    /// </summary>
    public void Init(NumericalSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        BuildPanel();
        foreach (var kind in s_Kinds)
        {
            SetNumerical(kind, system.GetNumerical(kind).Value);
        }
        var events = GameEntry.Event;
        if (events is null)
        {
            Log.Error("NumericalDisplay: there is no event hub; the bar will not follow the counters.");
        }
        else
        {
            events.AddListener<Numerical, int>(CommonEventId.NUMERICAL, SetNumerical);
            events.AddListener<bool>(CommonEventId.CLOCK_ACTIVE, SetClockActive);
            events.AddListener<int>(CommonEventId.UPDATE_VITALITYTIME, UpdateVitalityTime);
        }
        // Only a low stock shows the clock at start, although the refill runs whenever energy is below the cap.
        SetClockActive(system.GetNumerical(Numerical.Vitality).Value < 5);
    }

    /// <summary>The kind's text shows the value.</summary>
    public void SetNumerical(Numerical kind, int value)
    {
        if (numericalDic.TryGetValue(kind, out var text))
        {
            text.text = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The kind's current text; null without a bar.</summary>
    public string? GetText(Numerical kind) => numericalDic.TryGetValue(kind, out var text) ? text.text : null;

    /// <summary>
    /// Shows the clock in its place left of the energy counter, growing in there, or shrinks it away and puts
    /// it back behind the bar, off. It never travels over the counter, so it never crosses the bolt icon.
    /// </summary>
    public void SetClockActive(bool active)
    {
        if (rtClock is not { IsDestroyed: false } clock)
        {
            return;
        }
        Tween.Kill(clock);
        // The counter's backing is see-through, so a clock left behind it would show through: hidden, it is off.
        if (active)
        {
            if (!clock.SceneObject.ActiveSelf)
            {
                clock.LocalScale = new Vector3(0f, 0f, 1f);
            }
            clock.AnchoredPosition = ClockShown;
            clock.SceneObject.SetActive(true);
        }
        else if (!clock.SceneObject.ActiveSelf)
        {
            clock.AnchoredPosition = ClockHidden;
            return;
        }
        var scale = active ? 1f : 0f;
        var grow = Tween.To(() => clock.LocalScale, v => clock.LocalScale = v, new Vector3(scale, scale, 1f), ClockSlideSeconds)
            .SetTarget(clock);
        if (!active)
        {
            grow.OnComplete(() =>
            {
                clock.SceneObject.SetActive(false);
                clock.AnchoredPosition = ClockHidden;
                clock.LocalScale = Vector3.One;
            });
        }
    }

    /// <summary>The clock text shows the seconds as minutes and seconds.</summary>
    public void UpdateVitalityTime(int seconds)
    {
        if (txtVitalityTime is not null)
        {
            txtVitalityTime.text = NumericalVitality.ClockText(seconds);
        }
    }

    /// <summary>Where the kind's icon is now, in canvas units of the screen root; zero without a bar.</summary>
    public Vector3 GetPosByNumerical(Numerical kind) =>
        numericalPointDic.TryGetValue(kind, out var icon) && !icon.IsDestroyed ? new Vector3(icon.WorldPosition, 0f) : Vector3.Zero;

    /// <summary>A "+" button: asks for the kind's top-up panel.</summary>
    public void BtnCallBack_Add(Numerical kind)
    {
        if (AddClicked is null)
        {
            Log.Warning($"NumericalDisplay: no top-up panel answers the {kind} button.");
            return;
        }
        AddClicked(kind);
    }

    private void BuildPanel()
    {
        var group = GameEntry.UI?.GetUIGroup(GroupId);
        if (group is null)
        {
            Log.Error($"NumericalDisplay: there is no screen group {GroupId}; the counter bar is not shown.");
            return;
        }
        if (!ResourceStore.Exists(TemplatePath))
        {
            NumericalPanelTemplate.Register();
        }
        var template = ResourceStore.Load<SceneObject>(TemplatePath);
        if (template is null)
        {
            Log.Error($"NumericalDisplay: no template at \"{TemplatePath}\"; the counter bar is not shown.");
            return;
        }
        Panel = SceneObject.Instantiate(template, group.Group);
        vitality = Find<Text>("Vitality/Value");
        star = Find<Text>("Star/Value");
        coin = Find<Text>("Coin/Value");
        Map(numericalDic, Numerical.Vitality, vitality);
        Map(numericalDic, Numerical.Star, star);
        Map(numericalDic, Numerical.Coin, coin);
        foreach (var kind in s_Kinds)
        {
            if (Find<Button>(kind + "/Add") is { } add)
            {
                UIFormBase.BindButton(add, () => BtnCallBack_Add(kind));
            }
            Map(numericalPointDic, kind, Find<RectTransform>(kind + "/Icon"));
        }
        rtClock = Find<RectTransform>("Vitality/Clock");
        txtVitalityTime = Find<Text>("Vitality/Clock/Text");
    }

    private T? Find<T>(string path)
        where T : Component
    {
        var component = Panel?.Find(path)?.GetComponent<T>();
        if (component is null)
        {
            Log.Error($"NumericalDisplay: the counter bar has no {typeof(T).Name} at \"{path}\".");
        }
        return component;
    }

    private static void Map<T>(Dictionary<Numerical, T> map, Numerical kind, T? value)
        where T : class
    {
        if (value is not null)
        {
            map[kind] = value;
        }
    }
}
