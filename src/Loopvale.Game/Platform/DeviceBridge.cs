namespace Loopvale.Game.Platform;

/// <summary>
/// Static calls into named classes of the device side. The host registers a handler per class name; each call
/// opens a handle, uses it and releases it, also when the call fails. Failures are not caught: they reach the caller.
/// </summary>
public static class DeviceBridge
{
    private static readonly Lock s_Gate = new();
    private static readonly Dictionary<string, Registration> s_Classes = new(StringComparer.Ordinal);

    /// <summary>Registers a class whose handle is opened per call and, when disposable, released after it.</summary>
    public static void RegisterClass(string className, Func<IDeviceClass> open)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(open);
        lock (s_Gate)
        {
            s_Classes[className] = new Registration(open, OwnsHandle: true);
        }
    }

    /// <summary>Registers a class served by one shared handler, which the bridge never releases.</summary>
    public static void RegisterClass(string className, IDeviceClass handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(handler);
        lock (s_Gate)
        {
            s_Classes[className] = new Registration(() => handler, OwnsHandle: false);
        }
    }

    /// <summary>Forgets a class; later calls to it fail.</summary>
    public static void UnregisterClass(string className)
    {
        lock (s_Gate)
        {
            s_Classes.Remove(className);
        }
    }

    /// <summary>True when a handler is registered for the class.</summary>
    public static bool IsRegistered(string className)
    {
        lock (s_Gate)
        {
            return s_Classes.ContainsKey(className);
        }
    }

    /// <summary>Calls a static method without result. Callers on a hot path pass a cached argument array.</summary>
    public static void CallStaticFunction(string className, string methodName, params object?[] args) =>
        Use(className, methodName, args ?? []);

    /// <summary>Calls a static method and returns its result as T.</summary>
    public static T CallStaticFunction<T>(string className, string methodName, params object?[] args) =>
        As<T>(Use(className, methodName, args ?? []), className, methodName);

    /// <summary>The value of a static field as T.</summary>
    public static T GetStaticVariable<T>(string className, string fieldName) =>
        As<T>(Use(className, fieldName, args: null), className, fieldName);

    // Null arguments read a field. No delegate per call: vibrations go through here during the train run.
    private static object? Use(string className, string member, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(className);
        Registration registration;
        lock (s_Gate)
        {
            if (!s_Classes.TryGetValue(className, out registration!))
            {
                throw new DeviceBridgeException($"No device class {className} is registered.");
            }
        }
        var handle = registration.Open() ?? throw new DeviceBridgeException($"Device class {className} gave no handle.");
        try
        {
            return args is null ? handle.GetStatic(member) : handle.CallStatic(member, args);
        }
        finally
        {
            if (registration.OwnsHandle && handle is IDisposable disposable)
            {
                disposable.Dispose();
            }
        }
    }

    private static T As<T>(object? value, string className, string member) => value switch
    {
        T typed => typed,
        null when default(T) is null => default!,
        _ => throw new DeviceBridgeException(
            $"Device class {className}: {member} gave {value?.GetType().Name ?? "null"}, not {typeof(T).Name}."),
    };

    private sealed record Registration(Func<IDeviceClass> Open, bool OwnsHandle);
}
