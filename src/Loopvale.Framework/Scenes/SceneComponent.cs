using System.Collections;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Scenes;
using Loopvale.Engine.UI;
using VexFrame.Core;
using VexFrame.Events;

namespace VexFrame.Scenes;

/// <summary>
/// Loads scenes by number, at once or behind a loading view with a progress bar, one load at a time.
/// A load ends when the new scene's <see cref="SceneRevived"/> reports <see cref="CommonEventId.SCENE_LOADED"/>.
/// </summary>
public class SceneComponent : VexBaseComponent
{
    /// <summary>Path of the loading view below the component's object.</summary>
    public const string LoadingPath = "Loading";

    /// <summary>Path of the loading view's background image.</summary>
    public const string BgPath = "Loading/Canvas/Bg";

    /// <summary>Path of the progress bar's fill image.</summary>
    public const string ProgressBarPath = "Loading/Canvas/Bg/Bar/Fill";

    private SceneObject? loadingObj;
    private Image? bg;
    private Image? progressBar;
    private bool isLoading;

    // Kept after it ran: a later SCENE_LOADED calls it again.
    private Action? onLoadSuccessCallBack;

    /// <summary>True while a load is in progress; another load is refused meanwhile.</summary>
    public bool IsLoading => isLoading;

    /// <inheritdoc />
    protected override void OnAwake()
    {
        base.OnAwake();
        loadingObj = SceneObject.Find(LoadingPath);
        bg = SceneObject.Find(BgPath)?.GetComponent<Image>();
        progressBar = SceneObject.Find(ProgressBarPath)?.GetComponent<Image>();
        if (loadingObj is null || bg is null || progressBar is null)
        {
            Log.Warning($"SceneComponent: the loading view is incomplete below {Name} (needs {ProgressBarPath} with images on Bg and Fill); asynchronous loads show no progress.");
        }
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        base.OnStart();
        var events = GameEntry.Event;
        if (events is null)
        {
            Log.Error("SceneComponent: no event component is registered; scene loads will never finish.");
            return;
        }
        events.AddListener(CommonEventId.SCENE_LOADED, OnSceneLoaded);
    }

    /// <summary>
    /// Loads a scene. <paramref name="isSingle"/> replaces the loaded scenes (persistent objects survive), otherwise
    /// the scene is added. <paramref name="isAsync"/> shows the loading view and its bar while the scene loads.
    /// Refused while another load is in progress; the refused request's callback is never called.
    /// </summary>
    public void LoadScene(ENUM_Scene scene, bool isSingle, Action? loadSuccessCallBack, bool isAsync)
    {
        if (isLoading)
        {
            Log.Error("正在加载场景");
            return;
        }
        var index = (int)scene;
        if (!SceneManager.IsRegistered(index))
        {
            // Refused before the busy flag is set, or every later load would be refused too.
            Log.Error($"SceneComponent: scene {scene} (number {index}) is not registered; the load is dropped.");
            return;
        }
        isLoading = true;
        onLoadSuccessCallBack = loadSuccessCallBack;
        var mode = isSingle ? LoadSceneMode.Single : LoadSceneMode.Additive;
        if (isAsync)
        {
            StartRoutine(LoadSceneProgress(index, mode));
        }
        else
        {
            SceneManager.LoadScene(index, mode);
        }
    }

    /// <summary>Starts unloading a scene at the end of the frame and returns at once.</summary>
    public void UnloadScene(ENUM_Scene scene) => SceneManager.UnloadSceneAsync((int)scene);

    /// <summary>Sets the loading view's background picture.</summary>
    public void SetLoadingBg(Sprite? sprite)
    {
        if (bg is not null)
        {
            bg.Sprite = sprite;
        }
    }

    /// <summary>Sets the progress bar's fill, from 0 to 1.</summary>
    public void UpdateLoadingProgress(float progress)
    {
        if (progressBar is not null)
        {
            progressBar.FillAmount = progress;
        }
    }

    /// <summary>Ends a load: hides the loading view, clears the busy flag and calls the last load's callback.</summary>
    public void OnSceneLoaded()
    {
        loadingObj?.SetActive(false);
        isLoading = false;
        onLoadSuccessCallBack?.Invoke();
    }

    // The bar advances at most one percent per frame and always reaches 100 before the scene activates.
    private IEnumerator LoadSceneProgress(int index, LoadSceneMode mode)
    {
        loadingObj?.SetActive(true);
        var shown = 0;
        var operation = SceneManager.LoadSceneAsync(index, mode);
        operation.AllowSceneActivation = false;
        while (true)
        {
            if (operation.Progress < 0.9f)
            {
                var target = (int)(operation.Progress * 100);
                while (shown < target)
                {
                    shown++;
                    UpdateLoadingProgress(shown / 100f);
                    yield return WaitForEndOfFrame.Instance;
                }
                yield return WaitForEndOfFrame.Instance;
            }
            else
            {
                while (shown < 100)
                {
                    shown++;
                    UpdateLoadingProgress(shown / 100f);
                    yield return WaitForEndOfFrame.Instance;
                }
                break;
            }
        }
        // The load ends when the new scene's marker starts, as for an immediate load: ending it here too would
        // call back twice and free the component before the scene is up.
        operation.AllowSceneActivation = true;
    }

    /// <inheritdoc />
    public override void Shutdown()
    {
    }
}
