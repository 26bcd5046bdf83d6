/*
 * Copies a scene object with its components and children, then redirects references so that the
 * copy points into itself and not back at the source. Instantiate makes a fresh map for each copy
 * and works in two passes. CopyTree builds the new objects and records each original beside its
 * copy; RemapAll then rewrites the component fields through that finished record. The second pass
 * has to wait for the first, because a component may refer to an object that is copied later.
 * Behaviours are handed to World only after both.
 */
using System.Collections;
using System.Reflection;

namespace Loopvale.Engine.Core;

/// <summary>
/// Maps originals to copies while a tree is instantiated, so that references between objects and
/// components inside the tree point at the copies afterwards.
/// </summary>
public sealed class CloneMap
{
    private static readonly Dictionary<Type, FieldInfo[]> s_FieldCache = new();
    /// <summary>
    /// Keyed by identity, so equality defined by an engine type cannot merge two entries.
    /// </summary>
    private readonly Dictionary<EngineObject, EngineObject> m_Map = new(ReferenceEqualityComparer.Instance);

    private CloneMap()
    {
    }

    /// <summary>The copy of an original inside the copied tree, or the original itself when it lies outside.</summary>
    public T Resolve<T>(T original) where T : EngineObject =>
        m_Map.TryGetValue(original, out var copy) ? (T)copy : original;

