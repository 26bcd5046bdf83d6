namespace Loopvale.Game.Platform;

/// <summary>A device class made of delegates, for hosts without a device-side library (the desktop, tests) that answer its calls themselves.</summary>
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
