using Loopvale.Engine.Core;

namespace VexFrame.UI;

/// <summary>
/// One layer of screens: a container under the screen root. Containers later among the root's children
/// are drawn above earlier ones; inside a container the last child is on top.
/// </summary>
public sealed class UIGroup
{
    private readonly byte m_Id;
    private readonly Transform m_Group;

    /// <summary>Makes a group over an existing container.</summary>
    public UIGroup(byte id, Transform group)
    {
        ArgumentNullException.ThrowIfNull(group);
        m_Id = id;
        m_Group = group;
    }

    /// <summary>The group id.</summary>
    public byte Id => m_Id;

    /// <summary>The container the group's screens and overlays are placed under.</summary>
    public Transform Group => m_Group;

    /// <summary>True while anything placed under the group is shown: for the dialogs' group, a dialog is open.</summary>
    public bool AnyShown()
    {
        for (var i = 0; i < m_Group.ChildCount; i++)
        {
            if (m_Group.GetChild(i).SceneObject.ActiveSelf)
            {
                return true;
            }
        }
        return false;
    }
}
