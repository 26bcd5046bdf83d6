using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Resources;
using Loopvale.Engine.Tweening;
using Loopvale.Game.Progress;
using Loopvale.Game.Stage;
using VexFrame.Core;
using VexFrame.Events;
using VexFrame.UI;

namespace Loopvale.Game.Maps;

/// <summary>
/// The globe of the main screen: it builds the globe with one marker per country, opens the first country
/// on a first run, records unlocked countries in the progress and turns the globe, a short turn towards a
/// tapped country and a long spin onto a newly unlocked one.
/// </summary>
public sealed class EarthSystem : IGameSystem
{
    /// <summary>Resource path of the globe template.</summary>
    public const string TemplatePath = "Earth/Earth";

    /// <summary>Path of the turning node inside the globe.</summary>
    public const string OrbitPath = "OrbitTarget/EarthOrbit";

    /// <summary>Path of the node whose children are the country markers.</summary>
    public const string CountrysPath = OrbitPath + "/Countrys";

    /// <summary>Name of the helper node whose position carries the animated angles.</summary>
    public const string TweenObjectName = "TweenGameObj";

    /// <summary>Seconds of the unlock spin.</summary>
    public const float UnlockSeconds = 5f;

    /// <summary>Extra degrees the unlock spin turns on every axis.</summary>
    public const float UnlockExtraTurn = 1080f;

    private readonly List<CountryCompoent> countryCompoents = new();
    private SceneObject? earthontainer;
    private Transform? earthOrbit;
    private Transform? tweenTm;
    private CountryCompoent? m_country;
    private Action? m_OnUnlock;
    private Action? m_OnRotateKill;
    private Action? m_OnTurnStep;

    /// <summary>Makes the system for the game root.</summary>
    public EarthSystem(LoopvaleGame game)
        : base(game)
    {
    }

    /// <summary>The globe object; null when its template is missing.</summary>
    public SceneObject? Earth => earthontainer;

    /// <summary>The turning node.</summary>
    public Transform? EarthOrbit => earthOrbit;

    /// <summary>The country markers in child order.</summary>
    public IReadOnlyList<CountryCompoent> Countries => countryCompoents;

    /// <summary>True while a turn of the globe is under way.</summary>
    public bool IsTurning => tweenTm is not null && Tween.IsTweening(tweenTm);

    /// <summary>Builds the globe, opens the first country on a first run, sets the markers up and listens for unlocks.</summary>
    public override void Initialize()
    {
        var template = ResourceStore.Load<SceneObject>(TemplatePath);
        if (template is null)
        {
            Log.Error($"EarthSystem: no globe at \"{TemplatePath}\"; the main screen shows none.");
        }
        else
        {
            earthontainer = SceneObject.Instantiate(template, Game.Transform);
            earthOrbit = earthontainer.Transform.Find(OrbitPath);
            var tween = new SceneObject(TweenObjectName);
            tween.Transform.SetParent(earthontainer.Transform, worldPositionStays: false);
            tweenTm = tween.Transform;
            if (earthOrbit is null)
            {
                Log.Error($"EarthSystem: the globe has no \"{OrbitPath}\"; it cannot turn.");
            }
        }

        var nations = MementoManager.Instance.Property<PropertIntList>(MemoPropertyType.Nations);
        if (nations.Value.Count == 0)
        {
            UnlockNation(1);
        }

        m_OnTurnStep = ApplyTurnStep;
        m_OnRotateKill = OnRotateKillCallBack;
        if (earthontainer?.Transform.Find(CountrysPath) is { } countrys)
        {
            Action<Vector3, float, Action?> turn = Movingtarget;
            for (var i = 0; i < countrys.ChildCount; i++)
            {
                var marker = countrys.GetChild(i).SceneObject.GetComponent<CountryCompoent>();
                if (marker is null)
                {
                    continue;
                }
                marker.Init(nations.Contains((int)marker.ENUM_Country), turn);
                countryCompoents.Add(marker);
            }
        }

        if (GameEntry.Event is { } events)
        {
            m_OnUnlock = OnUnlockTheNation;
            events.AddListener(CommonEventId.NATION_UNLOCK, m_OnUnlock);
        }
        else
        {
            Log.Error("EarthSystem: there is no event hub; unlocking a country does nothing on the globe.");
        }
        SetActive(false);
    }

    /// <summary>Shows or hides the whole globe.</summary>
    public void SetActive(bool active) => earthontainer?.SetActive(active);

    /// <summary>Turns the globe at once so that <paramref name="nationId"/> faces the camera.</summary>
    public void SetOrbitAngle(int nationId)
    {
        var record = GameEntry.DataTable?.GetTable<NationEntity>()?.getData(nationId);
        if (record is null || earthOrbit is null)
        {
            return;
        }
        earthOrbit.LocalEulerAngles = record.GetAngleOfView;
    }

