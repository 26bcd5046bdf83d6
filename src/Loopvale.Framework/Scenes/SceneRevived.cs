using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using VexFrame.Core;
using VexFrame.Events;

namespace VexFrame.Scenes;

/// <summary>Placed once in every scene loaded through the scene component; its start reports the load finished.</summary>
public class SceneRevived : Behaviour
{
    /// <inheritdoc />
    protected override void Start()
    {
        var events = GameEntry.Event;
        if (events is null)
        {
            Log.Warning($"SceneRevived in {SceneObject.Scene?.Name}: no event component is registered; the load is not reported.");
            return;
        }
        events.Dispatch(CommonEventId.SCENE_LOADED);
    }
}
