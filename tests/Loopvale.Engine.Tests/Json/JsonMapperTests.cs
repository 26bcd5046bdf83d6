/*
 * Checks how JsonMapper reads JSON into public fields and writes it back. The small types at the
 * top are the mapping targets, with initial values that reveal whether a field was set, kept or
 * zeroed. Two tables drive the reading tests: FieldCases for documents that map, even with bad
 * values inside, and BadDocuments for those that must throw JsonMapException. The remaining tests
 * cover nested arrays, warnings, round trips, field order and types that refer to themselves.
 */
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Json;

namespace Loopvale.Engine.Tests.Json;

/// <summary>
/// Straight has the value zero, so it is what a piece gets when its JSON has no kind. Numbers in
/// JSON map by value, so 1 is Corner.
/// </summary>
public enum PieceKind
{
    Straight,
    Corner,
    Cross,
}

public sealed class Piece
{
    public int x;
    public int y;
    public PieceKind kind;
    public float rotation;
}

/// <summary>
/// A struct, so JSON null cannot clear it and the field keeps its earlier value.
/// </summary>
public struct GridPoint
{
    public int x;
    public int y;
}

/// <summary>
/// Holds one field for each kind of value the mapper supports. Many initial values differ from the
/// type's zero value, so a test can tell a kept default, such as par = 3, from a value reset to 0.
/// </summary>
public sealed class LevelData
{
    public string? name = "untitled";
    public int par = 3;
    public long seed;
    public byte tint = 9;
    public sbyte tilt;
    public short layer;
    public ushort width;
    public uint flags;
    public float scale = 1f;
    public double speed = 1.5;
    public bool locked = true;
    public PieceKind mainKind = PieceKind.Cross;
    public PieceKind? optionalKind;
    public Piece[]? pieces = [];
    public List<Piece> extras = new();
    public int[][] rows = [];
    public List<string> tags = new();
    public Dictionary<string, int> scores = new();
    public Dictionary<string, Piece> named = new();
    /// <summary>
    /// With both parts at -1, the case {"x":3} shows that the struct is built anew: y comes out as
    /// 0, not -1.
    /// </summary>
    public GridPoint anchor = new() { x = -1, y = -1 };
    /// <summary>
    /// Neither this readonly field, the NonSerialized field nor the property below is mapped, so
    /// their values must survive any JSON that names them.
    /// </summary>
    public readonly int fixedId = 7;
    [NonSerialized] public int cache = 99;

    public int Property { get; set; } = 5;
}

/// <summary>
/// Refers to itself both through a list and directly, which serves for reading a nested tree and
/// for building a cycle.
/// </summary>
public sealed class Node
{
    public string id = "";
    public List<Node> children = new();
    public Node? next;
}

/// <summary>
/// Has no parameterless constructor, so the mapper cannot create it and must throw.
/// </summary>
public sealed class NeedsArgument(int value)
{
    public int value = value;
}

public class JsonMapperTests
{
    /// <summary>
    /// xUnit creates a new instance for each test, so console logging is turned off before every
    /// case.
    /// </summary>
    public JsonMapperTests()
    {
        Log.ConsoleEnabled = false;
    }

