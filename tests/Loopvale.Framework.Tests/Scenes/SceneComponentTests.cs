/*
 * Checks how SceneComponent runs a scene load from request to end: refusing overlapping loads,
 * driving the loading bar, and calling back once the new scene's SceneRevived marker has started.
 * The constructor registers a Battle scene that creates this marker, builds the loading screen's
 * objects, and adds the component under the harness entry. Tests then step frames and compare
 * IsLoading, the bar's fill and the callback counts. A load ends later than the scene's
 * appearance, since the marker needs a further frame to start.
 */
using Loopvale.Engine.Core;
using Loopvale.Engine.Scenes;
using Loopvale.Engine.UI;
using Loopvale.Framework.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Events;
using VexFrame.Scenes;

namespace Loopvale.Framework.Tests.Scenes;

public sealed class SceneComponentTests : IDisposable
{
    /// <summary>
    /// Start resets the engine, and as an initializer it runs before the constructor registers the
    /// scene and attaches objects to the entry.
    /// </summary>
    private readonly FrameworkHarness m_Harness = FrameworkHarness.Start();
    private readonly SceneComponent m_Scene;
    private readonly SceneObject m_Loading;
    private readonly Image m_Bar;
    private int m_Builds;

    public SceneComponentTests()
    {
        // The game scene stand-in: counts its builds and carries the marker that ends a load.
        SceneManager.RegisterScene((int)ENUM_Scene.Battle, "Battle", _ =>
        {
            m_Builds++;
            new SceneObject("Marker").AddComponent<SceneRevived>();
        });

        var owner = new SceneObject("Scene");
        owner.Transform.SetParent(m_Harness.Entry.Transform);
        // Builds Loading/Canvas/Bg/Bar/Fill before the component is added to the owner. Bg has an
        // Image too, but the bar the tests read is the one on Fill.
        m_Loading = Node(owner, "Loading");
        var bg = Node(Node(m_Loading, "Canvas"), "Bg");
        bg.AddComponent<Image>();
        m_Bar = Node(Node(bg, "Bar"), "Fill").AddComponent<Image>();
        m_Bar.FillAmount = 0f;
        // Hidden at first, so a visible screen during an asynchronous load must be the component's
        // doing.
        m_Loading.SetActive(false);

        m_Scene = owner.AddComponent<SceneComponent>();
        // The harness has already run the entry's start, before this component existed, so the
        // accessor is set by hand.
        GameEntry.Scene = m_Scene;
        EngineLoop.Step(0.016f);
    }

    public void Dispose() => m_Harness.Dispose();

    private static SceneObject Node(SceneObject parent, string name)
    {
        var node = new SceneObject(name);
        node.Transform.SetParent(parent.Transform);
        return node;
    }

    private static bool BattleLoaded => SceneManager.LoadedScenes.Any(s => s.BuildIndex == (int)ENUM_Scene.Battle);

    [Fact]
    public void SecondLoadDuringALoad_IsRefused_AndItsCallbackNeverRuns()
    {
        var first = 0;
        var second = 0;

        m_Scene.LoadScene(ENUM_Scene.Battle, true, () => first++, false);
        m_Scene.LoadScene(ENUM_Scene.Battle, true, () => second++, false);
        Assert.Equal(["正在加载场景"], m_Harness.Log.Errors);

        EngineLoop.Step(0.016f);
        Assert.True(BattleLoaded);
        Assert.True(m_Scene.IsLoading);
        Assert.Equal(0, first);

        // The marker's start reports the load.
        EngineLoop.Step(0.016f);
        Assert.False(m_Scene.IsLoading);
        Assert.Equal(1, first);
        EngineLoop.Run(3);
        Assert.Equal(0, second);
        Assert.Equal(1, m_Builds);
        // The second argument asked for the current scene to be replaced, yet the component's own
        // object has to outlive that to finish the load.
        Assert.False(m_Scene.SceneObject.IsDestroyed);
    }

