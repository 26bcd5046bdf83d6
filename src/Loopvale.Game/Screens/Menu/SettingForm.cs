using Loopvale.Engine.Core;
using Loopvale.Engine.UI;
using Loopvale.Game.Platform;
using Loopvale.Game.Progress;
using Loopvale.Game.Sound;
using VexFrame.Core;
using VexFrame.Procedures;
using VexFrame.UI;

namespace Loopvale.Game.Screens.Menu;

/// <summary>
/// The settings: one sound switch (music and effects together), the vibration switch and, during a stage,
/// the ways out to the national map and the main screen. The stage countdown stands still while it is open.
/// </summary>
/// <remarks>
/// The switches are read once, when the screen is built. The sound choice lasts for the run only: it sets
/// the play states, not the saved sound setting, so every start begins with sound on.
/// </remarks>
public sealed class SettingForm : UIFormBase
{
    public const string MusicSwitchPath = "Centre/Music/Switch";
    public const string ShockSwitchPath = "Centre/Shock/Switch";
    public const string ContinuePath = "Centre/Bottom/Continue";
    public const string LevelPath = "Centre/Bottom/Level";
    public const string MainPath = "Centre/Bottom/Main";
    public const string LanguagePrevPath = "Centre/Language/Prev";
    public const string LanguageNextPath = "Centre/Language/Next";
    public const string LanguageValuePath = "Centre/Language/Value";
    public const string AssistButtonPath = "Centre/AssistBtn";
    public const string AssistCardPath = "Centre/Assist";

    private SceneObject? goMusicOFF;
    private SceneObject? goMusicON;
    private SceneObject? goShockOFF;
    private SceneObject? goShockON;
    private SceneObject? goLevel;
    private SceneObject? goMain;
    private SceneObject? goAssist;
    private readonly List<(string Key, SceneObject? On, SceneObject? Off)> m_AssistSwitches = new();
    private bool musicState;
    private bool shockState;
    private bool isBattle;

    /// <summary>Sound on, as this screen shows it.</summary>
    public bool MusicState => musicState;

    /// <summary>Vibration on, as this screen shows it.</summary>
    public bool ShockState => shockState;

    /// <summary>The screen was opened during a stage.</summary>
    public bool IsBattle => isBattle;

    /// <inheritdoc />
    protected override void OnInit()
    {
        goMusicOFF = FindChild(MusicSwitchPath + "/OFF");
        goMusicON = FindChild(MusicSwitchPath + "/ON");
        goShockOFF = FindChild(ShockSwitchPath + "/OFF");
        goShockON = FindChild(ShockSwitchPath + "/ON");
        goLevel = FindChild(LevelPath);
        goMain = FindChild(MainPath);

        // The sound switch plays the click itself, after the new states: turned off, it stays silent.
        if (FindChild<Button>(MusicSwitchPath) is { } music)
        {
            music.OnClick.AddListener(BtnCallBack_Music);
        }
        BindButton(ShockSwitchPath, BtnCallBack_Shock);
        BindButton(ContinuePath, BtnCallBack_Continue);
        BindButton(LevelPath, BtnCallBack_Level);
        BindButton(MainPath, BtnCallBack_Main);
        BindButton(LanguagePrevPath, BtnCallBack_LanguagePrev);
        BindButton(LanguageNextPath, BtnCallBack_LanguageNext);
        BindButton(AssistButtonPath, () => ShowAssists(true));
        BindButton(AssistCardPath + "/Back", () => ShowAssists(false));
        goAssist = FindChild(AssistCardPath);
        foreach (var (name, _, _, key) in MenuFormTemplates.AssistRows)
        {
            var path = AssistCardPath + "/" + name + "/Switch";
            var on = FindChild(path + "/ON");
            var off = FindChild(path + "/OFF");
            BindButton(path, () =>
            {
                var state = !AssistSettings.Read(key);
                AssistSettings.Write(key, state);
                ShowSwitch(on, off, state);
            });
            m_AssistSwitches.Add((key, on, off));
        }

        musicState = SoundManager.Manage.BGMPlayState > 0;
        shockState = VibratorManager.Manager.VibratorState;
        ShowSwitch(goMusicON, goMusicOFF, musicState);
        ShowSwitch(goShockON, goShockOFF, shockState);
    }

