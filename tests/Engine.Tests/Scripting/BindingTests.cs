/*
 * Checks how C# types, objects and delegates behave when Lua scripts reach them through the CS
 * table. Eval hands back a single result of a chunk and Env.DoString an array of them; Lua
 * integers arrive as long and Lua floats as double. Globals set by one chunk are visible to the
 * next, and static members of Counter such as Stored, Picks and Listeners carry values between
 * script and test. Script failures surface as ScriptException, whose LuaMessage the tests match.
 */
using System.Numerics;
using Engine.Scripting;

namespace Engine.Tests.Scripting;

public sealed class BindingTests : ScriptTestBase
{
    [Fact]
    public void Static_and_instance_members_constructors_and_overloads()
    {
        // c is a global so that the later chunks can use it, while C ends with this chunk. The
        // value goes 5, 7, 8: the call with 1.5 adds 1.
        Eval("""
            local C = CS.Engine.Tests.Scripting.Counter
            c = C(5)
            c:Add(2)
            c:Add(1.5)
            c.Label = "x" .. c.Label
            """);
        Assert.Equal(8L, Eval("return c.Value"));
        Assert.Equal("xcounter", Eval("return c.Label"));
        Assert.Equal("3|2.5|s", Eval("return c:Describe(3, 2.5, 's')"));
        Assert.Equal(6L, Eval("return CS.Engine.Tests.Scripting.Counter.Sum(1, 2, 3)"));
        Assert.Equal("adefault", Eval("return CS.Engine.Tests.Scripting.Counter.Join('a')"));
    }

    [Fact]
    public void Extension_methods_are_methods_of_the_objects_they_extend()
    {
        Eval("c = CS.Engine.Tests.Scripting.Counter(4)");
        Assert.Equal(8L, Eval("return c:Doubled()"));
        Assert.Equal(6L, Eval("return c:Bump(2)"));
        // the type's own member wins over an extension of the same name
        Assert.Equal("1|2|s", Eval("return c:Describe(1, 2, 's')"));
        // Bump changed the counter from 4 to 6, so doubling it now gives 12. An extension can also
        // be called as a static function with the object as its first argument.
        Assert.Equal(12L, Eval("return CS.Engine.Tests.Scripting.CounterExtensions.Doubled(c)"));
    }

    [Fact]
    public void Objects_returned_as_object_keep_their_kind_when_types_alternate()
    {
        // A callback made from a script goes back as that script function, whatever plain objects went before it.
        Eval("CS.Engine.Tests.Scripting.Counter.Store(function(n) end)");
        var counter = new Counter(3);
        var obj = new SceneObject("picked");
        var gone = new SceneObject("gone");
        // Destroyed before it is picked, so its entry must reach the script as nil and not as a
        // dead object.
        SceneObject.DestroyImmediate(gone);
        // Neighbouring entries differ in type, so a conversion remembered from the previous one
        // would show up. counter and obj each appear twice, four places apart, for the identity
        // checks.
        Counter.Picks = [counter, obj, obj.Transform, Counter.Stored, counter, obj, gone, Counter.Stored, "text", 7];
        // first is keyed from 0 like Picks, while kinds is filled from 1 as table.concat requires.
        // The four results come back as one array.
        var r = Env.DoString("""
            local C = CS.Engine.Tests.Scripting.Counter
            local kinds, first = {}, {}
            for i = 0, 9 do
              local v = C.Pick(i)
              kinds[#kinds + 1] = type(v)
              first[i] = v
            end
            return table.concat(kinds, ","), rawequal(first[0], first[4]), rawequal(first[1], first[5]), first[4].Value
            """);
        Assert.Equal(["userdata,userdata,userdata,function,userdata,userdata,nil,function,string,number", true, true, 3L], r);
        // Picks is static, so it is emptied to keep these objects from staying referenced after
        // the test.
        Counter.Picks = [];
    }

