/*
 * Exercises FunctionUtil in two areas: converting between text and typed values by a type name,
 * and walking a scene tree. Theories feed rows to ChangeValueTypeByType, where the static type of
 * the second argument picks the direction: a string is parsed into a value, an object is written
 * out as text. The tree tests build small hierarchies through the SceneObject constructor's parent
 * argument and compare the transforms found by reference. Logged errors are read back with Lines
 * from the base class.
 */
using System.Numerics;
using Engine;
using Engine.Scripting;
using FixedDefine;
using GameFramework;

namespace Framework.Tests.Core;

public class FunctionUtilTests : FrameworkTestBase
{
    /// <summary>
    /// Type names match whatever their case, and text that does not parse gives the type's zero
    /// value; only an unknown type name gives null. "multiple" scales by 100 and "time" by 1000,
    /// both cutting toward zero: 1.999 becomes 199, and -0.0015 becomes -1.5 and then -1. An "int"
    /// of 4.5 is a failed parse, so it yields 0 and not 4.
    /// </summary>
    public static TheoryData<string, string?, object?> ScalarCells() => new()
    {
        { "string", "abc", "abc" },
        { "String", "", "" },
        { "int", "42", 42 },
        { "INT", "", 0 },
        { "int", "4.5", 0 },
        { "enum", " -7 ", -7 },
        { "float", "2.5", 2.5f },
        { "float", "", 0f },
        { "float", "x", 0f },
        { "double", "0.125", 0.125 },
        { "double", "nope", 0d },
        { "bool", "TRUE", true },
        { "bool", "false", false },
        { "bool", "yes", false },
        { "bool", null, false },
        { "multiple", "1.999", 199 },
        { "multiple", "-1.999", -199 },
        { "multiple", "", 0 },
        { "Time", "", 0 },
        { "time", "2.5", 2500 },
        { "time", "abc", 0 },
        { "time", "0.0015", 1 },
        { "time", "-0.0015", -1 },
        { "unknown", "1", null },
    };

    [Theory]
    [MemberData(nameof(ScalarCells))]
    public void ScalarCellsConvert(string type, string? text, object? expected)
        => Assert.Equal(expected, FunctionUtil.ChangeValueTypeByType(type, text));

    /// <summary>
    /// Vector text needs its brackets and enough parts. Surplus parts are dropped, so (1,2,3,4)
    /// read as a vector3 is (1,2,3), but one bad part spoils the whole value: (1,b,3) gives zero,
    /// not (1,0,3). A failed rotation falls back to the identity, and int_vector2 refuses fractions
    /// instead of rounding them.
    /// </summary>
    public static TheoryData<string, string, object> VectorCells() => new()
    {
        { "vector3", "(1,2,3)", new Vector3(1, 2, 3) },
        { "vector3", "1,2,3", Vector3.Zero },
        { "vector3", "(1, 2)", Vector3.Zero },
        { "vector3", "(1,2,3,4)", new Vector3(1, 2, 3) },
        { "vector3", "(1,b,3)", Vector3.Zero },
        { "vector3", "", Vector3.Zero },
        { "vector4", "( -1.5 , 2, 3, 4)", new Vector4(-1.5f, 2, 3, 4) },
        { "vector4", "(1,2,3)", Vector4.Zero },
        { "rotation", "(0,0,0.5,0.5)", new Quaternion(0, 0, 0.5f, 0.5f) },
        { "rotation", "(1,2)", Quaternion.Identity },
        { "rotation", "", Quaternion.Identity },
        { "int_vector2", "(3,-4)", new Vector2Int(3, -4) },
        { "int_vector2", "(3.5,4)", Vector2Int.Zero },
        { "int_vector2", "", Vector2Int.Zero },
    };

    [Theory]
    [MemberData(nameof(VectorCells))]
    public void VectorCellsConvert(string type, string text, object expected)
        => Assert.Equal(expected, FunctionUtil.ChangeValueTypeByType(type, text));

