using Engine.Scripting;

namespace Engine.Tests.Scripting;

public sealed class ObjectHandleTests : ScriptTestBase
{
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
        Assert.Equal(-1L, Eval("return check()"));
        for (var round = 0; round < 3; round++)
        {
            // Every other (then every third, fourth) userdata goes: its slot is freed and later taken by a new one.
            Env.DoString($"for i = 0, 2999 do if i % {round + 2} == 0 then held[i] = nil end end collectgarbage() collectgarbage()");
            Assert.Equal(-1L, Eval("return check()"));
            Env.DoString("for i = 0, 2999 do held[i] = held[i] or CS.Engine.Tests.Scripting.Counter.Pick(i) end");
            Assert.Equal(-1L, Eval("return check()"));
        }
        Counter.Picks = [];
    }
}
