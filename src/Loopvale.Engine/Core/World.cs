/*
 * Tracks the live scenes, their root objects and the behaviours that take part in the frame, in
 * static lists shared by all the steps below. A new behaviour goes through OnComponentAdded to
 * RefreshBehaviour, at once or after the outermost deferred build, and is there woken, enabled and
 * queued for its start. RunStarts marks it started, and RunUpdates passes over it until then.
 * Destroy requests wait for EndOfFrame unless they are immediate or concern a prototype. Destroyed
 * behaviours leave null slots in the update list, which EndOfFrame closes up between walks.
 * Nothing here takes a lock, so calls must come from one thread.
 */
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Scenes;
namespace Loopvale.Engine.Core;

/// <summary>
/// Book-keeping of the live scene graph: scenes and their roots, the behaviours in creation order,
/// pending start steps, deferred destruction. Only the loop, scene objects and scene loads use it.
/// </summary>
internal static class World
{
    private static readonly List<Scene> s_Scenes = new();
    /// <summary>
    /// Update order. A destroyed behaviour's slot becomes null instead of being removed, so indexes
    /// stay valid during a walk; a listed behaviour's m_UpdateSlot is its index here.
    /// </summary>
    private static readonly List<Behaviour?> s_Behaviours = new();
    private static readonly List<Behaviour> s_PendingStart = new();
    private static readonly List<Behaviour> s_DeferredWake = new();
    private static readonly List<EngineObject> s_PendingDestroy = new();
    /// <summary>
    /// Made on the first MakePersistent call and kept out of s_Scenes, so unloading the scenes
    /// leaves its roots alone.
    /// </summary>
    private static Scene? s_Persistent;
    private static Scene? s_Active;
    /// <summary>
    /// Set while BuildScene runs; new objects join this scene in preference to the active one.
    /// </summary>
    private static Scene? s_Building;
    /// <summary>
    /// A depth, not a flag, so that the end of a nested build does not end the outer one.
    /// </summary>
    private static int s_PrototypeDepth;
    private static int s_DeferDepth;
    /// <summary>
    /// Number of nulls in s_Behaviours: Unlist raises it and Compact sets it back to zero.
    /// </summary>
    private static int s_NullSlots;

    public static Scene? ActiveScene => s_Active;

    public static IReadOnlyList<Scene> LoadedScenes => s_Scenes;

    public static bool IsBuildingPrototype => s_PrototypeDepth > 0;

    // ---- creation ----

    public static void OnObjectCreated(SceneObject obj)
    {
        if (s_PrototypeDepth > 0)
        {
            return;
        }
        // Not from the scene list, so it must not answer to scene number 0.
        var scene = s_Building ?? s_Active ?? CreateScene(-1, "Untitled", makeActive: true);
        obj.Scene = scene;
        // A new object starts as a root; OnReparented takes it off this list once it has a parent.
        scene.m_Roots.Add(obj);
    }

    public static void OnComponentAdded(Component component)
    {
        if (component is not Behaviour b || component.SceneObject.IsPrototype)
        {
            return;
        }
        if (s_DeferDepth > 0)
        {
            // The object is still being built, so its wake waits until the outermost
            // CreateDeferred has finished.
            s_DeferredWake.Add(b);
            return;
        }
        RefreshBehaviour(b);
    }

    /// <summary>Builds a detached prototype tree: nothing in it wakes or joins a scene.</summary>
    public static T BuildPrototype<T>(Func<T> build)
    {
        s_PrototypeDepth++;
        try
        {
            return build();
        }
        finally
        {
            // Restored even when the build throws; otherwise later objects would be left out of
            // the scenes as prototypes.
            s_PrototypeDepth--;
        }
    }

    /// <summary>Runs <paramref name="create"/> and wakes the behaviours it made afterwards, in creation order.</summary>
    public static T CreateDeferred<T>(Func<T> create)
    {
        s_DeferDepth++;
        var mark = s_DeferredWake.Count;
        T result;
        try
        {
            result = create();
        }
        finally
        {
            s_DeferDepth--;
        }
        // Only the outermost call flushes. With one call inside another the depth goes 1, 2, 1, 0,
        // and behaviours made by the inner call wait for the final 0.
        if (s_DeferDepth == 0)
        {
            FlushDeferred();
        }
        _ = mark;
        return result;
    }

