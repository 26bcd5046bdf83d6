/*
 * Checks that LoopvaleGame.Instance follows the component's life: set when it is added, cleared
 * when its object is destroyed or the engine loop is reset.
 */
using Loopvale.Engine.Core;
using Loopvale.Game.Stage;

namespace Loopvale.Game.Tests.Stage.GameGlobal;

public sealed class LoopvaleGameTests : IDisposable
{
    public LoopvaleGameTests() => EngineLoop.Reset(keepRegistrations: false);

    public void Dispose() => EngineLoop.Reset(keepRegistrations: false);

    [Fact]
    public void Instance_IsSetOnWake_AndForgottenOnDestroyAndColdStart()
    {
        var root = new SceneObject("Game").AddComponent<LoopvaleGame>();
        Assert.Same(root, LoopvaleGame.Instance);

        SceneObject.DestroyImmediate(root.SceneObject);
        Assert.Null(LoopvaleGame.Instance);

        // A second component fills Instance again, so the null after the reset is caused by the
        // reset.
        var next = new SceneObject("Game").AddComponent<LoopvaleGame>();
        Assert.Same(next, LoopvaleGame.Instance);
        EngineLoop.Reset(keepRegistrations: false);
        Assert.Null(LoopvaleGame.Instance);
    }
}