    /// <summary>
    /// Each row gives the JSON, a reader for the field and the expected value. Fractions are cut
    /// toward zero, so 7.9 gives 7 and -7.9 gives -7. A string that is no number gives 0, while a
    /// number out of range, such as 1e10 for an int, keeps the default 3. Names and enum texts
    /// match by exact case. Inside a container a bad entry becomes the element's default instead of
    /// being dropped, so {"b":"x"} stores b = 0 and a 7 among strings becomes null.
    /// </summary>
    public static TheoryData<string, Func<LevelData, object?>, object?> FieldCases => new()
    {
        // defaults and unknown keys
        { """{"name":"a","unknown":5,"deep":{"x":[1,2]}}""", l => l.name, "a" },
        { """{"name":"a","unknown":5}""", l => l.par, 3 },
        { "{}", l => (l.name, l.speed, l.locked, l.tint), ("untitled", 1.5, true, (byte)9) },
        { """{"Name":"x","PAR":1}""", l => (l.name, l.par), ("untitled", 3) },
        { """{"Property":1}""", l => l.Property, 5 },
        { """{"fixedId":1,"cache":1}""", l => (l.fixedId, l.cache), (7, 99) },
        { """{"par":1,"par":2}""", l => l.par, 2 },

        // number coercions
        { """{"par":7.9}""", l => l.par, 7 },
        { """{"par":-7.9}""", l => l.par, -7 },
        { """{"par":2e2}""", l => l.par, 200 },
        { """{"par":"12"}""", l => l.par, 12 },
        { """{"par":" 4.5 "}""", l => l.par, 4 },
        { """{"par":"abc"}""", l => l.par, 0 },
        { """{"par":1e10}""", l => l.par, 3 },
        { """{"tint":300}""", l => l.tint, (byte)9 },
        { """{"tint":255,"tilt":-128,"layer":-300,"width":65535,"flags":4294967295}""", l => (l.tint, l.tilt, l.layer, l.width, l.flags), ((byte)255, (sbyte)-128, (short)-300, (ushort)65535, uint.MaxValue) },
        { """{"seed":9007199254740993}""", l => l.seed, 9007199254740993L },
        { """{"seed":-9223372036854775808}""", l => l.seed, long.MinValue },
        { """{"speed":"2.5"}""", l => l.speed, 2.5 },
        { """{"speed":"1,5"}""", l => l.speed, 0.0 },
        { """{"scale":0.1}""", l => l.scale, 0.1f },
        { """{"scale":1e39}""", l => l.scale, 1f },
        { """{"scale":"NaN"}""", l => float.IsNaN(l.scale), true },

        // kind mismatches keep the default
        { """{"par":{"a":1}}""", l => l.par, 3 },
        { """{"par":[1]}""", l => l.par, 3 },
        { """{"par":true}""", l => l.par, 3 },
        { """{"par":null}""", l => l.par, 3 },
        { """{"locked":0}""", l => l.locked, true },
        { """{"locked":false}""", l => l.locked, false },
        { """{"name":5}""", l => l.name, "untitled" },
        { """{"pieces":{}}""", l => l.pieces!.Length, 0 },
        { """{"anchor":[1,2]}""", l => l.anchor.x, -1 },

        // null clears references only
        { """{"name":null}""", l => l.name, null },
        { """{"pieces":null}""", l => l.pieces, null },
        { """{"anchor":null}""", l => l.anchor.y, -1 },

        // enums
        { """{"mainKind":"Corner"}""", l => l.mainKind, PieceKind.Corner },
        { """{"mainKind":1}""", l => l.mainKind, PieceKind.Corner },
        { """{"mainKind":"corner"}""", l => l.mainKind, PieceKind.Cross },
        { """{"mainKind":"Nope"}""", l => l.mainKind, PieceKind.Cross },
        { """{"mainKind":true}""", l => l.mainKind, PieceKind.Cross },
        { """{"optionalKind":"Straight"}""", l => l.optionalKind, PieceKind.Straight },
        { """{"optionalKind":null}""", l => l.optionalKind, null },

        // containers
        { """{"rows":[[1,2],[],[3.7]]}""", l => string.Join("|", l.rows.Select(r => string.Join(",", r))), "1,2||3" },
        { """{"tags":["a",null,7,"b"]}""", l => string.Join(",", l.tags.Select(t => t ?? "<null>")), "a,<null>,<null>,b" },
        { """{"scores":{"a":1,"b":"x","c":{},"d":2.9}}""", l => string.Join(",", l.scores.Select(p => $"{p.Key}={p.Value}")), "a=1,b=0,d=2" },
        { """{"named":{"p":{"x":4}}}""", l => l.named["p"].x, 4 },
        { """{"anchor":{"x":3}}""", l => (l.anchor.x, l.anchor.y), (3, 0) },
    };

