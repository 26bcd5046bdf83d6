namespace Loopvale.Game.Platform;

/// <summary>
/// One open handle of a device class: its static methods and fields by name. Unknown names throw
/// <see cref="DeviceBridgeException"/>; a method's own failure is thrown as it is.
/// </summary>
public interface IDeviceClass
{
    /// <summary>Calls a static method and returns its result (null for none).</summary>
    object? CallStatic(string methodName, object?[] args);

    /// <summary>The value of a static field.</summary>
    object? GetStatic(string fieldName);
}

/// <summary>A device call that cannot be made: the class, method or field is not there, or the result has another type.</summary>
public sealed class DeviceBridgeException : Exception
{
    /// <summary>Creates the failure with its message.</summary>
    public DeviceBridgeException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the failure with its message and cause.</summary>
    public DeviceBridgeException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

/// <summary>A device class made of delegates, for hosts that stand in for the phone's side.</summary>
public sealed class DeviceClass : IDeviceClass
{
    private readonly string m_ClassName;
    private readonly Dictionary<string, Func<object?[], object?>> m_Methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?>> m_Fields = new(StringComparer.Ordinal);

    /// <summary>Creates an empty class; the name only shows in failure messages.</summary>
    public DeviceClass(string className)
    {
        m_ClassName = className;
    }

    /// <summary>Adds (or replaces) a static method without result.</summary>
    public DeviceClass Method(string methodName, Action<object?[]> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        m_Methods[methodName] = args =>
        {
            body(args);
            return null;
        };
        return this;
    }

    /// <summary>Adds (or replaces) a static method with a result.</summary>
    public DeviceClass Method(string methodName, Func<object?[], object?> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        m_Methods[methodName] = body;
        return this;
    }

    /// <summary>Adds (or replaces) a static field, read through <paramref name="getter"/>.</summary>
    public DeviceClass Field(string fieldName, Func<object?> getter)
    {
        ArgumentNullException.ThrowIfNull(getter);
        m_Fields[fieldName] = getter;
        return this;
    }

    /// <inheritdoc />
    public object? CallStatic(string methodName, object?[] args) =>
        m_Methods.TryGetValue(methodName, out var body)
            ? body(args)
            : throw new DeviceBridgeException($"Device class {m_ClassName} has no static method {methodName}.");

    /// <inheritdoc />
    public object? GetStatic(string fieldName) =>
        m_Fields.TryGetValue(fieldName, out var getter)
            ? getter()
            : throw new DeviceBridgeException($"Device class {m_ClassName} has no static field {fieldName}.");
}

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
