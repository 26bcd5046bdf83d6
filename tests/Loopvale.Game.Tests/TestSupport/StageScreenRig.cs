using System.Diagnostics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Resources;
using Loopvale.Engine.Sound;
using Loopvale.Engine.Storage;
using Loopvale.Engine.UI;
using Loopvale.Game.Content;
using Loopvale.Game.Currencies;
using Loopvale.Game.Maps;
using Loopvale.Game.Platform;
using Loopvale.Game.Platform.StandIns;
using Loopvale.Game.Progress;
using Loopvale.Game.Run;
using Loopvale.Game.Screens;
using Loopvale.Game.Screens.Settle;
using Loopvale.Game.Shop;
using Loopvale.Game.Sound;
using Loopvale.Game.Stage;
using VexFrame.Core;
using VexFrame.Events;
using VexFrame.UI;

namespace Loopvale.Game.Tests.TestSupport;

/// <summary>
/// A cold-started game for the stage and settlement screens: entry object with the event, state-machine,
/// procedure, data-table and screen components; the shipped "UIForm", nation and city tables and a shop
/// table (the shipped one unless rows are given); the game's screens, the icon set and short silent sound
/// clips registered; the progress store over a temp preference file; a game root with its piece control,
/// stage flow, counters and countdown, driven every frame as the root drives them; the ads hub over a
/// scripted ad service with analytics recorded. No board is built: a stage is entered straight in its
/// puzzle state. The procedure host only records what is entered and left, and the sound backend records
/// every clip that starts.
/// </summary>
internal sealed class StageScreenRig : IDisposable
{
    /// <summary>The fixed local time of the rig.</summary>
    public static readonly DateTime Now = new(2026, 3, 14, 12, 0, 0, DateTimeKind.Local);

    private static readonly string[] s_Tables = ["UIForm", "tmpl_nation", "tmpl_city", "tmpl_shop", "tmpl_turntable"];

    private readonly TempContent m_Temp;

    /// <param name="shopRows">Rows of the shop table as JSON objects; null copies the shipped table.</param>
    public StageScreenRig(string[]? shopRows = null)
    {
        Loopvale.Engine.Diagnostics.Log.ConsoleEnabled = false;
        m_Temp = new TempContent("loopvale-stage-screens-");
        Folder = m_Temp.Folder;
        TestWorld.Reset();
        TestWorld.CopyShippedTables(Folder, s_Tables);
        if (shopRows is not null)
        {
            File.WriteAllText(Path.Combine(Folder, "Data", "tmpl_shop.json"), "{\"dataArray\":[" + string.Join(",", shopRows) + "]}");
        }
        ResourceStore.ContentRoot = Folder;
        PreferenceStore.Current = new PreferenceStore(Path.Combine(Folder, "prefs.json"));
        PlatformSettings.ResetForTests(PlatformSettings.Load(Folder, _ => null));
        Ads = LocalAdService.Scripted();
        LocalAdService.ResetForTests(Ads);
        Analytics = new LocalAnalytics(Path.Combine(Folder, "analytics.jsonl"));
        LocalAnalytics.ResetForTests(Analytics);
        LocalClock.Set(() => Now);
        Audio.Backend = Sounds;
        Log = new LogCapture();

        TestWorld.StartEntry(Procedures, Now);
        IconAssets.Register();
        foreach (var clip in Enum.GetValues<SoundClip>())
        {
            var name = clip.ToString();
            ResourceStore.Register(SoundAssets.ClipPath(clip), () => AudioClip.Silent(name, 0.05f));
        }
        GameScreens.Register(UI);
        GameEntry.DataTable!.LoadDataTable<UIFormEntity>("UIForm");
        GameEntry.DataTable.LoadDataTable<NationEntity>("tmpl_nation");
        GameEntry.DataTable.LoadDataTable<CityEntity>("tmpl_city");
        GameEntry.DataTable.LoadDataTable<ShopEntity>("tmpl_shop");
        GameEntry.DataTable.LoadDataTable<TurntableEntity>("tmpl_turntable");

        var root = new SceneObject(GameScenes.GameRootObjectName);
        Game = root.AddComponent<LoopvaleGame>();
        root.AddComponent<SystemsDriver>();
        Game.CreateGameSystems();
        Game.NumericalSystem = new NumericalSystem(Game);
        Game.NumericalSystem.Initialize();
        Game.MarkingSystem = new MarkingSystem(Game);
        Hub.Initialize();
        Assert.True(StepUntil(() => Hub.Firebase!.isInitSucceed && Ads.IsInitialized), "the ads hub did not come up");
        // Launch without a scene component and the parameter fetch without HTTP are expected here.
        Log.Clear();
        Sounds.Played.Clear();
    }