    internal static SceneObject Instantiate(SceneObject original, Transform? parent, bool worldPositionStays)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot copy destroyed object {original.Name}.");
        }
        return World.CreateDeferred(() =>
        {
            var map = new CloneMap();
            var copy = map.CopyTree(original, parent);
            map.RemapAll();
            _ = worldPositionStays;
            return copy;
        });
    }

    private SceneObject CopyTree(SceneObject source, Transform? parent)
    {
        var copy = new SceneObject(source.Name) { Tag = source.Tag, Layer = source.Layer };
        // Recorded before the children are visited. The transform needs its own entry because the
        // component loop below skips it: the new object already comes with one.
        m_Map[source] = copy;
        m_Map[source.Transform] = copy.Transform;
        var st = source.Transform;
        // The local pose is copied as it is, and parenting with worldPositionStays false keeps it,
        // so the copy sits relative to its new parent as the source does to its own.
        copy.Transform.SetLocalPoseRaw(st.LocalPosition, st.LocalRotation, st.LocalScale);
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, worldPositionStays: false);
        }
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }
        foreach (var c in source.Components)
        {
            // A destroyed component gets no map entry, so a reference to it elsewhere in the tree
            // is left unchanged.
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }
            var clone = (Component)MemberwiseCopy(c);
            clone.IsDestroyed = false;
            clone.RenewInstanceId();
            if (clone is Behaviour b)
            {
                // The memberwise copy carries over the source's loop state. Left in place, the
                // copy would count as already awake and started, and would share the source's
                // update slot and routine list. The enabled flag is not reset, so a disabled
                // source gives a disabled copy.
                b.m_Awoken = false;
                b.m_Started = false;
                b.m_StartQueued = false;
                b.m_IsOnEnabled = false;
                b.m_UpdateSlot = -1;
                b.m_Routines = null;
            }
            m_Map[c] = clone;
            copy.AddClonedComponent(clone);
        }
        for (var i = 0; i < st.ChildCount; i++)
        {
            CopyTree(st.GetChild(i).SceneObject, copy.Transform);
        }
        return copy;
    }

    /// <summary>
    /// No constructor or field initialiser runs on the clone; until RemapAll its reference fields
    /// hold the very same objects as the source's.
    /// </summary>
    private static object MemberwiseCopy(object o) => s_MemberwiseClone.Invoke(o, null)!;

    private static readonly MethodInfo s_MemberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// OnCloned runs right after its own component's fields are remapped, so other copies it
    /// reaches may still hold references to originals at that moment.
    /// </summary>
    private void RemapAll()
    {
        var pairs = m_Map.Where(p => p.Key is Component && p.Key is not Transform).ToArray();
        foreach (var (source, copy) in pairs)
        {
            foreach (var field in FieldsOf(copy.GetType()))
            {
                var value = field.GetValue(copy);
                var mapped = Remap(value, field.FieldType);
                if (!ReferenceEquals(mapped, value))
                {
                    field.SetValue(copy, mapped);
                }
            }
            ((Component)copy).CallOnCloned((Component)source, this);
        }
        // Behaviours wake once the whole tree exists.
        foreach (var (_, copy) in pairs)
        {
            if (copy is Behaviour b)
            {
                World.OnComponentAdded(b);
            }
        }
    }

    /// <summary>
    /// Engine objects outside the tree, and plain classes and delegates, come back unchanged and
    /// stay shared; OnCloned is the place to copy those deeper. Collections are not recorded in the
    /// map, so two fields sharing one list end up with two separate lists.
    /// </summary>
    private object? Remap(object? value, Type declared)
    {
        _ = declared;
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return m_Map.TryGetValue(eo, out var c) ? c : eo;
            case Array array when array.Rank == 1:
            {
                // Arrays belong to their component like lists do: a copy writing into one must not change the template.
                var copy = (Array)array.Clone();
                // Other element types keep the shallow clone: an int[][] gets a new outer array
                // but shares its rows, whereas a list of arrays has each array copied.
                if (NeedsRemap(array.GetType().GetElementType()!))
                {
                    for (var i = 0; i < copy.Length; i++)
                    {
                        copy.SetValue(Remap(copy.GetValue(i), typeof(object)), i);
                    }
                }
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                // Lists are owned by their component: each copy gets its own.
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    copy.Add(Remap(item, typeof(object)));
                }
                return copy;
            }
            case IEnumerable when OwnedCollectionCopier(value.GetType()) is { } copier:
                // Sets, maps and queues are owned too, keep their comparer, and their entries are remapped.
                return copier.Invoke(null, [value, this]);
            default:
                return value;
        }
    }

    /// <summary>
    /// Matches the exact generic definition, so a subclass of one of these collections yields null
    /// and stays shared. For Dictionary&lt;string, Transform&gt; it returns
    /// CopyDictionary&lt;string, Transform&gt;; a copier's type parameters must therefore follow
    /// the order of the collection's own.
    /// </summary>
    private static MethodInfo? OwnedCollectionCopier(Type type)
    {
        if (!type.IsGenericType)
        {
            return null;
        }
        var def = type.GetGenericTypeDefinition();
        var name = def == typeof(Dictionary<,>) ? nameof(CopyDictionary)
            : def == typeof(HashSet<>) ? nameof(CopySet)
            : def == typeof(Queue<>) ? nameof(CopyQueue)
            : def == typeof(LinkedList<>) ? nameof(CopyLinkedList)
            : null;
        return name is null
            ? null
            : typeof(CloneMap).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type.GetGenericArguments());
    }

    private static Dictionary<TKey, TValue> CopyDictionary<TKey, TValue>(Dictionary<TKey, TValue> source, CloneMap map)
        where TKey : notnull
    {
        var copy = new Dictionary<TKey, TValue>(source.Count, source.Comparer);
        foreach (var (key, value) in source)
        {
            copy[(TKey)map.Remap(key, typeof(TKey))!] = (TValue)map.Remap(value, typeof(TValue))!;
        }
        return copy;
    }

    private static HashSet<T> CopySet<T>(HashSet<T> source, CloneMap map)
    {
        var copy = new HashSet<T>(source.Comparer);
        foreach (var item in source)
        {
            copy.Add((T)map.Remap(item, typeof(T))!);
        }
        return copy;
    }

    /// <summary>
    /// Enumeration runs from the oldest entry to the newest, so enqueuing in that order keeps the
    /// sequence.
    /// </summary>
    private static Queue<T> CopyQueue<T>(Queue<T> source, CloneMap map)
    {
        var copy = new Queue<T>(source.Count);
        foreach (var item in source)
        {
            copy.Enqueue((T)map.Remap(item, typeof(T))!);
        }
        return copy;
    }

    private static LinkedList<T> CopyLinkedList<T>(LinkedList<T> source, CloneMap map)
    {
        var copy = new LinkedList<T>();
        foreach (var item in source)
        {
            copy.AddLast((T)map.Remap(item, typeof(T))!);
        }
        return copy;
    }

    /// <summary>
    /// An object[] is included because its elements may be engine objects at run time.
    /// </summary>
    private static bool NeedsRemap(Type elementType) => typeof(EngineObject).IsAssignableFrom(elementType) || elementType == typeof(object);

    /// <summary>
    /// Walks up the base types because reflection does not list a base class's private fields on
    /// the derived type. It stops at Component and Behaviour, whose own state must not be remapped
    /// here. Strings are immutable and can be shared; value-type fields keep what the memberwise
    /// copy gave them. The result is cached per type, under a lock because the cache is static.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (s_FieldCache)
        {
            if (s_FieldCache.TryGetValue(type, out var cached))
            {
                return cached;
            }
            var fields = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!f.FieldType.IsPrimitive && !f.FieldType.IsEnum && f.FieldType != typeof(string) && !f.FieldType.IsValueType)
                    {
                        fields.Add(f);
                    }
                }
            }
            var result = fields.ToArray();
            s_FieldCache[type] = result;
            return result;
        }
    }
}
