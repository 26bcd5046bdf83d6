using System.Reflection;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;

namespace Loopvale.Engine.Animations;

/// <summary>
/// Sends animation events to behaviours. The method for a behaviour type and a name is looked up by
/// reflection once and kept as a typed delegate, so sending an event costs a dictionary look-up and a call.
/// </summary>
internal static class AnimationEventDispatch
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly Dictionary<(Type Type, string Name), Action<Behaviour, int>?> s_Cache = new();

    private static readonly MethodInfo s_BindWithInt = typeof(AnimationEventDispatch).GetMethod(nameof(BindWithInt), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_BindWithoutArgument = typeof(AnimationEventDispatch).GetMethod(nameof(BindWithoutArgument), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>Calls the event's method on every behaviour of the object that has one; true when at least one had it.</summary>
    public static bool Send(SceneObject target, AnimationEvent e)
    {
        var received = false;
        // By index: a receiver may add components.
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // The animation's own methods (Play, Stop) are not event targets.
            if (components[i] is not Behaviour b || b.IsDestroyed || b is Animation)
            {
                continue;
            }
            var call = Resolve(b.GetType(), e.FunctionName);
            if (call is null)
            {
                continue;
            }
            received = true;
            try
            {
                call(b, e.IntParameter);
            }
            catch (Exception ex)
            {
                Log.Error($"Animation event {e.FunctionName} failed on {b}: {ex}");
            }
        }
        return received;
    }

    /// <summary>Looks up, without calling it, the method of <paramref name="name"/> on each behaviour the object has now.</summary>
    public static void Prepare(SceneObject target, string name)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b and not Animation)
            {
                _ = Resolve(b.GetType(), name);
            }
        }
    }

    private static Action<Behaviour, int>? Resolve(Type type, string name)
    {
        if (s_Cache.TryGetValue((type, name), out var cached))
        {
            return cached;
        }
        var method = Find(type, name);
        Action<Behaviour, int>? call = null;
        if (method is not null)
        {
            var binder = method.GetParameters().Length == 1 ? s_BindWithInt : s_BindWithoutArgument;
            call = (Action<Behaviour, int>)binder.MakeGenericMethod(method.DeclaringType!).Invoke(null, [method])!;
        }
        s_Cache[(type, name)] = call;
        return call;
    }

    /// <summary>The nearest void method of the name taking one int (preferred) or nothing, up to the engine's base classes.</summary>
    private static MethodInfo? Find(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            MethodInfo? withoutArgument = null;
            foreach (var m in t.GetMethods(Declared))
            {
                if (m.Name != name || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition || m.IsAbstract)
                {
                    continue;
                }
                var parameters = m.GetParameters();
                if (parameters.Length == 1 && parameters[0].ParameterType == typeof(int))
                {
                    return m;
                }
                if (parameters.Length == 0)
                {
                    withoutArgument ??= m;
                }
            }
            if (withoutArgument is not null)
            {
                return withoutArgument;
            }
        }
        return null;
    }

    private static Action<Behaviour, int> BindWithInt<T>(MethodInfo method) where T : Behaviour
    {
        var call = method.CreateDelegate<Action<T, int>>();
        return (b, value) => call((T)b, value);
    }

    private static Action<Behaviour, int> BindWithoutArgument<T>(MethodInfo method) where T : Behaviour
    {
        var call = method.CreateDelegate<Action<T>>();
        return (b, _) => call((T)b);
    }
}