    /// <summary>The temp folder: content root and home of the preference file.</summary>
    public string Folder { get; }

    /// <summary>Every line logged since the rig was ready.</summary>
    public LogCapture Log { get; }

    /// <summary>The game root.</summary>
    public LoopvaleGame Game { get; }

    /// <summary>The scripted ad service behind the hub.</summary>
    public LocalAdService Ads { get; }

    /// <summary>The analytics recorder behind the hub.</summary>
    public LocalAnalytics Analytics { get; }

    /// <summary>What the procedures entered and left, in order ("+Main", "-Main", …).</summary>
    public RecordingHost Procedures { get; } = new();

    /// <summary>The sound backend: which clips started, by sound name ("Button", "Star", …).</summary>
    public RecordingAudio Sounds { get; } = new();

    public static UIComponent UI => GameEntry.UI!;

    public static SDKSystem Hub => SDKSystem.Instance;

    public static EventComponent Events => GameEntry.Event!;

    /// <summary>Analytics events posted since the rig was ready, by name (the start-up login left out).</summary>
    public IEnumerable<string> Posted => Analytics.Recorded.Select(e => e.Name).Where(n => n != LocalAnalytics.EventLogin);

    public static NumericalBase Counter(Loopvale.Game.Currencies.Numerical kind) => LoopvaleGame.Instance!.NumericalSystem!.GetNumerical(kind);

    /// <summary>A saved integer property.</summary>
    public static PropertInt Int(MemoPropertyType type) => MementoManager.Instance.Property<PropertInt>(type);

    /// <summary>A remote parameter, as a fetched parameter file would set it.</summary>
    public static void SetParameter(CloudParameter parameter, int value) => Hub.CloudCallBack($"{parameter}:{value}");

    /// <summary>Opens a screen without arguments and lets its appearance play out.</summary>
    public static T Open<T>(UIFormId id)
        where T : UIFormBase
    {
        var form = Assert.IsType<T>(UI.OpenUIForm(id));
        LetAppear();
        return form;
    }

    /// <summary>Frames enough for every appearance to finish.</summary>
    public static void LetAppear() => Frames(20);

    /// <summary>Clicks a button of a screen by its path under the screen root, as a touch would, and steps a frame.</summary>
    public static void Click(UIFormBase form, string child) => Click(PathOf(form, child));

    /// <summary>Clicks a button by its full path ("UIRoot/Group0/…") and steps a frame; fails the test when it cannot be clicked.</summary>
    public static void Click(string path)
    {
        Assert.True(UIInput.Click(path), $"\"{path}\" could not be clicked");
        Frames(1);
    }

    /// <summary>The full click path of a screen's child.</summary>
    public static string PathOf(UIFormBase form, string child) =>
        $"{UIComponent.RootName}/Group{form.GroupId}/{form.FormTransform!.SceneObject.Name}/{child}";

    /// <summary>Whether the screen's child at a path is shown.</summary>
    public static bool Shown(UIFormBase form, string child) =>
        form.FormTransform!.Find(child) is { } t ? t.SceneObject.ActiveInHierarchy : throw new InvalidOperationException($"no child \"{child}\"");

    /// <summary>The text of the screen's label at a path.</summary>
    public static string TextOf(UIFormBase form, string child) => form.FormTransform!.Find(child)!.SceneObject.GetComponent<Text>()!.text;

    /// <summary>A rewarded video is ready; <see cref="Watch"/> or <see cref="CloseEarly"/> ends the one shown next.</summary>
    public void VideoReady() => Ads.MakeVideoAvailable();

    /// <summary>The video on screen runs to its end: reward, then close.</summary>
    public void Watch()
    {
        Assert.NotNull(Ads.Overlay);
        Ads.GrantReward();
        Ads.Close();
        Frames(1);
    }

    /// <summary>The player closes the video on screen before its reward.</summary>
    public void CloseEarly()
    {
        Assert.NotNull(Ads.Overlay);
        Ads.Close();
        Frames(1);
    }

