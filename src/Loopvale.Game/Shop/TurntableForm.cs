using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Game.Effects;
using Loopvale.Game.Platform;
using Loopvale.Game.Run;
using VexFrame.Core;
using VexFrame.UI;

namespace Loopvale.Game.Shop;

/// <summary>
/// The lucky wheel: six prizes, a spin for 10 coins or a rewarded video. The prize is drawn before the wheel
/// moves; the wheel speeds up, turns five times, brakes and stops with the prize at the pointer, which then
/// lights up and goes to the reward screen. Opened by the parachute (mode 1) or after the stage rewards
/// (mode 2, with what to do once the wheel is closed).
/// </summary>
public sealed class TurntableForm : UIFormBase
{
    public const string TurnContainerPath = "Centre/TurnContainer";
    public const string ItemsName = "Items";
    public const string BtnContainerPath = "Centre/BtnContainer";
    public const string CoinBtnPath = "Centre/BtnContainer/CoinBtn";
    public const string VideoBtnPath = "Centre/BtnContainer/VideoBtn";
    public const string CloseBtnPath = "Centre/CloseBtn";

    /// <summary>The open mode of the parachute's wheel.</summary>
    public const int ParachuteMode = 1;

    private readonly int itemSum = 6;
    private readonly float maxSpeed = 80f;
    private readonly float minSpeed = 2f;
    private readonly int turnsNum = 5;
    private readonly int coinconsume = 10;

    // Speed gained and lost per second, and degrees turned per unit of speed per second.
    private const float Acceleration = 8f;
    private const float Braking = 100f;
    private const float DegreesPerSpeed = 60f;

    private readonly List<TurntableItem> turntableItems = new();
    private readonly List<int> datas = new();
    private readonly List<int> weights = new();
    private Transform? turnTurnContainer;
    private SceneObject? goBtnContainer;
    private TurntableItem? selectItem;
    private bool m_IsTurn;
    private Vector3 nowAngle;
    private float targetAngle;
    private float speed;
    private float slow;
    private Action? closeCallBack;
    private int m_OpenMode;
    private int[] m_Keys = [];
    private int[] m_Weights = [];

    /// <summary>The six segments, in angle order.</summary>
    public IReadOnlyList<TurntableItem> TurntableItems => turntableItems;

    /// <summary>The segment won last, or null.</summary>
    public TurntableItem? SelectItem => selectItem;

    /// <summary>The wheel's current angles.</summary>
    public Vector3 NowAngle => nowAngle;

    /// <summary>The angle the spin stops at; 0 when not spinning.</summary>
    public float TargetAngle => targetAngle;

    /// <summary>The angle from which the wheel brakes.</summary>
    public float Slow => slow;

    /// <summary>The current speed.</summary>
    public float Speed => speed;

    /// <summary>The open mode: 1 from the parachute, 2 after the stage rewards.</summary>
    public int OpenMode => m_OpenMode;

    /// <summary>Coins a spin costs.</summary>
    public int CoinConsume => coinconsume;

    /// <summary>
    /// Picks the segment index of the next spin; the weighted draw by default. Tests fix it to check where
    /// the wheel stops.
    /// </summary>
    public Func<int[], int[], int> Draw { get; set; } = DrawWeighted;

    /// <summary>True while the wheel spins: the spin buttons are hidden and the close is ignored.</summary>
    public bool IsTurn
    {
        get => m_IsTurn;
        set
        {
            m_IsTurn = value;
            goBtnContainer?.SetActive(!value);
        }
    }

    /// <summary>One weighted draw of a segment index, as the wheel makes it.</summary>
    public static int DrawWeighted(int[] keys, int[] segmentWeights)
    {
        var drawn = RandomController.ControllerRandomExtract(1, keys, segmentWeights);
        return drawn.Length > 0 ? drawn[0] : 0;
    }

    /// <inheritdoc />
    protected override void OnInit()
    {
        turnTurnContainer = FindChild(TurnContainerPath)?.Transform;
        goBtnContainer = FindChild(BtnContainerPath);
        BuildSegments();
        BindButton(CoinBtnPath, BtnCallBack_Coin);
        BindButton(VideoBtnPath, BtnCallBack_Video);
        BindButton(CloseBtnPath, BtnCallBack_Close);
        RegisterOpenListener<Action?, int>(OnOpen);
    }

    /// <summary>The open listener: the wheel at rest at angle 0, the parachute held, the banner up.</summary>
    public void OnOpen(Action? closeAction, int openMode)
    {
        closeCallBack = closeAction;
        m_OpenMode = openMode;
        nowAngle = Vector3.Zero;
        if (turnTurnContainer is not null)
        {
            turnTurnContainer.LocalEulerAngles = Vector3.Zero;
        }
        targetAngle = 0f;
        IsTurn = false;
        ParachuteControl.Instance.StopTimeAction();
        SDKSystem.Instance.DisplayBanner();
    }

