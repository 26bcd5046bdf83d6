using System.Collections.Concurrent;
using System.Reflection;
using Loopvale.Engine.Diagnostics;

namespace Loopvale.Engine.Json;

internal enum JsonMapKind
{
    Unsupported,
    Bool,
    Integer,
    Single,
    Double,
    String,
    Enum,
    Nullable,
    Array,
    List,
    Dictionary,
    Object,
}

/// <summary>How one CLR type maps to JSON. Built once per type and cached.</summary>
internal sealed class JsonTypeMeta
{
    private static readonly ConcurrentDictionary<Type, JsonTypeMeta> s_Cache = new();

    private FieldTable? m_FieldTable;

    private JsonTypeMeta(Type type, JsonMapKind kind, TypeCode code, JsonTypeMeta? element)
    {
        Type = type;
        Kind = kind;
        Code = code;
        Element = element;
        CanCreate = kind != JsonMapKind.Object || type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null;
    }

    public Type Type { get; }

    public JsonMapKind Kind { get; }

    /// <summary>For integers: the integer type. For enums: the underlying integer type.</summary>
    public TypeCode Code { get; }

    /// <summary>Element of arrays and lists, value of dictionaries, underlying type of nullables.</summary>
    public JsonTypeMeta? Element { get; }

    /// <summary>False for classes without a parameterless constructor: those can be written but not read.</summary>
    public bool CanCreate { get; }

    public bool IsReference => !Type.IsValueType;

    /// <summary>Public, writable instance fields, base class first, in declaration order.</summary>
    public JsonFieldMeta[] Fields => Table.List;

    public Dictionary<string, JsonFieldMeta> FieldsByName => Table.ByName;

    private FieldTable Table => Volatile.Read(ref m_FieldTable) ?? BuildTable();

    // Built on first use, not with the type, so that self-referencing types (a node holding child nodes) do not recurse forever.
    private FieldTable BuildTable()
    {
        var fields = BuildFields(Type);
        var table = new FieldTable(fields, fields.ToDictionary(f => f.Name, StringComparer.Ordinal));
        // Two threads may race to build it; both results are equal and the first one wins.
        return Interlocked.CompareExchange(ref m_FieldTable, table, null) ?? table;
    }

    public static JsonTypeMeta For(Type type) => s_Cache.GetOrAdd(type, Create);

    private static JsonTypeMeta Create(Type type)
    {
        if (type.IsEnum)
        {
            return new JsonTypeMeta(type, JsonMapKind.Enum, Type.GetTypeCode(Enum.GetUnderlyingType(type)), null);
        }

        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean:
                return new JsonTypeMeta(type, JsonMapKind.Bool, TypeCode.Boolean, null);
            case TypeCode.SByte:
            case TypeCode.Byte:
            case TypeCode.Int16:
            case TypeCode.UInt16:
            case TypeCode.Int32:
            case TypeCode.UInt32:
            case TypeCode.Int64:
            case TypeCode.UInt64:
                return new JsonTypeMeta(type, JsonMapKind.Integer, Type.GetTypeCode(type), null);
            case TypeCode.Single:
                return new JsonTypeMeta(type, JsonMapKind.Single, TypeCode.Single, null);
            case TypeCode.Double:
                return new JsonTypeMeta(type, JsonMapKind.Double, TypeCode.Double, null);
            case TypeCode.String:
                return new JsonTypeMeta(type, JsonMapKind.String, TypeCode.String, null);
            case TypeCode.Char:
            case TypeCode.Decimal:
            case TypeCode.DateTime:
            case TypeCode.DBNull:
                return Unsupported(type);
        }

        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            return WithElement(type, JsonMapKind.Nullable, underlying);
        }

        if (type.IsArray)
        {
            return type.IsSZArray ? WithElement(type, JsonMapKind.Array, type.GetElementType()!) : Unsupported(type);
        }

        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            var args = type.GetGenericArguments();
            if (definition == typeof(List<>))
            {
                return WithElement(type, JsonMapKind.List, args[0]);
            }
            if (definition == typeof(Dictionary<,>))
            {
                return args[0] == typeof(string) ? WithElement(type, JsonMapKind.Dictionary, args[1]) : Unsupported(type);
            }
        }

        if (type == typeof(object) || type.IsInterface || type.IsAbstract || type.IsPointer || type.IsByRef
            || type.ContainsGenericParameters || typeof(Delegate).IsAssignableFrom(type)
            || type.Namespace == "System" || type.Namespace?.StartsWith("System.", StringComparison.Ordinal) == true)
        {
            // Framework types (DateTime, Guid, collections other than List/Dictionary) have no field layout worth mapping.
            return Unsupported(type);
        }

        return new JsonTypeMeta(type, JsonMapKind.Object, TypeCode.Object, null);
    }

    private static JsonTypeMeta WithElement(Type type, JsonMapKind kind, Type elementType)
    {
        var element = For(elementType);
        return element.Kind == JsonMapKind.Unsupported ? Unsupported(type) : new JsonTypeMeta(type, kind, TypeCode.Object, element);
    }

    private static JsonTypeMeta Unsupported(Type type) => new(type, JsonMapKind.Unsupported, TypeCode.Empty, null);

    private static JsonFieldMeta[] BuildFields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Add(t);
        }
        chain.Reverse();

        var byName = new Dictionary<string, JsonFieldMeta>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var t in chain)
        {
            var declared = t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            Array.Sort(declared, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var field in declared)
            {
                // Readonly fields belong to constructors; [NonSerialized] marks runtime-only state.
                if (field.IsInitOnly || field.IsDefined(typeof(NonSerializedAttribute), inherit: false))
                {
                    continue;
                }
                var meta = For(field.FieldType);
                if (meta.Kind == JsonMapKind.Unsupported)
                {
                    Log.Warning($"JsonMapper: {type.Name}.{field.Name} has type {field.FieldType.Name}, which JSON mapping does not support; the field is skipped.");
                    continue;
                }
                if (!byName.ContainsKey(field.Name))
                {
                    order.Add(field.Name);
                }
                // A field hidden with 'new' in a derived class wins over the base one of the same name.
                byName[field.Name] = new JsonFieldMeta(field, meta, $"{type.Name}.{field.Name}");
            }
        }
        return order.Select(n => byName[n]).ToArray();
    }
}

internal sealed record FieldTable(JsonFieldMeta[] List, Dictionary<string, JsonFieldMeta> ByName);

/// <summary>One mapped field.</summary>
internal sealed class JsonFieldMeta(FieldInfo field, JsonTypeMeta meta, string label)
{
    public FieldInfo Field { get; } = field;

    public string Name => Field.Name;

    public JsonTypeMeta Meta { get; } = meta;

    /// <summary>"Type.field", for warnings.</summary>
    public string Label { get; } = label;
}