    private static void FlushDeferred()
    {
        // Wakes may create more objects; those wake at once (not deferred), like any object made outside a deferred
        // build, so the behaviour that made one can use it before its own wake returns.
        var list = s_DeferredWake.ToArray();
        // Emptied before the wakes run, because a wake may start a deferred build of its own,
        // which fills and flushes this same list.
        s_DeferredWake.Clear();
        foreach (var b in list)
        {
            // A wake earlier in the list may have destroyed this one.
            if (!b.IsDestroyed)
            {
                RefreshBehaviour(b);
            }
        }
    }

    // ---- activation ----

    public static void RefreshBehaviour(Behaviour b)
    {
        // Brings a behaviour in line with its object's active state and its own Enabled flag. It
        // can be called repeatedly: m_Awoken, m_IsOnEnabled and m_StartQueued record what has been
        // done, so a call runs only the steps still due.
        if (b.IsDestroyed || b.SceneObject.IsPrototype || b.SceneObject.IsDestroyed)
        {
            return;
        }
        // Only the first wake is deferred; a behaviour already awake reacts to changes at once,
        // even during a build.
        if (s_DeferDepth > 0 && !b.m_Awoken)
        {
            if (!s_DeferredWake.Contains(b))
            {
                s_DeferredWake.Add(b);
            }
            return;
        }
        var active = b.SceneObject.ActiveInHierarchy;
        if (active)
        {
            if (!b.m_Awoken)
            {
                // Set before the call, so a refresh triggered from inside Awake does not wake it a
                // second time.
                b.m_Awoken = true;
                b.CallAwake();
                // Awake may have destroyed or deactivated its own object; enabling and queueing
                // are then left to a later refresh, if any.
                if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy)
                {
                    return;
                }
            }
            if (b.Enabled && !b.m_IsOnEnabled)
            {
                b.m_IsOnEnabled = true;
                b.CallOnEnable();
            }
            // Queued once, even when the behaviour is disabled: RunStarts holds it back until it
            // is active and enabled.
            if (!b.m_StartQueued)
            {
                b.m_StartQueued = true;
                s_PendingStart.Add(b);
                // The count before the add is the index the behaviour is about to get.
                b.m_UpdateSlot = s_Behaviours.Count;
                s_Behaviours.Add(b);
            }
        }
        if ((!active || !b.Enabled) && b.m_IsOnEnabled)
        {
            b.m_IsOnEnabled = false;
            // Routines stop before the hook runs, so one started in OnDisable is not stopped by
            // this call.
            Routines.StopAll(b);
            b.CallOnDisable();
        }
    }

    /// <summary>
    /// Refreshes an object's own components before its children, so parents wake before their
    /// descendants.
    /// </summary>
    public static void RefreshSubtree(SceneObject obj)
    {
        if (obj.IsPrototype)
        {
            return;
        }
        var components = obj.Components;
        // Walked by index because a hook may add components or children, and a foreach over a
        // changed list would throw.
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b)
            {
                RefreshBehaviour(b);
            }
        }
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            RefreshSubtree(children[i].SceneObject);
        }
    }

    /// <summary>
    /// Keeps the rule that a scene's root list holds the objects without a parent. Call it after
    /// the parent has changed, since it reads the new one.
    /// </summary>
    public static void OnReparented(SceneObject obj)
    {
        if (obj.IsPrototype)
        {
            return;
        }
        var scene = obj.Scene!;
        if (obj.Transform.Parent is null)
        {
            if (!scene.m_Roots.Contains(obj))
            {
                scene.m_Roots.Add(obj);
            }
        }
        else
        {
            // Taken from the old scene's list before the scene changes; this does nothing if the
            // object was already a child.
            scene.m_Roots.Remove(obj);
            var newScene = obj.Transform.Parent.SceneObject.Scene;
            if (newScene is not null && newScene != scene)
            {
                // The whole subtree follows its new parent into that parent's scene.
                SetSceneRecursive(obj, newScene);
            }
        }
    }

    private static void SetSceneRecursive(SceneObject obj, Scene scene)
    {
        obj.Scene = scene;
        foreach (var c in obj.Transform.ChildList)
        {
            SetSceneRecursive(c.SceneObject, scene);
        }
    }

    /// <summary>
    /// Gives 0 for an object without a scene, and -1 if its scene does not list it as a root.
    /// </summary>
    public static int RootIndex(Transform t) => t.SceneObject.Scene?.m_Roots.IndexOf(t.SceneObject) ?? 0;

    public static void SetRootIndex(Transform t, int index)
    {
        var roots = t.SceneObject.Scene?.m_Roots;
        if (roots is null)
        {
            return;
        }
        roots.Remove(t.SceneObject);
        // Clamped after the removal: with three roots two remain, so an index of 5 becomes 2 and
        // puts the object last.
        roots.Insert(Math.Clamp(index, 0, roots.Count), t.SceneObject);
    }

    /// <summary>
    /// Moves the whole tree that holds the object, from its topmost ancestor down, not the object
    /// alone.
    /// </summary>
    public static void MakePersistent(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.IsPrototype)
        {
            return;
        }
        s_Persistent ??= new Scene(-1, "DontDestroyOnLoad");
        if (root.Scene == s_Persistent)
        {
            return;
        }
        root.Scene!.m_Roots.Remove(root);
        s_Persistent.m_Roots.Add(root);
        SetSceneRecursive(root, s_Persistent);
    }

    // ---- frame ----

    public static void RunStarts()
    {
        // Fixed before the walk, so a behaviour queued by another's Start waits for the next call.
        var count = s_PendingStart.Count;
        if (count == 0)
        {
            return;
        }
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var b = s_PendingStart[i];
            if (b.IsDestroyed)
            {
                continue;
            }
            if (!b.IsActiveAndEnabled)
            {
                // Still inactive or disabled, so it stays queued. The write index never passes the
                // read index, so no unread entry is lost.
                s_PendingStart[kept++] = b;
                continue;
            }
            // Set before the call, so a behaviour whose Start throws is not started again and
            // still receives updates.
            b.m_Started = true;
            var began = StepProbe.Begin();
            try
            {
                b.CallStart();
            }
            catch (Exception ex)
            {
                ReportFailure(b, "Start", ex);
            }
            StepProbe.End(began, b, "Start");
        }
        // Keep the waiting ones, then whatever was queued during the walk.
        var extra = s_PendingStart.Count - count;
        for (var i = 0; i < extra; i++)
        {
            s_PendingStart[kept + i] = s_PendingStart[count + i];
        }
        // Example: four were queued, one is kept and two arrived during the walk. Entries 4 and 5
        // move to 1 and 2, then three are removed from index 3, leaving three.
        s_PendingStart.RemoveRange(kept + extra, s_PendingStart.Count - kept - extra);
    }

    public static void RunUpdates(bool late)
    {
        // Behaviours added during the walk lie beyond this count and wait for the next one. The
        // list cannot shrink meanwhile, as destruction only nulls slots.
        var count = s_Behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = s_Behaviours[i];
            // Skips destroyed slots, behaviours still waiting for their start, and those disabled
            // or on inactive objects.
            if (b is null || !b.m_Started || !b.m_IsOnEnabled)
            {
                continue;
            }
            // One failing behaviour must not stop the others, nor the frame's destroys and scene loads.
            var began = StepProbe.Begin();
            try
            {
                if (late)
                {
                    b.CallLateUpdate();
                }
                else
                {
                    b.CallUpdate();
                }
            }
            catch (Exception ex)
            {
                ReportFailure(b, late ? "LateUpdate" : "Update", ex);
            }
            StepProbe.End(began, b, late ? "LateUpdate" : "Update");
        }
    }

    public static void ReportFailure(object where, string hook, Exception ex) =>
        Log.Error($"{where} failed in {hook}: {ex}");

    public static void EndOfFrame()
    {
        if (s_PendingDestroy.Count > 0)
        {
            // Works on a copy: a hook run here may call Destroy, and that request then waits for
            // the next end of frame.
            var list = s_PendingDestroy.ToArray();
            s_PendingDestroy.Clear();
            foreach (var obj in list)
            {
                if (obj is SceneObject so)
                {
                    DestroyNow(so);
                }
                else if (obj is Component c && !c.IsDestroyed)
                {
                    // The check above matters because the component's object may have been
                    // destroyed earlier in this list, taking the component with it.
                    DestroyComponent(c);
                }
            }
        }
        // Compacts only when it pays: 100 slots need 65 nulls, 400 slots need 101.
        if (s_NullSlots > 64 && s_NullSlots > s_Behaviours.Count / 4)
        {
            Compact();
        }
    }

    /// <summary>
    /// Slides the live entries down in order and rewrites their slots, which Unlist relies on. For
    /// A, null, B the slot of B goes from 2 to 1. It must not run during a walk.
    /// </summary>
    private static void Compact()
    {
        var w = 0;
        for (var r = 0; r < s_Behaviours.Count; r++)
        {
            var b = s_Behaviours[r];
            if (b is null)
            {
                continue;
            }
            b.m_UpdateSlot = w;
            s_Behaviours[w++] = b;
        }
        s_Behaviours.RemoveRange(w, s_Behaviours.Count - w);
        s_NullSlots = 0;
    }

    /// <summary>
    /// Includes disabled behaviours, provided they have woken and their object is active in the
    /// hierarchy.
    /// </summary>
    public static void ForEachBehaviour(Action<Behaviour> action)
    {
        var count = s_Behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = s_Behaviours[i];
            if (b is not null && b.m_Awoken && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy)
            {
                action(b);
            }
        }
    }

    // ---- destruction ----

    public static void Destroy(EngineObject? obj, bool immediate)
    {
        // The order of cases matters: a transform must be caught before the general component
        // case. A component already destroyed matches no case and is ignored.
        switch (obj)
        {
            case null:
                return;
            case SceneObject so when so.IsDestroyed:
                return;
            case SceneObject so:
                if (immediate || so.IsPrototype)
                {
                    DestroyNow(so);
                }
                else if (!s_PendingDestroy.Contains(so))
                {
                    s_PendingDestroy.Add(so);
                }
                return;
            case Transform t:
                throw new InvalidOperationException($"A transform cannot be removed from {t.Name}; destroy the object instead.");
            case Component c when !c.IsDestroyed:
                // Like objects, components go at the end of the frame so this frame's walk sees them whole.
                if (immediate || c.SceneObject.IsPrototype)
                {
                    DestroyComponent(c);
                }
                else if (!s_PendingDestroy.Contains(c))
                {
                    s_PendingDestroy.Add(c);
                }
                return;
        }
    }

    /// <summary>
    /// The hooks run while the component is still attached and not yet marked destroyed. A
    /// behaviour that never woke gets no OnDestroy.
    /// </summary>
    private static void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            DisableForDestroy(b);
            if (b.m_Awoken)
            {
                b.CallOnDestroy();
            }
            Unlist(b);
        }
        else
        {
            c.CallOnRemoved();
        }
        c.IsDestroyed = true;
        c.SceneObject.RemoveComponentEntry(c);
    }

    /// <summary>
    /// Destroys a whole subtree in two passes: first every behaviour is disabled, then the destroy
    /// hooks run, so an OnDisable still finds the rest of the tree undestroyed. Parents come before
    /// their children in both passes.
    /// </summary>
    private static void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        var all = new List<SceneObject>();
        Collect(obj, all);
        foreach (var o in all)
        {
            // By index: an OnDisable may still add a component to its object.
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Behaviour b)
                {
                    DisableForDestroy(b);
                }
            }
        }
        foreach (var o in all)
        {
            // A copy, so a hook may change the object's component list during the loop.
            foreach (var c in o.Components.ToArray())
            {
                if (c is Behaviour b)
                {
                    if (b.m_Awoken)
                    {
                        b.CallOnDestroy();
                    }
                    Unlist(b);
                }
                else if (c is not Transform)
                {
                    c.CallOnRemoved();
                }
                c.IsDestroyed = true;
            }
            o.IsDestroyed = true;
        }
        // Only the top object is unlinked; the descendants stay attached to their destroyed
        // parents.
        var parent = obj.Transform.Parent;
        if (parent is not null)
        {
            parent.ChildList.Remove(obj.Transform);
        }
        else
        {
            obj.Scene?.m_Roots.Remove(obj);
        }

        static void Collect(SceneObject o, List<SceneObject> into)
        {
            into.Add(o);
            foreach (var c in o.Transform.ChildList)
            {
                Collect(c.SceneObject, into);
            }
        }
    }

    private static void DisableForDestroy(Behaviour b)
    {
        // Unlike RefreshBehaviour, this stops routines even when the behaviour is already
        // disabled.
        Routines.StopAll(b);
        if (b.m_IsOnEnabled)
        {
            b.m_IsOnEnabled = false;
            b.CallOnDisable();
        }
    }

    private static void Unlist(Behaviour b)
    {
        // Checks that the slot really holds this behaviour, so another's entry is not cleared. The
        // -1 set below makes a second call harmless.
        if (b.m_UpdateSlot >= 0 && b.m_UpdateSlot < s_Behaviours.Count && s_Behaviours[b.m_UpdateSlot] == b)
        {
            s_Behaviours[b.m_UpdateSlot] = null;
            s_NullSlots++;
        }
        b.m_UpdateSlot = -1;
    }

    // ---- scenes ----

    public static Scene CreateScene(int buildIndex, string name, bool makeActive)
    {
        var scene = new Scene(buildIndex, name);
        s_Scenes.Add(scene);
        if (makeActive)
        {
            s_Active = scene;
        }
        return scene;
    }

    /// <summary>
    /// Sends objects created by the build into the given scene, active or not. When this is the
    /// outermost deferred build, the wakes also run before the previous scene is restored, so
    /// objects they create join this scene too.
    /// </summary>
    public static void BuildScene(Scene scene, Action<Scene> build)
    {
        var previous = s_Building;
        s_Building = scene;
        try
        {
            CreateDeferred(() =>
            {
                build(scene);
                // CreateDeferred needs a result; this one is ignored.
                return 0;
            });
        }
        finally
        {
            s_Building = previous;
        }
    }

    public static void UnloadAllScenes()
    {
        // A copy, because unloading removes the scene from the list being walked.
        foreach (var scene in s_Scenes.ToArray())
        {
            UnloadScene(scene);
        }
    }

    public static void UnloadScene(int buildIndex)
    {
        var scene = s_Scenes.FirstOrDefault(s => s.BuildIndex == buildIndex);
        if (scene is not null)
        {
            UnloadScene(scene);
        }
    }

    private static void UnloadScene(Scene scene)
    {
        foreach (var root in scene.m_Roots.ToArray())
        {
            DestroyNow(root);
        }
        scene.m_Roots.Clear();
        scene.IsLoaded = false;
        s_Scenes.Remove(scene);
        if (s_Active == scene)
        {
            // The most recently added of the remaining scenes takes over: with A, B, C loaded and
            // C active, unloading C makes B active.
            s_Active = s_Scenes.Count > 0 ? s_Scenes[^1] : null;
        }
    }

    /// <summary>Destroys everything, the persistent objects included (application end).</summary>
    public static void DestroyAll()
    {
        UnloadAllScenes();
        if (s_Persistent is not null)
        {
            foreach (var root in s_Persistent.m_Roots.ToArray())
            {
                DestroyNow(root);
            }
            s_Persistent.m_Roots.Clear();
        }
    }

    /// <summary>
    /// Drops all references and counters without running any hooks; call DestroyAll first when
    /// objects should get their OnDisable and OnDestroy.
    /// </summary>
    public static void Reset()
    {
        s_Scenes.Clear();
        s_Behaviours.Clear();
        s_PendingStart.Clear();
        s_DeferredWake.Clear();
        s_PendingDestroy.Clear();
        s_Persistent = null;
        s_Active = null;
        s_Building = null;
        s_PrototypeDepth = 0;
        s_DeferDepth = 0;
        s_NullSlots = 0;
    }

    // ---- queries ----

    public static IEnumerable<SceneObject> AllRoots()
    {
        // Persistent roots come first, then scenes in the order they were added. The walk is lazy,
        // so adding or removing roots during it makes the enumeration throw.
        if (s_Persistent is not null)
        {
            foreach (var r in s_Persistent.m_Roots)
            {
                yield return r;
            }
        }
        foreach (var s in s_Scenes)
        {
            foreach (var r in s.m_Roots)
            {
                yield return r;
            }
        }
    }

    /// <summary>Fills <paramref name="into"/> with the roots <see cref="AllRoots"/> walks, without an iterator (for per-frame callers).</summary>
    public static void CollectRoots(List<SceneObject> into)
    {
        // Replaces the previous contents, so one list can be reused; as it is a copy, roots may
        // change while the caller walks it.
        into.Clear();
        if (s_Persistent is not null)
        {
            into.AddRange(s_Persistent.m_Roots);
        }
        foreach (var s in s_Scenes)
        {
            into.AddRange(s.m_Roots);
        }
    }

    public static Scene? PersistentScene => s_Persistent;

    public static SceneObject? FindByName(string name) => FindFirst(o => o.Name == name);

    public static SceneObject? FindWithTag(string tag) => FindFirst(o => o.Tag == tag);

    /// <summary>
    /// Searches depth first, each object before its children, and returns the first match or null.
    /// </summary>
    private static SceneObject? FindFirst(Func<SceneObject, bool> match)
    {
        foreach (var root in AllRoots())
        {
            var found = Search(root);
            if (found is not null)
            {
                return found;
            }
        }
        return null;

        SceneObject? Search(SceneObject o)
        {
            // An inactive object hides its whole subtree. Checking ActiveSelf is enough, as the
            // ancestors were checked on the way down.
            if (!o.ActiveSelf || o.IsDestroyed)
            {
                return null;
            }
            if (match(o))
            {
                return o;
            }
            foreach (var c in o.Transform.ChildList)
            {
                var f = Search(c.SceneObject);
                if (f is not null)
                {
                    return f;
                }
            }
            return null;
        }
    }

    /// <summary>
    /// Returns a new list, empty when nothing matches, in the order of AllRoots; T may be an
    /// interface.
    /// </summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var root in AllRoots())
        {
            list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        }
        return list;
    }
}