    /// <summary>A spin for coins; with too few the coin tip and nothing spent.</summary>
    public void BtnCallBack_Coin()
    {
        if (m_IsTurn)
        {
            return;
        }
        var first = m_OpenMode == ParachuteMode;
        SkinLinks.Track(first ? QuilConfig.Turn_Coin_Click : QuilConfig.Turn_Coin_Click2);
        var coins = SkinLinks.Coins();
        if (coins is null)
        {
            return;
        }
        if (coins.Value < coinconsume)
        {
            Screens.TipControl.Instance.Show(Screens.EUNM_Tip.Coin);
            return;
        }
        SkinLinks.Track(first ? QuilConfig.Turn_Coin_Get : QuilConfig.Turn_Coin_Get2);
        coins.ChangeValue(-coinconsume);
        DoTurn();
    }

    /// <summary>A spin for a rewarded video; without one ready the video tip, and a failed video spins nothing.</summary>
    public void BtnCallBack_Video()
    {
        if (m_IsTurn)
        {
            return;
        }
        var first = m_OpenMode == ParachuteMode;
        SkinLinks.Track(first ? QuilConfig.Turn_Video_Click : QuilConfig.Turn_Video_Click2);
        if (!SkinLinks.VideoReady())
        {
            return;
        }
        SkinLinks.Track(first ? QuilConfig.Turn_Video_Show : QuilConfig.Turn_Video_Show2);
        SDKSystem.Instance.ShowVideo(AdTimingContorl.VIDEOSCENE_TURNTABLETIMES, watched =>
        {
            if (!watched || !UIFormActiveSelf || m_IsTurn)
            {
                return;
            }
            SkinLinks.Track(first ? QuilConfig.Turn_Video_Get : QuilConfig.Turn_Video_Get2);
            DoTurn();
        });
    }

    /// <summary>Closes the wheel, unless it spins (then only the click sounds).</summary>
    public void BtnCallBack_Close()
    {
        if (m_IsTurn)
        {
            return;
        }
        Close();
        SDKSystem.Instance.HideBanner();
    }

    /// <summary>Draws the prize and sets the wheel off towards it.</summary>
    public void DoTurn()
    {
        if (turntableItems.Count == 0)
        {
            Log.Error("TurntableForm: the wheel has no segments; nothing to spin for.");
            return;
        }
        IsTurn = true;
        selectItem?.SetLight(false);
        var index = Math.Clamp(Draw(m_Keys, m_Weights), 0, turntableItems.Count - 1);
        selectItem = turntableItems[index];
        var z = turnTurnContainer?.LocalEulerAngles.Z ?? 0f;
        nowAngle = new Vector3(0f, 0f, z);
        speed = 0f;
        targetAngle = -(turnsNum * 360f) - selectItem.LocalEulerZ;
        slow = targetAngle + 360f;
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (targetAngle >= 0f)
        {
            return;
        }
        var dt = EngineTime.DeltaTime;
        var z = nowAngle.Z + speed * dt * -DegreesPerSpeed;
        if (speed < maxSpeed)
        {
            speed = MathF.Min(speed + Acceleration * dt, maxSpeed);
        }
        if (z <= slow)
        {
            speed = MathF.Max(speed - Braking * dt, minSpeed);
        }
        var finished = false;
        if (z <= targetAngle)
        {
            z = targetAngle;
            targetAngle = 0f;
            finished = true;
        }
        nowAngle = new Vector3(nowAngle.X, nowAngle.Y, z);
        if (turnTurnContainer is not null)
        {
            turnTurnContainer.LocalEulerAngles = nowAngle;
        }
        if (finished)
        {
            OnTurntableFinish();
        }
    }

    /// <summary>The wheel has stopped: the prize lights up and the reward screen hands it out.</summary>
    public void OnTurntableFinish()
    {
        IsTurn = false;
        if (selectItem is not { } won)
        {
            return;
        }
        won.SetLight(true);
        var entity = won.TurnEntity;
        GameEntry.UI?.OpenUIForm(UIFormId.Congratulations, entity.type, entity.PrizeParameter, m_OpenMode);
    }

    /// <inheritdoc />
    protected override void OnClose()
    {
        selectItem?.SetLight(false);
        // A wheel closed mid-spin (only by code) does not go on turning when it opens again.
        targetAngle = 0f;
        m_IsTurn = false;
        ParachuteControl.Instance.OpenTiming();
        var callback = closeCallBack;
        closeCallBack = null;
        callback?.Invoke();
    }

    // The template's one segment and five copies, 60 degrees apart, each with its record.
    private void BuildSegments()
    {
        var items = turnTurnContainer?.Find(ItemsName);
        var table = GameEntry.DataTable?.GetTable<TurntableEntity>();
        if (items is null || items.ChildCount == 0 || table is null)
        {
            Log.Error("TurntableForm: no segment template or no wheel table; the wheel is empty.");
            return;
        }
        var template = items.GetChild(0).SceneObject;
        for (var i = 0; i < itemSum; i++)
        {
            var record = table.getData(i + 1);
            if (record is null)
            {
                Log.Error($"TurntableForm: the wheel table has no segment {i + 1}; the wheel has {i}.");
                break;
            }
            var node = i == 0 ? template : SceneObject.Instantiate(template, items);
            node.Name = "Item" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            node.Transform.LocalEulerAngles = new Vector3(0f, 0f, i * 60f);
            turntableItems.Add(new TurntableItem(node.Transform, i, record));
            datas.Add(i);
            weights.Add(record.chance);
        }
        m_Keys = datas.ToArray();
        m_Weights = weights.ToArray();
    }
}