    /// <inheritdoc />
    protected override void OnOpen()
    {
        ShowAssists(false);
        isBattle = MenuFlow.IsProcedure(ProcedureState.Battle);
        goLevel?.SetActive(isBattle);
        goMain?.SetActive(isBattle);
        if (MenuFlow.Marking is { } marking)
        {
            marking.isPause = true;
        }
        SDKSystem.Instance.DisplayBanner();
    }

    /// <inheritdoc />
    protected override void OnClose()
    {
        if (MenuFlow.Marking is { } marking)
        {
            marking.isPause = false;
        }
        MenuFlow.Game("the page switch")?.SwitchThePage();
        if (!MenuFlow.IsProcedure(ProcedureState.Battle))
        {
            SDKSystem.Instance.HideBanner();
        }
    }

    /// <summary>
    /// Turns music and effects on or off together and saves the choice, like the vibration switch, so sound
    /// switched off stays off on the next start; then clicks (heard only when turned on).
    /// </summary>
    public void BtnCallBack_Music()
    {
        musicState = !musicState;
        // Saving also sets both play states.
        SoundManager.Manage.SavePlayState = musicState ? 1 : 0;
        ShowSwitch(goMusicON, goMusicOFF, musicState);
        GameEntry.UI?.ButtonFeedback?.Invoke();
    }

    /// <summary>Turns vibration on or off; the choice is saved.</summary>
    public void BtnCallBack_Shock()
    {
        shockState = !shockState;
        VibratorManager.Manager.VibratorState = shockState;
        ShowSwitch(goShockON, goShockOFF, shockState);
    }

    /// <summary>Switches to the language before the current one (skipping those without a font); every label follows at once.</summary>
    public void BtnCallBack_LanguagePrev() => StepLanguage(-1);

    /// <summary>Switches to the language after the current one (skipping those without a font); the choice is kept.</summary>
    public void BtnCallBack_LanguageNext() => StepLanguage(1);

    private static void StepLanguage(int step)
    {
        if (GameEntry.Localization is not { } localization)
        {
            return;
        }
        var manager = localization.LocalizationManager;
        var codes = Enum.GetValues<LanguageCode>();
        var at = Array.IndexOf(codes, manager.CurrentCode);
        for (var i = 1; i < codes.Length; i++)
        {
            var next = codes[((at + step * i) % codes.Length + codes.Length) % codes.Length];
            if (manager.CanShow(next))
            {
                localization.SetLanguage(next);
                return;
            }
        }
    }

    /// <summary>Closes the settings.</summary>
    public void BtnCallBack_Continue() => Close();

    /// <summary>Leaves the stage for the national map, then may show the "exit" interstitial.</summary>
    public void BtnCallBack_Level() => LeaveStage(ProcedureState.Nation);

    /// <summary>Leaves the stage for the main screen, then may show the "exit" interstitial.</summary>
    public void BtnCallBack_Main() => LeaveStage(ProcedureState.Main);

    private void LeaveStage(ProcedureState to)
    {
        MenuFlow.ChangeProcedure(to);
        Close();
        var sdk = SDKSystem.Instance;
        if (sdk.IsInterstitialReady)
        {
            sdk.ShowInterstitial(AdTimingContorl.INSERTSCENE_EXIT, null);
        }
    }

    /// <summary>Shows the assist card over the settings (each switch as saved) or hides it.</summary>
    public void ShowAssists(bool shown)
    {
        foreach (var (key, on, off) in m_AssistSwitches)
        {
            ShowSwitch(on, off, AssistSettings.Read(key));
        }
        goAssist?.SetActive(shown);
    }

    private static void ShowSwitch(SceneObject? on, SceneObject? off, bool state)
    {
        on?.SetActive(state);
        off?.SetActive(!state);
    }
}