    /// <summary>
    /// Unlike "multiple" and "time", the fixed variants keep the number as written: fixed_multiple
    /// 1.25 stays 1.25 and fixed_time 2.5 stays 2.5. Empty or unreadable text becomes a fixed zero,
    /// never null.
    /// </summary>
    public static TheoryData<string, string, object> FixedCells() => new()
    {
        { "fixed", "2.5", new Fixed(2.5f) },
        { "fixed_time", "2.5", new Fixed(2.5f) },
        { "fixed_multiple", "1.25", new Fixed(1.25f) },
        { "fixed", "", new Fixed(0f) },
        { "fixed", "x", new Fixed(0f) },
        { "fixed_vector2", "(1,2)", new Fixed2d(new Vector2(1, 2)) },
        { "fixed_vector2", "", new Fixed2d(Vector2.Zero) },
        { "fixed_vector3", "(1,2,3)", new Fixed3d(new Vector3(1, 2, 3)) },
        { "fixed_vector3", "bad", new Fixed3d(Vector3.Zero) },
        { "fixed_vector4", "(1,2,3,4)", new Fixed4d(new Vector4(1, 2, 3, 4)) },
    };

    [Theory]
    [MemberData(nameof(FixedCells))]
    public void FixedCellsConvertWithoutScaling(string type, string text, object expected)
    {
        var value = FunctionUtil.ChangeValueTypeByType(type, text);
        // The parameter is typed as object, so the exact runtime type is checked first; a plain
        // float or vector would fail here, before values are compared.
        Assert.IsType(expected.GetType(), value);
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// The text is cut at the bars and empty pieces are dropped. "(1,2,3)||(4,5,6)|" has four
    /// pieces, two of them empty, so two vectors remain; a lone bar leaves none.
    /// </summary>
    [Theory]
    [InlineData("(1,2,3)||(4,5,6)|", 2)]
    [InlineData("", 0)]
    [InlineData("|", 0)]
    [InlineData("(1,2,3)", 1)]
    public void FixedVectorListsSkipEmptyPieces(string text, int count)
    {
        var list = Assert.IsType<List<Fixed3d>>(FunctionUtil.ChangeValueTypeByType("fixed_vector3_list", text));
        Assert.Equal(count, list.Count);
        // Reading index 1 shows that the empty piece between the bars took no slot.
        if (count == 2) Assert.Equal(new Vector3(4, 5, 6), list[1].m_Value);
    }

    /// <summary>
    /// The closing bar matches what the list parser accepts, since it drops the empty piece after
    /// it. Components are written with three decimals.
    /// </summary>
    [Fact]
    public void FixedVectorListToTextEndsEveryElementWithABar()
    {
        Assert.Equal("(1.000, 2.000, 3.000)|", FunctionUtil.Fixed3dListToString([new Vector3(1, 2, 3)]));
        Assert.Equal("(0.000, 0.000, 0.000)|(1.500, -2.000, 0.250)|",
            FunctionUtil.Fixed3dListToString([Vector3.Zero, new Vector3(1.5f, -2, 0.25f)]));
        Assert.Equal("", FunctionUtil.Fixed3dListToString([]));
        Assert.Equal("", FunctionUtil.Fixed3dListToString(null));
    }

    /// <summary>
    /// The reverse direction accepts loosely typed numbers, so 12.0 as "int" is written as "12" and
    /// 0.0 as "bool" as "False". A non-string under "string" gives null without a log line, while
    /// other failures give empty text and one error. The vector types accept a script table only,
    /// so a number, a string or null fails.
    /// </summary>
    public static TheoryData<string, object?, string?, bool> ValuesToText() => new()
    {
        // type, value, text, logs an error
        { "string", "s", "s", false },
        { "string", 5, null, false },
        { "int", 12.0, "12", false },
        { "Enum", 3L, "3", false },
        { "int", "17", "17", false },
        { "int", "abc", "", true },
        { "double", 0.1, "0.1", false },
        { "float", 0.1, "0.1", false },
        { "float", 2L, "2", false },
        { "bool", true, "True", false },
        { "bool", 0.0, "False", false },
        { "vector3", 1.0, "", true },
        { "vector4", "not a table", "", true },
        { "rotation", null, "", true },
        { "int_vector2", 2, "", true },
        { "mystery", 1, "", true },
    };

    [Theory]
    [MemberData(nameof(ValuesToText))]
    public void ValuesBecomeCellText(string type, object? value, string? text, bool logs)
    {
        Assert.Equal(text, FunctionUtil.ChangeValueTypeByType(type, value));
        Assert.Equal(logs ? 1 : 0, Lines(LogLevel.Error).Count);
    }

    /// <summary>
    /// Elements are read by position, so a table holding just x = 1 counts as all zeros. A rotation
    /// writes three of its four numbers, and int_vector2 cuts toward zero: 3.9 becomes 3 and -4.9
    /// becomes -4.
    /// </summary>
    [Theory]
    [InlineData("vector3", "{1, 2.5, 3}", "(1,2.5,3)")]
    [InlineData("Rotation", "{0, -0.5, 0.25, 1}", "(0,-0.5,0.25)")]
    [InlineData("vector4", "{1, 2, 3, 4.75}", "(1,2,3,4.75)")]
    [InlineData("int_vector2", "{3, -4}", "(3,-4)")]
    [InlineData("int_vector2", "{3.9, -4.9}", "(3,-4)")]
    [InlineData("vector3", "{ x = 1 }", "(0,0,0)")]
    public void ScriptTablesBecomeVectorText(string type, string table, string text)
    {
        // Using declarations are disposed in reverse order, so the table goes before the
        // environment that produced it.
        using var env = ScriptEnvironment.Create(new ScriptBindings());
        using var value = (ScriptTable)env.DoString("return " + table)[0]!;
        Assert.Equal(text, FunctionUtil.ChangeValueTypeByType(type, value));
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Fact]
    public void UnknownTypeLogsTheNameAsPassed()
    {
        // The cast selects the overload that writes text. Type names are matched without regard to
        // case, yet the message must repeat the capital M.
        FunctionUtil.ChangeValueTypeByType("Mystery", (object)1);
        Assert.Equal([FunctionUtil.ToStringFailedMessage + "Mystery"], Lines(LogLevel.Error));
    }

    [Fact]
    public void FindNodeSearchesDepthFirstFromTheParent()
    {
        var root = new SceneObject("n");
        // The start node is itself a candidate, which is why it is renamed before the search among
        // its descendants.
        Assert.Same(root.Transform, FunctionUtil.FindNode(root.Transform, "n", false));

        root.Name = "root";
        var first = new SceneObject("first", new Transform(), root.Transform);
        var inFirst = new SceneObject("n", new Transform(), first.Transform);
        var second = new SceneObject("n", new Transform(), root.Transform);
        // The match below "first" wins although "second" lies nearer the root: a branch is
        // finished before its next sibling is tried.
        Assert.Same(inFirst.Transform, FunctionUtil.FindNode(root.Transform, "n", false));

        // Switching "first" off hides its whole branch from a search that passes false, although
        // the node inside was never switched off itself. Passing true brings it back.
        first.SetActive(false);
        Assert.Same(second.Transform, FunctionUtil.FindNode(root.Transform, "n", false));
        Assert.Same(inFirst.Transform, FunctionUtil.FindNode(root.Transform, "n", true));
        // Names are case-sensitive, and an empty name or a null parent finds nothing.
        Assert.Null(FunctionUtil.FindNode(root.Transform, "N", true));
        Assert.Null(FunctionUtil.FindNode(root.Transform, "", true));
        Assert.Null(FunctionUtil.FindNode(null, "n", true));
    }

    [Fact]
    public void AllNodesDictionaryKeepsTheFirstNodeOfAName()
    {
        var root = new SceneObject("a");
        var b = new SceneObject("b", new Transform(), root.Transform);
        var dupe = new SceneObject("b", new Transform(), b.Transform);
        dupe.SetActive(false);
        var c = new SceneObject("c", new Transform(), dupe.Transform);
        var existing = new SceneObject("a-elsewhere").Transform;
        // An entry already under "a" must survive, although the root being walked has that name
        // too.
        var dict = new Dictionary<string, Transform> { ["a"] = existing };

        FunctionUtil.UpdateAllTransformDict(root.Transform, dict);

        Assert.Same(existing, dict["a"]);
        Assert.Same(b.Transform, dict["b"]);
        // The second "b" is skipped as a duplicate and is inactive, but the walk still goes
        // through it and reaches "c".
        Assert.Same(c.Transform, dict["c"]);
        FunctionUtil.UpdateAllTransformDict(null, dict);
        Assert.Equal(3, dict.Count);
    }

    [Fact]
    public void PathJoinsNamesWithSlashes()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", new Transform(), a.Transform);
        var c = new SceneObject("c", new Transform(), b.Transform);
        Assert.Equal("a/b/c", FunctionUtil.GetPath(c.Transform));
        Assert.Equal("a", FunctionUtil.GetPath(a.Transform));
        Assert.Equal("a/b", FunctionUtil.GetPath(b.Transform)); // the caches are left empty between calls
    }
}