    [Fact]
    public void Output_parameters_are_extra_results()
    {
        // The return value comes first and the out value follows it: true, then 8 / 2 = 4.
        var r = Env.DoString("return CS.Engine.Tests.Scripting.Counter(0):TryHalf(8)");
        Assert.Equal([true, 4L], r);
    }

    [Fact]
    public void Structs_pass_by_value()
    {
        Eval("""
            local V = CS.System.Numerics.Vector3
            local a = V(1, 2, 3)
            local b = CS.Engine.Tests.Scripting.Counter.Scale(a, 2)
            a.X = 10
            r = { a.X, b.X, b.Y, b.Z, (a + b).X }
            """);
        // b was computed as (2, 4, 6) before a.X became 10, and the change to a leaves it alone;
        // the sum then gives 10 + 2 = 12. Lua tables count from 1, so index 1 is a.X.
        var r = Env.GetTable("r")!;
        Assert.Equal(10.0, r.Get<double>(1));
        Assert.Equal(new Vector3(2, 4, 6), new Vector3(r.Get<float>(2), r.Get<float>(3), r.Get<float>(4)));
        Assert.Equal(12.0, r.Get<double>(5));
    }

    /// <summary>
    /// Values may be given by position or by key, and a colour without a fourth value gets an alpha
    /// of 1. The vector cases print "2.0" because Lua formats those floats itself, whereas the
    /// other cases compare text built on the C# side.
    /// </summary>
    [Theory]
    [InlineData("local v = CS.Engine.Tests.Scripting.Counter.Scale({ 1, 2, 3 }, 2) return v.X .. ',' .. v.Y .. ',' .. v.Z", "2.0,4.0,6.0")]
    [InlineData("local v = CS.Engine.Tests.Scripting.Counter.Scale({ x = 1, y = -2, z = 0.5 }, 2) return v.X .. ',' .. v.Y .. ',' .. v.Z", "2.0,-4.0,1.0")]
    [InlineData("return CS.Engine.Tests.Scripting.Counter.Turn({ 0, 0, 0, 1 })", "0,0,0,1")]
    [InlineData("return CS.Engine.Tests.Scripting.Counter.Tint({ 1, 0.5, 0 })", "1,0.5,0,1")]
    [InlineData("return CS.Engine.Tests.Scripting.Counter.Tint({ r = 0, g = 1, b = 0, a = 0.25 })", "0,1,0,0.25")]
    [InlineData("return CS.Engine.Tests.Scripting.Counter.Names({ 'body', 'hair' })", "body,hair")]
    [InlineData("return CS.Engine.Tests.Scripting.Counter.Names({})", "")]
    public void Plain_tables_pass_where_vectors_rotations_colours_and_lists_are_taken(string chunk, string expected)
        => Assert.Equal(expected, Eval(chunk));

    /// <summary>
    /// Covers a table that is too short, an element of the wrong type, and a list holding a table.
    /// An alpha may be left out, but one of the wrong type is an error and is not replaced by 1.
    /// The message points at the whole table as argument 1, not at the element.
    /// </summary>
    [Theory]
    [InlineData("CS.Engine.Tests.Scripting.Counter.Scale({ 1, 2 }, 2)", "Counter.Scale: bad argument #1")]
    [InlineData("CS.Engine.Tests.Scripting.Counter.Scale({ 1, 'b', 3 }, 2)", "Counter.Scale: bad argument #1")]
    [InlineData("CS.Engine.Tests.Scripting.Counter.Tint({ 1, 0, 0, 'opaque' })", "Counter.Tint: bad argument #1")]
    [InlineData("CS.Engine.Tests.Scripting.Counter.Names({ 'a', {} })", "Counter.Names")]
    public void A_table_that_does_not_hold_the_value_is_a_bad_argument(string chunk, string message)
        => Assert.Contains(message, Assert.Throws<ScriptException>(() => Env.DoString(chunk)).LuaMessage);