    /// <summary>
    /// Starts stage <paramref name="stage"/> of the first nation as the game root does, minus the board:
    /// the selection, a full countdown and the puzzle state.
    /// </summary>
    public void EnterStage(int stage)
    {
        var city = GameEntry.DataTable!.GetTable<CityEntity>()!.tableList.First(c => stage >= c.GetStartLevel && stage <= c.GetEndLevel);
        GameGlobal.STAGE = stage;
        GameGlobal.CITY = city.id;
        GameGlobal.NATION = city.nation;
        Game.MarkingSystem!.Reset();
        Game.StageSystem!.ChangeState(ENUM_Stage.Riddle);
    }

    /// <summary>
    /// Plays stage <paramref name="stage"/> to its end: solved with 3, 2 or 1 star(s) of time left (the trains
    /// arrive at once), or lost when <paramref name="stars"/> is 0 and the time runs out. The stage flow then
    /// records the result and opens the settlement screen, whose appearance is let play out.
    /// </summary>
    public SettleForm EndStage(int stage, int stars)
    {
        EnterStage(stage);
        var marking = Game.MarkingSystem!;
        var seconds = stars switch
        {
            3 => 10f,
            2 => 70f,
            1 => 90f,
            _ => 121f,
        };
        Frames((int)(seconds * 2f), 0.5f);
        if (stars > 0)
        {
            Events.Dispatch(CommonEventId.MARKING_STOP);
            Game.StageSystem!.ChangeState(ENUM_Stage.Settle);
        }
        Assert.True(Game.StageSystem!.IsState(ENUM_Stage.Settle));
        Assert.Equal(stars, marking.Star);
        Assert.Equal(stars > 0, marking.IsSucceed);
        var settle = UI.GetUIForm<SettleForm>(UIFormId.Settle)!;
        Assert.True(settle.UIFormActiveSelf);
        LetAppear();
        return settle;
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="dt"/> seconds.</summary>
    public static void Frames(int frames, float dt = 1f / 60f) => GameRig.Step(frames, dt);

    /// <summary>The text of one progress property as the preference file on disk holds it now; null when it has none.</summary>
    public string? OnDisk(MemoPropertyType type)
    {
        var text = new PreferenceStore(Path.Combine(Folder, "prefs.json")).GetString(PreferenceExtend.PlayerConfig, "");
        var key = ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture) + "*";
        return text.Split('#').FirstOrDefault(e => e.StartsWith(key, StringComparison.Ordinal))?[key.Length..];
    }

    /// <summary>Steps frames with short real sleeps until the condition holds (work finishing on the thread pool); false after a few seconds.</summary>
    public static bool StepUntil(Func<bool> condition, double seconds = 5)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }
            EngineLoop.Step(1f / 60f);
            Thread.Sleep(2);
        }
        return true;
    }

    public void Dispose()
    {
        // A claim's write may still be under way on a worker: it ends before its folder goes.
        PreferenceStore.Current.AwaitBackgroundWrites(TimeSpan.FromSeconds(30));
        TestWorld.Reset();
        Log.Dispose();
        m_Temp.Dispose();
    }

    /// <summary>A silent backend that also notes the name of every clip it starts.</summary>
    internal sealed class RecordingAudio : IAudioBackend
    {
        private readonly SilentAudioBackend m_Inner = new();

        public List<string> Played { get; } = new();

        public int CreateVoice() => m_Inner.CreateVoice();

        public void DestroyVoice(int voice) => m_Inner.DestroyVoice(voice);

        public void Play(int voice, AudioClip clip, float startSeconds)
        {
            Played.Add(clip.Name);
            m_Inner.Play(voice, clip, startSeconds);
        }

        public void Stop(int voice) => m_Inner.Stop(voice);

        public bool IsPlaying(int voice) => m_Inner.IsPlaying(voice);

        public float GetPosition(int voice) => m_Inner.GetPosition(voice);

        public void SetPosition(int voice, float seconds) => m_Inner.SetPosition(voice, seconds);

        public void SetVolume(int voice, float volume) => m_Inner.SetVolume(voice, volume);

        public void SetPitch(int voice, float pitch) => m_Inner.SetPitch(voice, pitch);

        public void SetLoop(int voice, bool loop) => m_Inner.SetLoop(voice, loop);

        public void Update(float unscaledDeltaTime) => m_Inner.Update(unscaledDeltaTime);
    }

    /// <summary>Updates the game root's systems every frame, in the root's order.</summary>
    internal sealed class SystemsDriver : Behaviour
    {
        protected override void Update()
        {
            var game = GetComponent<LoopvaleGame>()!;
            game.MarkingSystem?.Update();
            game.StageSystem?.Update();
            game.NumericalSystem?.Update();
        }
    }
}
