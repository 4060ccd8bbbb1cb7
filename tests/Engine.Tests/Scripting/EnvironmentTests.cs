/*
 * Checks a script environment from the C# side: counting and giving back function handles, cleanup
 * in a tick, dotted paths, tables, errors and typed calls. Each test runs Lua text in the Env that
 * the base class builds, then asserts on what C# or a further chunk sees. A test may dispose Env
 * itself, because the base cleanup looks at IsDisposed first.
 */
using System.Runtime.CompilerServices;
using Engine.Scripting;

namespace Engine.Tests.Scripting;

public sealed class EnvironmentTests : ScriptTestBase
{
    /// <summary>
    /// Kept out of line so the unused handle lives only in this frame; inlined, a reference could
    /// stay reachable in the test and outlast GC.Collect.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DropAHandle() => _ = Env.GetFunction("f");

    [Fact]
    public void The_tick_frees_handles_whose_holders_were_collected()
    {
        Env.DoString("function f() end");
        DropAHandle();
        Assert.Equal(1, Env.HeldFunctionCount);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Env.Tick();
        Assert.Equal(0, Env.HeldFunctionCount);
        Env.Dispose();
    }

    [Fact]
    public void Dispose_is_refused_while_a_function_is_held()
    {
        Env.DoString("function f() end");
        using (Env.GetFunction("f"))
            Assert.Throws<InvalidOperationException>(() => Env.Dispose());
        Env.Dispose();
        Assert.True(Env.IsDisposed);
    }

    [Fact]
    public void One_tick_checks_at_most_twenty_engine_objects()
    {
        var objects = Enumerable.Range(0, 30).Select(i => new SceneObject("o" + i)).ToArray();
        Env.Global.Set("list", objects);
        foreach (var o in objects) EngineObject.DestroyImmediate(o);
        Env.Tick();
        // A read of Name fails just for destroyed objects that a tick has checked, so the failures
        // count the checks: 20 of 30 now, the other 10 after the next tick.
        Assert.Equal(20L, Eval("local n = 0 for _, o in ipairs(list) do if not pcall(function() return o.Name end) then n = n + 1 end end return n"));
        Env.Tick();
        Assert.Equal(30L, Eval("local n = 0 for _, o in ipairs(list) do if not pcall(function() return o.Name end) then n = n + 1 end end return n"));
    }

    [Theory]
    [InlineData("return a.b.c", 3L)]
    [InlineData("return a['x.y']", 4L)]
    public void Dotted_paths(string check, long expected)
    {
        Env.DoString("a = { b = { c = 3 }, ['x.y'] = 4 }");
        Assert.Equal(expected, Eval(check));
        Assert.Equal(3, Env.Get<int>("a.b.c"));
        // The path splits into a, x and y, and a.x is nil, so the key 'x.y' holding 4 is not
        // matched.
        Assert.Null(Env.Get<object>("a.x.y"));
        // The fallback covers a path that runs on past the number 3, and below it a table that
        // cannot become an int.
        Assert.Equal(9, Env.Get("a.b.c.d", 9));
        Assert.Equal(9, Env.Get("a.b", 9));
    }

    [Fact]
    public void Tables_iterate_in_order_with_integer_keys_and_length()
    {
        using var t = (ScriptTable)Env.DoString("return { 'a', 'b', 'c' }")[0]!;
        Assert.Equal(3, t.Length);
        Assert.Equal([1L, 2L, 3L], t.Pairs().Select(p => p.Key));
        Assert.Equal("b", t.Get<string>(2));
    }

    [Fact]
    public void Script_errors_carry_message_and_traceback()
    {
        Env.DoString("function boom() error('bad thing') end");
        using var f = Env.GetFunction("boom")!;
        var e = Assert.Throws<ScriptException>(() => f.Call());
        // Lua puts the position before the message, so only the end is compared.
        Assert.EndsWith("bad thing", e.LuaMessage);
        Assert.Contains("in function 'boom'", e.Traceback);
    }

    [Fact]
    public void Typed_calls_and_delegates()
    {
        Env.DoString("function add(a, b) return a + b end");
        using var add = Env.GetFunction("add")!;
        Assert.Equal(5, add.Invoke<int, int, int>(2, 3));
        var d = Env.GetFunction("add")!.ToDelegate<Func<double, double, double>>();
        Assert.Equal(2.5, d(1, 1.5));
        ScriptFunction.Release(d);
        // The delegate's use has gone back, which leaves the one that add holds until the method
        // ends.
        Assert.Equal(1, Env.HeldFunctionCount);
    }
}