    [Fact]
    public void A_method_taken_from_one_object_serves_every_object_of_its_type()
    {
        // The sample's walkers take their members once and call them on every role.
        Env.DoString("""
            local Counter = CS.Engine.Tests.Scripting.Counter
            a, b = Counter(1), Counter(10)
            local add, half = a.Add, a.TryHalf
            results = { add == b.Add, add(b, 5), b:Add(5), select(2, half(b, 20)), add(a, 1) }
            """);
        // Both objects yield the same function value, so a method belongs to the type and not to
        // the object it was read from.
        Assert.Equal(true, Eval("return results[1]"));
        // Starting from 1 and 10: add(b, 5) gives 15, b:Add(5) gives 20, half(b, 20) returns true
        // and 10, of which select keeps the 10, and add(a, 1) gives 2. The join starts at index 2
        // because table.concat rejects the boolean at index 1.
        Assert.Equal("15 20 10 2", Eval("return table.concat(results, ' ', 2)"));
        // A function taken from a type checks its receiver on every call. An object of another
        // type is reported as bad argument 1.
        var e = Assert.Throws<ScriptException>(() => Env.DoString("local add = a.Add add(CS.Engine.SceneObject('x'), 1)"));
        Assert.Contains("bad argument #1", e.LuaMessage);
    }

    [Fact]
    public void Same_object_gives_the_same_userdata()
    {
        var obj = new SceneObject("probe");
        Env.Global.Set("a", obj);
        Env.Global.Set("b", obj);
        // The same C# object always arrives as an equal Lua value, even by way of its Transform
        // and back.
        Assert.Equal(true, Eval("return a == b and a.Name == 'probe' and a.Transform.SceneObject == a"));
    }

    [Theory]
    [InlineData("return CS.Engine.Tests.Scripting.Unlisted.Secret()", "is not a type or namespace")]
    [InlineData("return CS.System.IO.File", "is not a type or namespace")]
    [InlineData("return CS.Engine.Tests.Scripting.Counter(1):GetType()", "Engine.Tests.Scripting.Counter has no member 'GetType'")]
    [InlineData("return CS.Engine.Tests.Scripting.Counter(1):Nope()", "Engine.Tests.Scripting.Counter has no member 'Nope'")]
    [InlineData("return CS.Engine.Tests.Scripting.Counter.Hidden()", "Engine.Tests.Scripting.Counter has no static member 'Hidden'")]
    [InlineData("return import", "")]
    public void Unlisted_things_are_out_of_reach(string chunk, string message)
    {
        // An empty message marks the case that gives nil and no error, since reading an unset Lua
        // global does not raise one.
        if (message.Length == 0)
        {
            Assert.Null(Eval(chunk));
            return;
        }
        var e = Assert.Throws<ScriptException>(() => Env.DoString(chunk));
        Assert.Contains(message, e.LuaMessage);
    }

    [Fact]
    public void A_CSharp_exception_becomes_a_script_error_with_the_member_name()
    {
        var e = Assert.Throws<ScriptException>(() => Env.DoString("CS.Engine.Tests.Scripting.Counter(1):Fail()"));
        Assert.Contains("Engine.Tests.Scripting.Counter.Fail: InvalidOperationException: counter failed", e.LuaMessage);
        Assert.Contains("\"chunk\"]:1:", e.LuaMessage);
        Assert.Contains("stack traceback", e.Traceback);
    }

    [Fact]
    public void Bad_arguments_name_the_member()
    {
        var e = Assert.Throws<ScriptException>(() => Env.DoString("CS.Engine.Tests.Scripting.Counter(1):Describe('x', 1, 'y')"));
        // The receiver counts as argument 1, so 'x', the first value in the parentheses, is number
        // 2.
        Assert.Contains("Counter.Describe: bad argument #2 (integer expected, got string)", e.LuaMessage);
    }

