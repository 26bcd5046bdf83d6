using System.Reflection;
using System.Runtime.CompilerServices;
using Loopvale.Engine.Diagnostics;

namespace Loopvale.Engine.Core;

/// <summary>
/// Compiles methods ahead of their first call, on a background thread, so the frame that first needs them
/// does not stop for the compiler. Only code is prepared: no type is constructed, no static constructor or
/// method body runs, so it touches no engine state and may run beside the frame loop. Methods of open
/// generic types cannot be prepared as they stand; the constructed generic types a prepared type holds in
/// its fields (its dictionaries and lists over the game's own keys) are prepared in their place, with the
/// constructed types their methods hand out (the enumerators and key-value pairs of a dictionary); the static
/// constructors of those framework types (an empty list's shared array) are run, as they touch nothing of ours.
/// Code that is compiled only for the values it meets (the framework's vector maths takes other paths for large
/// angles) can be run by an exercise of pure calls, first, on the same thread.
/// </summary>
public static class CodeWarmup
{
    private const BindingFlags Declared =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>What one warm-up did.</summary>
    /// <param name="Prepared">Methods compiled (or found compiled already).</param>
    /// <param name="Failed">Methods the runtime refused to prepare; they compile on first call as usual.</param>
    public readonly record struct Result(int Prepared, int Failed);

    /// <summary>
    /// Starts preparing the methods of <paramref name="types"/> in their order on a background thread of low
    /// priority; the task ends with the counts. The sequence itself is walked on that thread too, so looking the
    /// types up costs the caller nothing. A method that cannot be prepared is counted and skipped.
    /// <paramref name="exercise"/>, when given, runs first on that thread: pure calls only (no engine state), as
    /// it runs beside the frame loop; if it fails the warning says so and the types are still prepared.
    /// </summary>
    public static Task<Result> Start(IEnumerable<Type> types, CancellationToken cancel = default, Action? exercise = null)
    {
        ArgumentNullException.ThrowIfNull(types);
        var done = new TaskCompletionSource<Result>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                Exercise(exercise);
                done.SetResult(Prepare(types, cancel));
            }
            catch (OperationCanceledException)
            {
                done.SetCanceled(cancel);
            }
            catch (Exception e)
            {
                // Warming is an optimisation: whatever stops it, the code still compiles where it is called.
                Log.Warning($"CodeWarmup: stopped early ({e.GetType().Name}: {e.Message}); the rest compiles on first use.");
                done.SetException(e);
            }
        })
        {
            IsBackground = true,
            Name = "Code warm-up",
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
        return done.Task;
    }

    private static void Exercise(Action? exercise)
    {
        try
        {
            exercise?.Invoke();
        }
        catch (Exception e)
        {
            Log.Warning($"CodeWarmup: the exercise stopped early ({e.GetType().Name}: {e.Message}); what it did not reach compiles on first use.");
        }
    }

    /// <summary>Prepares the methods of <paramref name="types"/> on the calling thread; see <see cref="Start"/>.</summary>
    public static Result Prepare(IEnumerable<Type> types, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(types);
        var seen = new HashSet<Type>();
        var prepared = 0;
        var failed = 0;
        // Depth 0: the types asked for; 1: constructed generics they hold in fields; 2 and 3: the constructed
        // generics those hand out (a dictionary's enumerator, then its pairs), which no further step follows.
        var pending = new Queue<(Type Type, int Depth)>(types.Select(t => (t, 0)));
        while (pending.Count > 0)
        {
            cancel.ThrowIfCancellationRequested();
            var (type, depth) = pending.Dequeue();
            if (!seen.Add(type) || type.ContainsGenericParameters || type.IsInterface)
            {
                continue;
            }
            if (depth > 0 && type.Assembly == typeof(object).Assembly)
            {
                RunFrameworkStatics(type);
            }
            // The same type arguments for every method of the type: looked up once.
            var instantiation = type.IsConstructedGenericType
                ? Array.ConvertAll(type.GetGenericArguments(), t => t.TypeHandle)
                : null;
            foreach (var method in Methods(type))
            {
                if (PrepareOne(method, instantiation))
                {
                    prepared++;
                }
                else
                {
                    failed++;
                }
                if (depth is 1 or 2 && method is MethodInfo info)
                {
                    Follow(info.ReturnType, depth + 1, seen, pending);
                }
            }
            if (depth < 2)
            {
                foreach (var field in type.GetFields(Declared))
                {
                    Follow(field.FieldType, 1, seen, pending);
                }
                // A generic base built over the type's own arguments holds fields of those types.
                if (type.BaseType is { } parent)
                {
                    Follow(parent, depth, seen, pending);
                }
            }
        }
        return new Result(prepared, failed);
    }

    // A framework type's static constructor sets up only its own shared values; one that fails is left to its first use.
    private static void RunFrameworkStatics(Type type)
    {
        try
        {
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
        }
        catch (TypeInitializationException)
        {
        }
    }

    private static void Follow(Type type, int depth, HashSet<Type> seen, Queue<(Type, int)> pending)
    {
        if (type.IsConstructedGenericType && !type.ContainsGenericParameters && !seen.Contains(type))
        {
            pending.Enqueue((type, depth));
        }
    }

    private static IEnumerable<MethodBase> Methods(Type type)
    {
        foreach (var ctor in type.GetConstructors(Declared))
        {
            if (!ctor.IsStatic && !type.IsAbstract)
            {
                yield return ctor;
            }
        }
        foreach (var method in type.GetMethods(Declared))
        {
            if (!method.IsAbstract && !method.ContainsGenericParameters)
            {
                yield return method;
            }
        }
    }

    private static bool PrepareOne(MethodBase method, RuntimeTypeHandle[]? instantiation)
    {
        if (method.GetMethodBody() is null)
        {
            // Extern, runtime-provided or P/Invoke: nothing of ours to compile.
            return true;
        }
        try
        {
            if (instantiation is not null)
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
            }
            else
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException
            or BadImageFormatException or TypeLoadException or MissingMethodException or FileNotFoundException)
        {
            return false;
        }
    }
}
