using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Loopvale.Engine.Diagnostics;

namespace Loopvale.Engine.Json;

/// <summary>
/// Maps JSON objects onto the public instance fields of plain data types and back.
/// </summary>
/// <remarks>
/// Reading is forgiving so that content edited by hand or saved by an older build still loads:
/// unknown keys are ignored, missing keys keep whatever the default constructor set, and a value of
/// the wrong kind keeps the field's default (with a warning). Only text that is not JSON, or a
/// top-level value of the wrong shape, throws <see cref="JsonMapException"/>.
/// Supported field types: bool, the integer types, float, double, string, enums, nullable value
/// types, arrays and <see cref="List{T}"/> of those, <see cref="Dictionary{TKey,TValue}"/> with string
/// keys, and nested classes/structs. Readonly and <see cref="NonSerializedAttribute"/> fields are skipped.
/// </remarks>
public static class JsonMapper
{
    /// <summary>Deepest nesting read or written; matches the parser's own default limit.</summary>
    public const int MaxDepth = 64;

    private static readonly JsonDocumentOptions s_DocumentOptions = new() { MaxDepth = MaxDepth };

    // Keeps letters of every script readable while still escaping quotes, controls and HTML-sensitive characters.
    private static readonly JavaScriptEncoder s_Encoder = JavaScriptEncoder.Create(UnicodeRanges.All);

    /// <summary>Reads <paramref name="json"/> into a new <typeparamref name="T"/>.</summary>
    /// <exception cref="JsonMapException">The text is not JSON, or its top-level value cannot be a <typeparamref name="T"/>.</exception>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T))!;

