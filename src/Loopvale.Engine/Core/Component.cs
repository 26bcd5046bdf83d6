namespace Loopvale.Engine.Core;

/// <summary>Something attached to a scene object. Components are made by <see cref="SceneObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? m_SceneObject;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => m_SceneObject ?? throw new InvalidOperationException("Component is not attached to a scene object.");

    /// <summary>The transform of the scene object.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>Name of the scene object.</summary>
    public override string Name
    {
        get => m_SceneObject?.Name ?? GetType().Name;
        set => SceneObject.Name = value;
    }

    /// <summary>Tag of the scene object.</summary>
    public string Tag => SceneObject.Tag;

    internal void CallOnCloned(Component source, CloneMap map) => OnCloned(source, map);

    internal void CallOnRemoved() => OnRemoved();

    internal void Attach(SceneObject owner) => m_SceneObject = owner;

    internal bool IsAttached => m_SceneObject is not null;

    /// <summary>First component of type T on the same scene object.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>
    /// Called on the copy after <see cref="SceneObject.Instantiate(SceneObject, Transform?)"/> has remapped
    /// references into the copied tree. Override to deep-copy state the generic copy shares.
    /// </summary>
    protected virtual void OnCloned(Component source, CloneMap map)
    {
    }

    /// <summary>Called once when the component is removed or its object destroyed, for non-behaviours.</summary>
    protected virtual void OnRemoved()
    {
    }
}