    [Theory]
    [MemberData(nameof(FieldCases))]
    public void FromJson_maps_each_field_case(string json, Func<LevelData, object?> read, object? expected)
    {
        var level = JsonMapper.FromJson<LevelData>(json);

        // Values are compared as objects, so the casts in the table, such as (byte)9, keep the
        // expected type equal to the field's type.
        Assert.Equal(expected, read(level));
    }

    [Fact]
    public void FromJson_reads_nested_arrays_of_records_keeping_bad_slots_as_default()
    {
        var level = JsonMapper.FromJson<LevelData>("""
            {
              "pieces": [
                { "x": 1, "kind": "Corner", "rotation": 90 },
                { "y": 2, "note": "ignored" },
                5,
                null
              ],
              "extras": [ { "kind": 2 } ]
            }
            """);

        Assert.NotNull(level.pieces);
        // The number 5 and the null still take up a slot each, so the later indexes match the
        // positions in the JSON.
        Assert.Equal(4, level.pieces.Length);
        Assert.Equal((1, 0, PieceKind.Corner, 90f), (level.pieces[0].x, level.pieces[0].y, level.pieces[0].kind, level.pieces[0].rotation));
        Assert.Equal((0, 2, PieceKind.Straight), (level.pieces[1].x, level.pieces[1].y, level.pieces[1].kind));
        Assert.Null(level.pieces[2]);
        Assert.Null(level.pieces[3]);
        Assert.Equal(PieceKind.Cross, Assert.Single(level.extras).kind);
    }

    [Fact]
    public void Top_level_arrays_and_lists_are_read()
    {
        var array = JsonMapper.FromJson<Piece[]>("""[{"x":1},{"x":2}]""");
        // Goes through the overload that takes a Type and returns an object. The elements follow
        // the same number rules as fields: 2.5 becomes 2 and "3" becomes 3.
        var list = (List<int>)JsonMapper.FromJson("[1, 2.5, \"3\"]", typeof(List<int>))!;
        var point = JsonMapper.FromJson<GridPoint>("""{"x":5,"y":6}""");

        Assert.Equal([1, 2], array.Select(p => p.x));
        Assert.Equal([1, 2, 3], list);
        Assert.Equal((5, 6), (point.x, point.y));
    }

    [Fact]
    public void Mismatched_value_logs_a_warning_naming_the_field()
    {
        using var cap = new LogCapture();

        JsonMapper.FromJson<LevelData>("""{"par":{"a":1},"unknown":1}""");

        var warning = Assert.Single(cap.Warnings, w => w.Contains("LevelData.par"));
        Assert.Contains("keeping the default", warning);
        // An unknown key is skipped without a warning; only a known field with an unusable value
        // is reported.
        Assert.DoesNotContain(cap.Warnings, w => w.Contains("unknown"));
    }