    /// <summary>Reads <paramref name="json"/> into a new instance of <paramref name="type"/>.</summary>
    /// <exception cref="JsonMapException">The text is not JSON, or its top-level value cannot be a <paramref name="type"/>.</exception>
    public static object? FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);

        var meta = JsonTypeMeta.For(type);
        if (meta.Kind == JsonMapKind.Unsupported)
        {
            throw new JsonMapException($"Type {type.FullName} cannot be read from JSON.");
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, s_DocumentOptions);
        }
        catch (JsonException ex)
        {
            throw new JsonMapException($"Malformed JSON for {type.Name}: {ex.Message}", ex);
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Null)
            {
                if (meta.Kind == JsonMapKind.Nullable)
                {
                    return null;
                }
                throw new JsonMapException($"Expected {Describe(meta)} for {type.Name} but the JSON is null.");
            }
            if (!ShapeFits(root.ValueKind, meta))
            {
                throw new JsonMapException($"Expected {Describe(meta)} for {type.Name} but the JSON holds {Describe(root.ValueKind)}.");
            }
            if (meta.Kind == JsonMapKind.Object && !meta.CanCreate)
            {
                throw new JsonMapException($"Type {type.Name} has no parameterless constructor, so it cannot be read from JSON.");
            }
            if (!TryRead(root, meta, type.Name, out var value))
            {
                throw new JsonMapException($"The JSON value cannot be read as {type.Name}.");
            }
            return value;
        }
    }

    /// <summary>
    /// Writes the public instance fields of <paramref name="value"/> as JSON, in declaration order.
    /// Non-finite floats are written as the strings "NaN", "Infinity" and "-Infinity", which read back.
    /// </summary>
    /// <exception cref="JsonMapException">The type is not supported, or the value nests deeper than <see cref="MaxDepth"/> (usually a reference cycle).</exception>
    public static string ToJson(object? value, bool pretty = false)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Indented = pretty,
            NewLine = "\n",
            Encoder = s_Encoder,
        }))
        {
            if (value == null)
            {
                writer.WriteNullValue();
            }
            else
            {
                var meta = JsonTypeMeta.For(value.GetType());
                if (meta.Kind == JsonMapKind.Unsupported)
                {
                    throw new JsonMapException($"Type {value.GetType().FullName} cannot be written as JSON.");
                }
                Write(writer, value, meta, 0);
            }
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static bool ShapeFits(JsonValueKind kind, JsonTypeMeta meta) => meta.Kind switch
    {
        JsonMapKind.Object or JsonMapKind.Dictionary => kind == JsonValueKind.Object,
        JsonMapKind.Array or JsonMapKind.List => kind == JsonValueKind.Array,
        JsonMapKind.Nullable => ShapeFits(kind, meta.Element!),
        _ => kind is not (JsonValueKind.Object or JsonValueKind.Array),
    };

    private static string Describe(JsonTypeMeta meta) => meta.Kind switch
    {
        JsonMapKind.Object or JsonMapKind.Dictionary => "an object",
        JsonMapKind.Array or JsonMapKind.List => "an array",
        JsonMapKind.Nullable => Describe(meta.Element!),
        _ => "a single value",
    };

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => kind.ToString(),
    };

    // ---- reading ----

    /// <summary>
    /// Converts one element. False means "keep the default": the caller leaves the field alone.
    /// <paramref name="where"/> names the field for warnings.
    /// </summary>
    private static bool TryRead(JsonElement element, JsonTypeMeta meta, string where, out object? value)
    {
        value = null;
        if (element.ValueKind == JsonValueKind.Null)
        {
            // null clears references; value types have nothing to clear to, so they keep their default.
            return meta.IsReference || meta.Kind == JsonMapKind.Nullable;
        }

        switch (meta.Kind)
        {
            case JsonMapKind.Bool:
                if (element.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    value = element.GetBoolean();
                    return true;
                }
                break;

            case JsonMapKind.Integer:
                if (TryReadInteger(element, meta.Code, where, out var integer))
                {
                    value = Convert.ChangeType(integer, meta.Type, CultureInfo.InvariantCulture);
                    return true;
                }
                return false;

            case JsonMapKind.Single:
            case JsonMapKind.Double:
                return TryReadFloat(element, meta, where, out value);

            case JsonMapKind.String:
                if (element.ValueKind == JsonValueKind.String)
                {
                    value = element.GetString();
                    return true;
                }
                break;

            case JsonMapKind.Enum:
                return TryReadEnum(element, meta, where, out value);

            case JsonMapKind.Nullable:
                return TryRead(element, meta.Element!, where, out value);

            case JsonMapKind.Array:
            case JsonMapKind.List:
                if (element.ValueKind == JsonValueKind.Array)
                {
                    value = ReadSequence(element, meta, where);
                    return true;
                }
                break;

            case JsonMapKind.Dictionary:
                if (element.ValueKind == JsonValueKind.Object)
                {
                    var dictionary = (IDictionary)Activator.CreateInstance(meta.Type)!;
                    foreach (var property in element.EnumerateObject())
                    {
                        if (TryRead(property.Value, meta.Element!, where, out var item))
                        {
                            dictionary[property.Name] = item;
                        }
                    }
                    value = dictionary;
                    return true;
                }
                break;

            case JsonMapKind.Object:
                if (element.ValueKind == JsonValueKind.Object)
                {
                    if (!meta.CanCreate)
                    {
                        Log.Warning($"JsonMapper: {where}: {meta.Type.Name} has no parameterless constructor; keeping the default.");
                        return false;
                    }
                    var instance = Activator.CreateInstance(meta.Type)!;
                    Populate(instance, element, meta);
                    value = instance;
                    return true;
                }
                break;
        }

        Log.Warning($"JsonMapper: {where} expects {meta.Type.Name} but the JSON holds {Describe(element.ValueKind)}; keeping the default.");
        return false;
    }

    private static void Populate(object instance, JsonElement element, JsonTypeMeta meta)
    {
        var fields = meta.FieldsByName;
        foreach (var property in element.EnumerateObject())
        {
            // Unknown keys are expected: data written by newer builds or carrying editor-only notes.
            if (!fields.TryGetValue(property.Name, out var field))
            {
                continue;
            }
            if (TryRead(property.Value, field.Meta, field.Label, out var value))
            {
                // On a boxed struct this writes into the box, which is what the caller returns.
                field.Field.SetValue(instance, value);
            }
            if (instance is IJsonFieldReport report && field.Meta.Kind == JsonMapKind.Integer && !IsNumber(property.Value))
            {
                var raw = property.Value.GetRawText();
                report.FieldNotANumber(property.Name, raw.Length <= 40 ? raw : raw[..40] + "…");
            }
        }
    }

    private static bool IsNumber(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Number => true,
        JsonValueKind.String => decimal.TryParse(element.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out _),
        _ => false,
    };

    private static object ReadSequence(JsonElement element, JsonTypeMeta meta, string where)
    {
        var elementMeta = meta.Element!;
        var count = element.GetArrayLength();
        IList target = meta.Kind == JsonMapKind.Array
            ? Array.CreateInstance(elementMeta.Type, count)
            : (IList)Activator.CreateInstance(meta.Type, count)!;
        var defaultItem = elementMeta.IsReference ? null : Activator.CreateInstance(elementMeta.Type);

        var index = 0;
        foreach (var item in element.EnumerateArray())
        {
            // A bad element keeps its slot (as the element default) so indices stay meaningful.
            var itemValue = TryRead(item, elementMeta, where, out var read) ? read : defaultItem;
            if (meta.Kind == JsonMapKind.Array)
            {
                target[index] = itemValue;
            }
            else
            {
                target.Add(itemValue);
            }
            index++;
        }
        return target;
    }

    private static readonly Dictionary<TypeCode, (decimal Min, decimal Max)> s_IntegerRanges = new()
    {
        [TypeCode.SByte] = (sbyte.MinValue, sbyte.MaxValue),
        [TypeCode.Byte] = (byte.MinValue, byte.MaxValue),
        [TypeCode.Int16] = (short.MinValue, short.MaxValue),
        [TypeCode.UInt16] = (ushort.MinValue, ushort.MaxValue),
        [TypeCode.Int32] = (int.MinValue, int.MaxValue),
        [TypeCode.UInt32] = (uint.MinValue, uint.MaxValue),
        [TypeCode.Int64] = (long.MinValue, long.MaxValue),
        [TypeCode.UInt64] = (ulong.MinValue, ulong.MaxValue),
    };

    /// <summary>
    /// Numbers with a fraction truncate toward zero. Strings parse with the invariant culture;
    /// a string that does not parse (or does not fit) reads as 0. A number that does not fit keeps the default.
    /// </summary>
    private static bool TryReadInteger(JsonElement element, TypeCode code, string where, out decimal value)
    {
        var range = s_IntegerRanges[code];
        if (element.ValueKind == JsonValueKind.Number)
        {
            // decimal covers the whole ulong/long range exactly, so no precision is lost before truncating.
            if (element.TryGetDecimal(out var number))
            {
                value = decimal.Truncate(number);
                if (value >= range.Min && value <= range.Max)
                {
                    return true;
                }
            }
            Log.Warning($"JsonMapper: {where}: {element.GetRawText()} does not fit in {code}; keeping the default.");
            value = 0;
            return false;
        }

        if (element.ValueKind == JsonValueKind.String)
        {
            var text = element.GetString()!;
            if (decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed)
                && decimal.Truncate(parsed) is var truncated && truncated >= range.Min && truncated <= range.Max)
            {
                value = truncated;
                return true;
            }
            Log.Warning($"JsonMapper: {where}: \"{text}\" is not a {code} number; reading it as 0.");
            value = 0;
            return true;
        }

        Log.Warning($"JsonMapper: {where} expects a number but the JSON holds {Describe(element.ValueKind)}; keeping the default.");
        value = 0;
        return false;
    }

    private static bool TryReadFloat(JsonElement element, JsonTypeMeta meta, string where, out object? value)
    {
        double number;
        if (element.ValueKind == JsonValueKind.Number)
        {
            if (!element.TryGetDouble(out number) || (meta.Kind == JsonMapKind.Single && Math.Abs(number) > float.MaxValue))
            {
                Log.Warning($"JsonMapper: {where}: {element.GetRawText()} does not fit in {meta.Type.Name}; keeping the default.");
                value = null;
                return false;
            }
        }
        else if (element.ValueKind == JsonValueKind.String)
        {
            // Also how NaN and the infinities come back, since JSON numbers cannot hold them.
            var text = element.GetString()!;
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out number))
            {
                Log.Warning($"JsonMapper: {where}: \"{text}\" is not a number; reading it as 0.");
                number = 0;
            }
        }
        else
        {
            Log.Warning($"JsonMapper: {where} expects a number but the JSON holds {Describe(element.ValueKind)}; keeping the default.");
            value = null;
            return false;
        }

        value = meta.Kind == JsonMapKind.Single ? (object)(float)number : number;
        return true;
    }

    private static bool TryReadEnum(JsonElement element, JsonTypeMeta meta, string where, out object? value)
    {
        value = null;
        if (element.ValueKind == JsonValueKind.Number)
        {
            if (!TryReadInteger(element, meta.Code, where, out var number))
            {
                return false;
            }
            value = Enum.ToObject(meta.Type, meta.Code == TypeCode.UInt64 ? (ulong)number : (long)number);
            return true;
        }
        if (element.ValueKind == JsonValueKind.String)
        {
            var text = element.GetString()!;
            if (Enum.TryParse(meta.Type, text, ignoreCase: false, out value))
            {
                return true;
            }
            Log.Warning($"JsonMapper: {where}: \"{text}\" is not a {meta.Type.Name} name; keeping the default.");
            return false;
        }
        Log.Warning($"JsonMapper: {where} expects {meta.Type.Name} but the JSON holds {Describe(element.ValueKind)}; keeping the default.");
        return false;
    }

    // ---- writing ----

    private static void Write(Utf8JsonWriter writer, object? value, JsonTypeMeta meta, int depth)
    {
        if (value == null)
        {
            writer.WriteNullValue();
            return;
        }

        switch (meta.Kind)
        {
            case JsonMapKind.Bool:
                writer.WriteBooleanValue((bool)value);
                break;

            case JsonMapKind.Integer:
                if (meta.Code == TypeCode.UInt64)
                {
                    writer.WriteNumberValue((ulong)value);
                }
                else
                {
                    writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                }
                break;

            case JsonMapKind.Single:
                var single = (float)value;
                if (float.IsFinite(single))
                {
                    writer.WriteNumberValue(single);
                }
                else
                {
                    writer.WriteStringValue(single.ToString(CultureInfo.InvariantCulture));
                }
                break;

            case JsonMapKind.Double:
                var number = (double)value;
                if (double.IsFinite(number))
                {
                    writer.WriteNumberValue(number);
                }
                else
                {
                    writer.WriteStringValue(number.ToString(CultureInfo.InvariantCulture));
                }
                break;

            case JsonMapKind.String:
                writer.WriteStringValue((string)value);
                break;

            case JsonMapKind.Enum:
                // Names survive reordering of the enum; values without a name fall back to the number.
                var name = value.ToString()!;
                if (name.Length > 0 && (char.IsAsciiDigit(name[0]) || name[0] == '-'))
                {
                    if (meta.Code == TypeCode.UInt64)
                    {
                        writer.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                    }
                }
                else
                {
                    writer.WriteStringValue(name);
                }
                break;

            case JsonMapKind.Nullable:
                Write(writer, value, meta.Element!, depth);
                break;

            case JsonMapKind.Array:
            case JsonMapKind.List:
                Enter(ref depth, meta);
                writer.WriteStartArray();
                foreach (var item in (IList)value)
                {
                    Write(writer, item, meta.Element!, depth);
                }
                writer.WriteEndArray();
                break;

            case JsonMapKind.Dictionary:
                Enter(ref depth, meta);
                writer.WriteStartObject();
                foreach (DictionaryEntry entry in (IDictionary)value)
                {
                    writer.WritePropertyName((string)entry.Key);
                    Write(writer, entry.Value, meta.Element!, depth);
                }
                writer.WriteEndObject();
                break;

            case JsonMapKind.Object:
                Enter(ref depth, meta);
                writer.WriteStartObject();
                foreach (var field in meta.Fields)
                {
                    writer.WritePropertyName(field.Name);
                    // The declared type decides the layout, so what is written is what FromJson will read.
                    Write(writer, field.Field.GetValue(value), field.Meta, depth);
                }
                writer.WriteEndObject();
                break;

            default:
                throw new JsonMapException($"Type {meta.Type.FullName} cannot be written as JSON.");
        }
    }

    private static void Enter(ref int depth, JsonTypeMeta meta)
    {
        if (++depth > MaxDepth)
        {
            throw new JsonMapException($"{meta.Type.Name} nests deeper than {MaxDepth} levels; is there a reference cycle?");
        }
    }
}