    [Fact]
    public unsafe void A_light_userdata_as_receiver_is_a_bad_self_argument()
    {
        // A light userdata's pointer is not the binding's memory: the receiver check must not read through it.
        var L = Env.StatePointer;
        // Builds the global "stray" by hand: the globals table, the key and the pointer are
        // pushed, rawset takes the key and pointer off, and Pop removes the table. The Lua stack
        // ends as it began.
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
        LuaApi.PushString(L, "stray");
        LuaApi.lua_pushlightuserdata(L, (void*)0x10);
        LuaApi.lua_rawset(L, -3);
        LuaApi.Pop(L, 1);
        // pcall turns the error into ordinary results, so DoString returns false and the message
        // and does not throw.
        var r = Env.DoString("""
            local add = CS.Engine.Tests.Scripting.Counter(1).Add
            local ok, e = pcall(add, stray, 2)
            return ok, e
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("bad argument #1 (self Engine.Tests.Scripting.Counter expected, got light userdata)", (string)r[1]!);
    }

    [Fact]
    public void Script_functions_become_listed_delegates_only()
    {
        Eval("seen = 0 CS.Engine.Tests.Scripting.Counter.Store(function(n) seen = n end)");
        Counter.Stored!(7);
        Assert.Equal(7L, Eval("return seen"));
        Assert.Equal(1, Env.HeldFunctionCount);
        // Release needs the delegate, so it comes before the field is cleared.
        ScriptFunction.Release(Counter.Stored);
        Counter.Stored = null;
        Assert.Equal(0, Env.HeldFunctionCount);
    }

    /// <summary>
    /// Creating the delegate, by passing a function from script or by ToDelegate, counts as its
    /// first use. Two Retains raise that to three, so after two Releases the function is still held
    /// and callable, and the third lets it go.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_retained_callback_is_released_with_its_last_use(bool fromScript)
    {
        Action<int> cb;
        if (fromScript)
        {
            Eval("CS.Engine.Tests.Scripting.Counter.Store(function(n) end)");
            cb = Counter.Stored!;
            // Clearing the field does not lower the count; that takes a Release.
            Counter.Stored = null;
        }
        else
        {
            Env.DoString("function noop(n) end");
            cb = Env.GetFunction("noop")!.ToDelegate<Action<int>>();
        }
        ScriptFunction.Retain(cb);
        ScriptFunction.Retain(cb);
        ScriptFunction.Release(cb);
        ScriptFunction.Release(cb);
        Assert.Equal(1, Env.HeldFunctionCount);
        cb(1);
        ScriptFunction.Release(cb);
        Assert.Equal(0, Env.HeldFunctionCount);
    }

    [Fact]
    public void A_script_removes_the_callback_it_added()
    {
        // The field is static, and a listener left there would spoil both the sum and the null
        // check below.
        Counter.Listeners = null;
        Eval("""
            local C = CS.Engine.Tests.Scripting.Counter
            hits = 0
            f = function(n) hits = hits + n end
            g = function(n) hits = hits + 100 * n end
            C.Listen(f) C.Listen(g) C.Listen(f)
            C.Unlisten(f)
            """);
        // Listening to f, g, f and removing one f leaves one of each: 1 + 100 = 101. Removal works
        // only if passing f again yields an equal delegate; otherwise both would stay and the sum
        // would be 102.
        Counter.Listeners!(1);
        Assert.Equal(101L, Eval("return hits"));
        // f and g are globals so that this chunk can pass the very same functions. Taking the last
        // handler out of a C# delegate leaves null.
        Eval("CS.Engine.Tests.Scripting.Counter.Unlisten(f) CS.Engine.Tests.Scripting.Counter.Unlisten(g)");
        Assert.Null(Counter.Listeners);
        // every pass counted one use: the last Release lets the functions go
        Assert.Equal(0, Env.HeldFunctionCount);
    }

    [Fact]
    public void Destroyed_engine_objects_read_as_nil_after_the_tick()
    {
        var obj = new SceneObject("gone");
        Env.Global.Set("o", obj);
        EngineObject.DestroyImmediate(obj);
        Env.Tick();
        // The global still refers to something after the destroy: reading a member raises an error
        // that speaks of a destroyed object, not Lua's own message for indexing nil.
        var e = Assert.Throws<ScriptException>(() => Env.DoString("return o.Name"));
        Assert.Contains("destroyed", e.LuaMessage);
    }
}
