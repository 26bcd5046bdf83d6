using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Game.Effects;
using Loopvale.Game.Sound;
using VexFrame.Core;
using VexFrame.UI;

namespace Loopvale.Game.Maps;

/// <summary>
/// One country's marker on the globe: its "Model" shows while the country is open, its "Mark" while it is
/// locked. Tapping an open country turns the globe to it and opens its entrance; a locked one only clicks.
/// </summary>
public sealed class CountryCompoent : Behaviour
{
    /// <summary>Seconds the globe takes to turn to a tapped country.</summary>
    public const float TapTurnSeconds = 2f;

    /// <summary>The nation of this marker (set by the globe template).</summary>
    public ENUM_Nation m_country;

    private bool m_IsUnlock;
    private Vector3 m_AngleOfView;
    private Action<Vector3, float, Action?>? m_movetargetAction;
    private SceneObject? model;
    private SceneObject? mark;

    /// <summary>The marker's nation.</summary>
    public ENUM_Nation ENUM_Country => m_country;

    /// <summary>The globe's angles at which this country faces the camera.</summary>
    public Vector3 AngleOfView => m_AngleOfView;

    /// <summary>Whether the country is open.</summary>
    public bool IsUnlock => m_IsUnlock;

    /// <summary>The model shown while open.</summary>
    public SceneObject? Model => model;

    /// <summary>The marker shown while locked.</summary>
    public SceneObject? Mark => mark;

    /// <summary>Sets the marker up: open or locked, and the globe's turn (target angles, seconds, end callback).</summary>
    public void Init(bool unlocked, Action<Vector3, float, Action?> turn)
    {
        m_IsUnlock = unlocked;
        m_movetargetAction = turn;
        var record = GameEntry.DataTable?.GetTable<NationEntity>()?.getData((int)m_country);
        m_AngleOfView = record?.GetAngleOfView ?? Vector3.Zero;
        TapGestureController.AddGestureListen(SceneObject, OnTap);
        model = SceneObject.Find("Model");
        mark = SceneObject.Find("Mark");
        if (model is null || mark is null)
        {
            Log.Warning($"CountryCompoent {m_country}: the marker lacks its \"Model\" or \"Mark\".");
        }
        SetDisplay(unlocked);
    }

    /// <summary>Shows the model when open, the locked mark otherwise.</summary>
    public void SetDisplay(bool unlocked)
    {
        model?.SetActive(unlocked);
        mark?.SetActive(!unlocked);
    }

    /// <summary>A tap: the click, then for an open country its entrance and the turn towards it.</summary>
    public void OnTap()
    {
        SoundManager.Manage.PlayEffectById(SoundClip.Button);
        if (!m_IsUnlock)
        {
            return;
        }
        GameEntry.UI?.OpenUIForm(UIFormId.CountryEntrance, (int)m_country);
        m_movetargetAction?.Invoke(m_AngleOfView, TapTurnSeconds, null);
    }

    /// <summary>The end of the unlock spin: smoke, and the country's model appears.</summary>
    public void OnUnlock()
    {
        EffectManager.Instance.ShowEffect(ENUM_Particle.Smog, Transform.Position, null);
        m_IsUnlock = true;
        SetDisplay(true);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        TapGestureController.RemoveGestureListen(SceneObject);
        base.OnDestroy();
    }
}
