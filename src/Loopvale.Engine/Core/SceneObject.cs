using Loopvale.Engine.Resources;
using Loopvale.Engine.Scenes;
namespace Loopvale.Engine.Core;

/// <summary>
/// An object in a scene: a name, a tag, an active flag, a transform and components.
/// Objects made with <c>new</c> join the active scene at once; objects made by a template builder
/// (<see cref="ResourceStore"/>) are detached prototypes that only <see cref="Instantiate"/> brings to life.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> m_Components = new();
    private string m_Name;
    private bool m_ActiveSelf = true;

    /// <summary>Makes a new, active object at the root of the active scene (or a prototype while a template is built).</summary>
    public SceneObject(string name = "SceneObject")
    {
        m_Name = name;
        Transform = new Transform(this);
        m_Components.Add(Transform);
        World.OnObjectCreated(this);
    }

    /// <summary>The object's name.</summary>
    public override string Name
    {
        get => m_Name;
        set => m_Name = value ?? "";
    }

    /// <summary>The object's tag ("Untagged" by default).</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer number, free for the game to use.</summary>
    public int Layer { get; set; }

    /// <summary>The object's transform.</summary>
    public Transform Transform { get; }

    /// <summary>The scene the object belongs to; null for prototypes.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>True for a template prototype that is not part of any scene.</summary>
    public bool IsPrototype => Scene is null;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => m_ActiveSelf;

    /// <summary>True when the object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject.m_ActiveSelf)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>All components, the transform first, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => m_Components;

    /// <summary>Shows or hides the object; behaviours below get OnEnable/OnDisable.</summary>
    public void SetActive(bool value)
    {
        if (m_ActiveSelf == value)
        {
            return;
        }
        m_ActiveSelf = value;
        World.RefreshSubtree(this);
    }

    /// <summary>Attaches a new component of type T.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a new component of the given type (which needs a parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        }
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object {Name}.");
        }
        component.Attach(this);
        m_Components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    internal void AddClonedComponent(Component component)
    {
        component.Attach(this);
        m_Components.Add(component);
    }

    internal void RemoveComponentEntry(Component component) => m_Components.Remove(component);

    /// <summary>First component of type T (exact type or derived), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_Components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>First component assignable to the type, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in m_Components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>True when a component of type T is attached; gives it out.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>All components of type T on this object.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in m_Components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        return list;
    }

    /// <summary>First component of type T on this object or below it (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (!includeInactive && !child.ActiveSelf)
            {
                continue;
            }
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>All components of type T on this object and below it (depth first).</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject obj, List<T> into, bool inactive)
        {
            if (!inactive && !obj.ActiveInHierarchy)
            {
                return;
            }
            into.AddRange(obj.GetComponents<T>());
            for (var i = 0; i < obj.Transform.ChildCount; i++)
            {
                Collect(obj.Transform.GetChild(i).SceneObject, into, inactive);
            }
        }
    }

    /// <summary>The object at a slash path below this one ("Centre/BtnContainer/CoinBtn"), or null.</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.SceneObject;

    /// <summary>Destroys the object and everything below it at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj) => World.Destroy(obj, immediate: false);

    /// <summary>Destroys the object and everything below it now.</summary>
    public static void DestroyImmediate(EngineObject? obj) => World.Destroy(obj, immediate: true);

    /// <summary>Keeps the object's root across single-mode scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => World.MakePersistent(obj);

    /// <summary>
    /// Deep-copies an object with its children and components into the active scene, under
    /// <paramref name="parent"/> when given. References inside the copied tree point at the copies.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        CloneMap.Instantiate(original, parent, worldPositionStays: false);

    /// <summary>Copies an object and places the copy at a world position and rotation.</summary>
    public static SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var copy = CloneMap.Instantiate(original, parent, worldPositionStays: false);
        copy.Transform.SetPositionAndRotation(position, rotation);
        return copy;
    }

    /// <summary>Finds the first live, active object with the given name anywhere in the loaded scenes.</summary>
    public static SceneObject? FindByName(string name) => World.FindByName(name);

    /// <summary>Finds the first live, active object with the given tag.</summary>
    public static SceneObject? FindWithTag(string tag) => World.FindWithTag(tag);

    /// <summary>All live behaviours of type T in the loaded scenes, in creation order.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.FindObjectsOfType<T>(includeInactive);
}