    /// <summary>Records <paramref name="nationId"/> as open: the nation, its first city, that city's first stage and the city as the one last entered.</summary>
    public void UnlockNation(int nationId)
    {
        var nation = GameEntry.DataTable?.GetTable<NationEntity>()?.getData(nationId);
        if (nation is null)
        {
            return;
        }
        var memento = MementoManager.Instance;
        memento.Property<PropertIntList>(MemoPropertyType.Nations).AddElement(nationId);
        var citys = nation.GetCitys;
        var city = citys.Length > 0 ? GameEntry.DataTable!.GetTable<CityEntity>()?.getData(citys[0]) : null;
        if (city is null)
        {
            Log.Error($"EarthSystem: nation {nationId} has no first city; only the nation is opened.");
            return;
        }
        memento.Property<PropertIntList>(MemoPropertyType.Citys).AddElement(city.id);
        memento.Property<PropertDictionary>(MemoPropertyType.Stages).SetElement(city.GetStartLevel, 0);
        memento.Property<PropertDictionary>(MemoPropertyType.CityInCountry).SetElement(nationId, city.id);
    }

    /// <summary>The unlock dialog paid: the next nation opens and the globe spins onto it.</summary>
    public void OnUnlockTheNation()
    {
        var next = MementoManager.Instance.Property<PropertIntList>(MemoPropertyType.Nations).Value.Count + 1;
        UnlockNation(next);
        m_country = null;
        foreach (var marker in countryCompoents)
        {
            if ((int)marker.ENUM_Country == next)
            {
                m_country = marker;
                break;
            }
        }
        if (m_country is null)
        {
            Log.Error($"EarthSystem: the globe has no marker for nation {next}; it does not turn.");
            return;
        }
        DoTurn(m_country.AngleOfView);
    }

    /// <summary>The unlock spin: three extra turns on every axis beyond <paramref name="angle"/>, then the reveal.</summary>
    public void DoTurn(Vector3 angle)
    {
        var target = angle + new Vector3(UnlockExtraTurn);
        Movingtarget(target, UnlockSeconds, m_OnRotateKill);
    }

    /// <summary>
    /// Turns the globe's angles from where they are (see <see cref="GetRotateAngle"/>) to <paramref name="target"/>
    /// over <paramref name="duration"/> seconds, easing out; <paramref name="end"/> runs when the turn ends or is
    /// stopped by a newer one.
    /// </summary>
    public void Movingtarget(Vector3 target, float duration, Action? end)
    {
        if (earthOrbit is null || tweenTm is null)
        {
            end?.Invoke();
            return;
        }
        var start = GetRotateAngle(target);
        // A stopped turn still runs its end callback.
        Tween.Kill(tweenTm);
        tweenTm.LocalPosition = start;
        tweenTm.DoLocalMove(target, duration).SetEase(Ease.OutQuart).OnUpdate(m_OnTurnStep).OnKill(end);
    }

    /// <summary>
    /// The angles a turn to <paramref name="target"/> starts from: per axis the current angle (0 … 360), moved
    /// by a whole turn towards the target's sign when the two lie more than half a turn apart. A target of
    /// exactly 0 has no sign; it takes the shorter way (from an angle above 180 the turn goes up to 360).
    /// </summary>
    public Vector3 GetRotateAngle(Vector3 target)
    {
        var c = earthOrbit?.LocalEulerAngles ?? Vector3.Zero;
        return new Vector3(StartOf(target.X, c.X), StartOf(target.Y, c.Y), StartOf(target.Z, c.Z));
    }

    /// <summary>The per-axis rule of <see cref="GetRotateAngle"/>.</summary>
    public static float StartOf(float target, float current)
    {
        if (MathF.Abs(target - current) <= 180f)
        {
            return current;
        }
        if (target > 0f)
        {
            return current + 360f;
        }
        if (target < 0f)
        {
            return current - 360f;
        }
        // Exactly 0 and more than half a turn away: the current angle is above 180, so 360 is the near side.
        return current - 360f;
    }

    /// <summary>The unlock spin has ended: the smoke, the model and the new country's entrance.</summary>
    public void OnRotateKillCallBack()
    {
        if (m_country is not { } country)
        {
            return;
        }
        country.OnUnlock();
        GameEntry.UI?.OpenUIForm(UIFormId.CountryEntrance, (int)country.ENUM_Country);
    }

    private void ApplyTurnStep()
    {
        if (earthOrbit is not null && tweenTm is not null)
        {
            earthOrbit.LocalEulerAngles = tweenTm.LocalPosition;
        }
    }

    /// <inheritdoc />
    public override void Release()
    {
        if (m_OnUnlock is not null)
        {
            GameEntry.Event?.RemoveListener(CommonEventId.NATION_UNLOCK, m_OnUnlock);
        }
    }
}