    [Fact]
    public void AsyncLoad_WhenTheEngineIsReadyAtOnce_StillShowsEveryPercentBeforeActivation_AndEndsOnceWithTheMarker()
    {
        // Engine progress jumps far ahead of the bar, so the one percent per frame seen below
        // comes from the component's own pacing.
        SceneManager.AsyncProgressPerFrame = 0.9f;
        var callbacks = 0;

        m_Scene.LoadScene(ENUM_Scene.Battle, true, () => callbacks++, true);
        Assert.True(m_Loading.ActiveSelf);

        var shown = new List<int>();
        while (!BattleLoaded && shown.Count < 200)
        {
            EngineLoop.Step(0.016f);
            if (!BattleLoaded)
            {
                // Rounds because the fill is a float: 28.999 would be cut to 28 by the cast alone.
                shown.Add((int)MathF.Round(m_Bar.FillAmount * 100));
            }
        }

        Assert.Equal(Enumerable.Range(1, 100), shown);
        // Up but not started: the load is not over until the new scene's marker says so.
        Assert.True(m_Scene.IsLoading);
        Assert.Equal(0, callbacks);

        EngineLoop.Step(0.016f);
        Assert.False(m_Scene.IsLoading);
        Assert.False(m_Loading.ActiveSelf);
        Assert.Equal(1, callbacks);
        EngineLoop.Run(3);
        Assert.Equal(1, callbacks);
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.04f)]
    public void AsyncLoad_BarNeverJumps_AndReachesTheEndBeforeActivation(float progressPerFrame)
    {
        SceneManager.AsyncProgressPerFrame = progressPerFrame;
        m_Scene.LoadScene(ENUM_Scene.Battle, true, null, true);

        var previous = 0f;
        var frames = 0;
        while (!BattleLoaded && frames++ < 400)
        {
            // Allows one percent per frame plus a little float error; standing still is accepted,
            // moving back is not.
            Assert.InRange(m_Bar.FillAmount - previous, -0.0001f, 0.0101f);
            // Keeps the fill from before the step, so after the loop it holds what was shown just
            // before the scene came up.
            previous = m_Bar.FillAmount;
            EngineLoop.Step(0.016f);
        }

        Assert.True(BattleLoaded);
        Assert.Equal(1f, previous, 4);
    }

    [Fact]
    public void CallbackOfTheLastLoad_RunsAgainOnALaterSceneLoaded()
    {
        var callbacks = 0;
        m_Scene.LoadScene(ENUM_Scene.Battle, true, () => callbacks++, false);
        EngineLoop.Run(2);
        Assert.Equal(1, callbacks);

        // The callback is kept after its load has ended, so a further SCENE_LOADED event runs it
        // again even though nothing is loading.
        GameEntry.Event!.Dispatch(CommonEventId.SCENE_LOADED);

        Assert.Equal(2, callbacks);
        Assert.False(m_Scene.IsLoading);
    }

    [Fact]
    public void AdditiveLoad_KeepsTheCurrentScene_AndUnloadRemovesTheAddedOne()
    {
        // Belongs to the current scene; a replacing load would destroy it, while passing false as
        // the second argument must spare it.
        var resident = new SceneObject("Resident");
        m_Scene.LoadScene(ENUM_Scene.Battle, false, null, false);
        EngineLoop.Run(2);

        Assert.True(BattleLoaded);
        Assert.False(resident.IsDestroyed);
        Assert.False(m_Scene.IsLoading);

        m_Scene.UnloadScene(ENUM_Scene.Battle);
        EngineLoop.Step(0.016f);

        Assert.False(BattleLoaded);
        Assert.False(resident.IsDestroyed);
    }

    [Fact]
    public void UnregisteredScene_IsReported_AndDoesNotBlockLaterLoads()
    {
        // No scene is registered under 7. The loading flag must be clear as soon as the call
        // returns, or the next load would be refused as overlapping.
        m_Scene.LoadScene((ENUM_Scene)7, true, null, false);

        Assert.Single(m_Harness.Log.Errors, e => e.Contains("not registered"));
        Assert.False(m_Scene.IsLoading);

        m_Scene.LoadScene(ENUM_Scene.Battle, true, null, false);
        EngineLoop.Run(2);
        Assert.True(BattleLoaded);
        Assert.False(m_Scene.IsLoading);
    }
}