    /// <summary>
    /// The rows cover empty text, broken syntax, trailing content, comments, a top-level value of
    /// the wrong shape, and target types that cannot be created. The hundred nested brackets must
    /// be refused for their depth, because a list of int would otherwise just take the inner array
    /// as one bad element.
    /// </summary>
    public static TheoryData<string, Type> BadDocuments => new()
    {
        { "", typeof(LevelData) },
        { "   ", typeof(LevelData) },
        { "{", typeof(LevelData) },
        { """{"par":}""", typeof(LevelData) },
        { """{'par':1}""", typeof(LevelData) },
        { """{"par":1,}""", typeof(LevelData) },
        { """{"par":1} {}""", typeof(LevelData) },
        { """{"par":1 /* note */}""", typeof(LevelData) },
        { "[1,2]", typeof(LevelData) },
        { "42", typeof(LevelData) },
        { "null", typeof(LevelData) },
        { "{}", typeof(Piece[]) },
        { "\"text\"", typeof(List<Piece>) },
        { "[]", typeof(Dictionary<string, int>) },
        { "{}", typeof(NeedsArgument) },
        { "{}", typeof(object) },
        { new string('[', 100) + new string(']', 100), typeof(List<int>) },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void Malformed_text_or_wrong_top_level_shape_throws_JsonMapException(string json, Type type)
    {
        var ex = Assert.Throws<JsonMapException>(() => JsonMapper.FromJson(json, type));

        // The message must hold the runtime name of the requested type, which for generic types is
        // not the C# spelling.
        Assert.Contains(type.Name, ex.Message);
    }

    [Fact]
    public void ToJson_round_trips_every_supported_kind()
    {
        // The values sit at the edges: escapes and non-ASCII text, the smallest long, NaN and
        // infinity, null elements, and an enum value of 42 that has no name and so must survive as
        // a number.
        var level = new LevelData
        {
            name = "Quote \" back\\slash \n newline, ünïcödé, 水",
            par = -4,
            seed = long.MinValue,
            tint = 200,
            tilt = -5,
            layer = short.MaxValue,
            width = 12,
            flags = uint.MaxValue,
            scale = float.NaN,
            speed = double.NegativeInfinity,
            locked = false,
            mainKind = (PieceKind)42,
            optionalKind = PieceKind.Corner,
            pieces = [new Piece { x = 1, y = 2, kind = PieceKind.Cross, rotation = 0.1f }, null!],
            extras = [new Piece { rotation = 1e-7f }],
            rows = [[1, 2], []],
            tags = ["a", null!],
            scores = new() { ["best"] = 10, ["worst"] = -1 },
            named = new() { ["p"] = new Piece { y = 3 } },
            anchor = new GridPoint { x = 8, y = 9 },
            cache = 1,
        };

        var compact = JsonMapper.ToJson(level);
        var pretty = JsonMapper.ToJson(level, pretty: true);
        var back = JsonMapper.FromJson<LevelData>(compact);

        // The classes define no equality, so the objects are compared by writing them again: equal
        // text means that no mapped field was lost.
        Assert.Equal(compact, JsonMapper.ToJson(back));
        Assert.Equal(compact, JsonMapper.ToJson(JsonMapper.FromJson<LevelData>(pretty)));
        Assert.Contains('\n', pretty);
        Assert.DoesNotContain('\n', compact);
        Assert.Equal(level.name, back.name);
        Assert.True(float.IsNaN(back.scale));
        Assert.Equal(double.NegativeInfinity, back.speed);
        Assert.Equal((PieceKind)42, back.mainKind);
        Assert.Equal(0.1f, back.pieces![0].rotation);
        Assert.Null(back.pieces[1]);
        // The value 1 was never written, so the new object has its own initial 99.
        Assert.Equal(99, back.cache);
    }

    [Fact]
    public void ToJson_writes_fields_in_declaration_order_and_only_mapped_ones()
    {
        var json = JsonMapper.ToJson(new Piece { x = 1, y = 2, kind = PieceKind.Corner, rotation = 0.5f });
        var level = JsonMapper.ToJson(new LevelData());

        // The text is compared whole, which fixes the field order, the missing spaces and enums
        // written by name.
        Assert.Equal("""{"x":1,"y":2,"kind":"Corner","rotation":0.5}""", json);
        Assert.DoesNotContain("fixedId", level);
        Assert.DoesNotContain("cache", level);
        Assert.DoesNotContain("Property", level);
    }

    [Fact]
    public void ToJson_of_a_reference_cycle_throws_instead_of_overflowing_the_stack()
    {
        var node = new Node { id = "a" };
        // The smallest cycle, a node that is its own next. A stack overflow cannot be caught in
        // .NET and would end the whole test run, so the writer has to notice the cycle and throw.
        node.next = node;

        var ex = Assert.Throws<JsonMapException>(() => JsonMapper.ToJson(node));

        Assert.Contains("cycle", ex.Message);
    }

    [Fact]
    public void Self_referencing_types_map_recursively()
    {
        var tree = JsonMapper.FromJson<Node>("""{"id":"root","children":[{"id":"leaf","children":[]}],"next":{"id":"n"}}""");

        Assert.Equal("leaf", Assert.Single(tree.children).id);
        Assert.Equal("n", tree.next!.id);
        // The inner node has no "next" key, so the recursion stops there and the field stays null.
        Assert.Null(tree.next.next);
        Assert.Equal(tree.id, JsonMapper.FromJson<Node>(JsonMapper.ToJson(tree)).id);
    }
}
