/*
 * Tests how objects handed to Lua keep their identity: the same object must come back as the same
 * userdata while Lua holds it, and a reused slot must not answer for its former owner. The first
 * test drives the ObjectHandles map alone against a dictionary. The other two run a Lua check over
 * 3000 objects while userdata is dropped, collected and picked again, first for plain objects and
 * then for ones that store their slot themselves.
 */
using Engine.Scripting;

namespace Engine.Tests.Scripting;

public sealed class ObjectHandleTests : ScriptTestBase
{
    /// <summary>
    /// Runs the same random steps on the map and on a reference dictionary and compares the two.
    /// The fixed seed makes a failure repeatable.
    /// </summary>
    [Fact]
    public void The_object_map_answers_as_a_dictionary_through_adds_replacements_and_removals()
    {
        var map = new ObjectHandles();
        var reference = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        var pool = Enumerable.Range(0, 700).Select(_ => new object()).ToArray();
        var random = new Random(7);
        for (var step = 0; step < 40_000; step++)
        {
            var key = pool[random.Next(pool.Length)];
            // Handles run from 1 to 49, so a removal aimed at a mapped key often names another
            // handle and must then change nothing.
            var handle = random.Next(1, 50);
            switch (random.Next(3))
            {
                case 0:
                    map.Set(key, handle);
                    reference[key] = handle;
                    break;
                default:
                    // Only a key still mapped to the given slot goes, as when a freed slot is taken back.
                    map.RemoveIf(key, handle);
                    if (reference.TryGetValue(key, out var current) && current == handle) reference.Remove(key);
                    break;
            }
            // Comparing all 700 keys is slow, so it happens on one step in 97, starting with step
            // 0.
            if (step % 97 != 0) continue;
            Assert.Equal(reference.Count, map.Count);
            foreach (var probe in pool)
            {
                var found = map.TryGetValue(probe, out var got);
                Assert.Equal(reference.TryGetValue(probe, out var expected), found);
                if (found) Assert.Equal(expected, got);
            }
        }
    }

    [Fact]
    public void Objects_keep_their_userdata_and_come_back_right_after_the_collector_frees_some()
    {
        // Picks is static, so it keeps the C# objects alive while Lua drops their userdata; it is
        // emptied at the end to let them go.
        Counter.Picks = Enumerable.Range(0, 3000).Select(i => (object?)new Counter(i)).ToArray();
        Env.DoString("""
            local Counter = CS.Engine.Tests.Scripting.Counter
            held = {}
            for i = 0, 2999 do held[i] = Counter.Pick(i) end
            function check()
              for i = 0, 2999 do
                local o = Counter.Pick(i)
                if o.Value ~= i or (held[i] ~= nil and held[i] ~= o) then return i end
              end
              return -1
            end
            """);
        // The Lua check returns the first index that gives a wrong value or a second userdata for
        // a held object, and -1 when there is none, so a failure names the object.
        Assert.Equal(-1L, Eval("return check()"));
        for (var round = 0; round < 3; round++)
        {
            // Every other (then every third, fourth) userdata goes: its slot is freed and later taken by a new one.
            Env.DoString($"for i = 0, 2999 do if i % {round + 2} == 0 then held[i] = nil end end collectgarbage() collectgarbage()");
            // Picks the dropped objects again without holding them, so new userdata is made beside
            // the slots still in use. In the first round that concerns 1500 of the 3000.
            Assert.Equal(-1L, Eval("return check()"));
            Env.DoString("for i = 0, 2999 do held[i] = held[i] or CS.Engine.Tests.Scripting.Counter.Pick(i) end");
            Assert.Equal(-1L, Eval("return check()"));
        }
        Counter.Picks = [];
    }
    [Fact]
    public void Objects_that_keep_their_slot_come_back_as_their_one_userdata_in_each_environment()
    {
        Slotted.Crowd = Enumerable.Range(0, 3000).Select(i => new Slotted(i)).ToArray();
        // Both environments share the bindings and the objects, but an object has room for one
        // slot number, so what the first wrote is overwritten when the second picks it.
        var bindings = new ScriptBindings().Add(typeof(Slotted));
        using var first = ScriptEnvironment.Create(bindings);
        using var second = ScriptEnvironment.Create(bindings);
        const string setup = """
            local Slotted = CS.Engine.Tests.Scripting.Slotted
            held = {}
            for i = 0, 2999 do held[i] = Slotted.Pick(i) end
            function check()
              for i = 0, 2999 do
                local o = Slotted.Pick(i)
                if o.Value ~= i or (held[i] ~= nil and held[i] ~= o) or o ~= Slotted.Pick(i) then return i end
              end
              return -1
            end
            """;
        first.DoString(setup);
        // The second environment holds the same objects and writes its own slots into them.
        second.DoString(setup);
        for (var round = 0; round < 3; round++)
        {
            foreach (var env in new[] { first, second })
            {
                Assert.Equal(-1L, env.DoString("return check()")[0]);
                env.DoString($"for i = 0, 2999 do if i % {round + 2} == 0 then held[i] = nil end end collectgarbage() collectgarbage()");
                // Runs while the slot stored in an object may come from the other environment, and
                // must still find the right userdata.
                Assert.Equal(-1L, env.DoString("return check()")[0]);
            }
            // Notes that name another object's slot, or none at all, are only passed over.
            for (var i = 0; i < Slotted.Crowd.Length; i++)
                Slotted.Crowd[i].Slot = (i % 4) switch { 0 => Slotted.Crowd[(i + 7) % 3000].Slot, 1 => -5, 2 => int.MaxValue, _ => 0 };
            // A stored slot is only a hint here: object 4 now names the slot of object 11, others
            // hold a negative, a huge or a zero number. The check must still return -1, so held
            // objects have to be found without trusting the number.
            foreach (var env in new[] { first, second })
            {
                Assert.Equal(-1L, env.DoString("return check()")[0]);
                env.DoString("for i = 0, 2999 do held[i] = held[i] or CS.Engine.Tests.Scripting.Slotted.Pick(i) end");
                Assert.Equal(-1L, env.DoString("return check()")[0]);
            }
        }
        // The note is not a member the scripts reach.
        var e = Assert.Throws<ScriptException>(() => first.DoString("return CS.Engine.Tests.Scripting.Slotted.Pick(1).ScriptSlot"));
        // ScriptSlot is implemented explicitly on the interface, and a script asking for it gets
        // the error for a missing member.
        Assert.Contains("has no member 'ScriptSlot'", e.LuaMessage);
        Slotted.Crowd = [];
    }
}
