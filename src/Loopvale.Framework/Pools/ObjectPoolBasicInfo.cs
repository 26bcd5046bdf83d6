using Loopvale.Engine.Core;

namespace VexFrame.Pools;

/// <summary>One entry of a pool source: the template that copies of a tag are made from.</summary>
public class ObjectPoolBasicInfo
{
    private SceneObject? m_Template;
    private Func<SceneObject?>? m_Build;

    /// <summary>The tag this entry serves.</summary>
    public ObjectTag ObjectTag { get; set; }

    /// <summary>
    /// The scene-object prototype copied for each new object of the tag. An entry made with
    /// <see cref="Deferred"/> builds it here, on first use.
    /// </summary>
    public SceneObject? Template
    {
        get
        {
            if (m_Build is { } build)
            {
                m_Build = null;
                m_Template = build();
            }
            return m_Template;
        }
        set
        {
            m_Build = null;
            m_Template = value;
        }
    }

    /// <summary>Whether the template exists (or was given); false while a deferred one is still to be built.</summary>
    public bool TemplateBuilt => m_Build is null;

    /// <summary>
    /// An entry whose template is built by <paramref name="build"/> when it is first wanted, so that a pool
    /// source can be configured at start-up without building models the first screen does not show.
    /// </summary>
    public static ObjectPoolBasicInfo Deferred(ObjectTag tag, Func<SceneObject?> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        return new ObjectPoolBasicInfo { ObjectTag = tag, m_Build = build };
    }
}
