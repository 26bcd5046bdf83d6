using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Input;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Engine.Scenes;
namespace Loopvale.Engine.Core;

/// <summary>
/// The one frame loop. The host and the tests call <see cref="Step"/>; everything else is driven from here:
/// input, start steps, Update, routines, tweens, LateUpdate, end-of-frame routines, destruction, scene loads.
/// </summary>
public static class EngineLoop
{
    private static readonly List<Action>[] s_Hooks = { new(), new(), new() };
    private static readonly string[] s_PhaseNames = Enum.GetNames<FramePhase>();
    private static readonly List<Action> s_ResetHandlers = new();

    /// <summary>True while a frame is being stepped.</summary>
    public static bool InFrame { get; private set; }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds; real time advances by <paramref name="realDeltaTime"/> (the same when negative).</summary>
    public static void Step(float deltaTime, float realDeltaTime = -1f)
    {
        if (InFrame)
        {
            throw new InvalidOperationException("A frame is already being stepped.");
        }
        InFrame = true;
        try
        {
            EngineTime.Advance(deltaTime, realDeltaTime < 0 ? deltaTime : realDeltaTime);
            TouchInput.BeginFrame();
            RunHooks(FramePhase.EarlyUpdate);
            SceneManager.AdvanceAsync();
            World.RunStarts();
            World.RunUpdates(late: false);
            Routines.Resume(endOfFrame: false);
            RunHooks(FramePhase.PostUpdate);
            World.RunUpdates(late: true);
            RunHooks(FramePhase.PostLateUpdate);
            Routines.Resume(endOfFrame: true);
            World.EndOfFrame();
            SceneManager.EndOfFrame();
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="deltaTime"/> each.</summary>
    public static void Run(int frames, float deltaTime = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(deltaTime);
        }
    }

    /// <summary>Lets real time pass without a frame (the application was suspended).</summary>
    public static void AdvanceRealtime(double seconds) => EngineTime.AdvanceRealtime(seconds);

    /// <summary>Tells every live behaviour that the application was paused or resumed.</summary>
    public static void SendApplicationPause(bool paused) => World.ForEachBehaviour(b => b.CallOnApplicationPause(paused));

    /// <summary>Tells every live behaviour that the application gained or lost focus.</summary>
    public static void SendApplicationFocus(bool focused) => World.ForEachBehaviour(b => b.CallOnApplicationFocus(focused));

    /// <summary>Tells every live behaviour that the application quits, then destroys every object.</summary>
    public static void Quit()
    {
        World.ForEachBehaviour(static b => b.CallOnApplicationQuit());
        World.DestroyAll();
    }

    /// <summary>Adds an engine system's per-frame call.</summary>
    public static void AddHook(FramePhase phase, Action hook) => s_Hooks[(int)phase].Add(hook);

    /// <summary>Removes an engine system's per-frame call.</summary>
    public static void RemoveHook(FramePhase phase, Action hook) => s_Hooks[(int)phase].Remove(hook);

    /// <summary>Registers a call made by <see cref="Reset"/>, for engine systems with static state.</summary>
    public static void OnReset(Action handler)
    {
        if (!s_ResetHandlers.Contains(handler))
        {
            s_ResetHandlers.Add(handler);
        }
    }

    /// <summary>
    /// Forgets every object, scene load, routine and clock: a cold start. Scene registrations and
    /// resource builders stay unless <paramref name="keepRegistrations"/> is false.
    /// </summary>
    public static void Reset(bool keepRegistrations = true)
    {
        World.Reset();
        Routines.Reset();
        SceneManager.Reset(keepRegistrations);
        TouchInput.Reset();
        EngineTime.Reset();
        Screen.Reset();
        Camera.ResetAll();
        Light.ResetAll();
        RenderSettings.Reset();
        foreach (var h in s_ResetHandlers.ToArray())
        {
            h();
        }
        ResourceStore.Reset(keepRegistrations);
        InFrame = false;
    }

    private static void RunHooks(FramePhase phase)
    {
        var list = s_Hooks[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            // Held before the call: a hook may remove itself, and the list is shorter after it.
            var hook = list[i];
            var began = StepProbe.Begin();
            try
            {
                hook();
            }
            catch (Exception ex)
            {
                World.ReportFailure("Engine system", phase.ToString(), ex);
            }
            StepProbe.End(began, hook, s_PhaseNames[(int)phase]);
        }
    }
}
