using System.Numerics;

namespace Loopvale.Desktop.Host;

/// <summary>Where the mouse's touch events go: the engine's touch input, or a recorder in tests.</summary>
public interface ITouchSink
{
    /// <summary>A finger goes down.</summary>
    void Press(int fingerId, Vector2 position);

    /// <summary>A finger that is down moves.</summary>
    void Move(int fingerId, Vector2 position);

    /// <summary>A finger is lifted.</summary>
    void Release(int fingerId, Vector2 position);

    /// <summary>A finger's touch is called off (the window lost focus mid-drag).</summary>
    void Cancel(int fingerId);
}
