using Loopvale.Engine.Diagnostics;

namespace Loopvale.Game.Platform.StandIns;

/// <summary>The desktop stand-in for the social SDK: it initialises (in the next frame) and activates the app.</summary>
public sealed class LocalSocialService
{
    private static LocalSocialService? s_Current;

    /// <summary>The service of this run.</summary>
    public static LocalSocialService Current => s_Current ??= new LocalSocialService();

    /// <summary>True once initialisation has completed.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>How often the app was activated.</summary>
    public int ActivationCount { get; private set; }

    /// <summary>Replaces the service of this run (null: a fresh one on next use).</summary>
    internal static void ResetForTests(LocalSocialService? service = null) => s_Current = service;

    /// <summary>Initialises; <paramref name="onInitComplete"/> runs on the main thread in the next frame.</summary>
    public void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        ArgumentNullException.ThrowIfNull(onHideUnity);
        MainThreadQueue.EnsureHook();
        MainThreadQueue.Post(() =>
        {
            IsInitialized = true;
            onInitComplete();
        });
    }

    /// <summary>Marks the app as activated.</summary>
    public void ActivateApp()
    {
        ActivationCount++;
        Log.Info("Social: app activated.");
    }
}
