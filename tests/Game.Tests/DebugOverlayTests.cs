using Engine.Scripting;
using GameApp;

namespace Game.Tests;

/// <summary>The overlay's Lua memory figure across script restarts.</summary>
public sealed class DebugOverlayTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "game-overlay", Guid.NewGuid().ToString("N"));

    public DebugOverlayTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // A restart closes the state and makes a new one, which the allocator often places at the closed one's address:
    // the figure must come from the live environment, not from a view kept of the closed state.
    [Fact]
    public void Lua_memory_is_read_from_the_live_environment_after_each_restart()
    {
        var bindings = new ScriptBindings();
        ScriptEnvironment? old = null;
        for (var restart = 0; restart < 8; restart++)
        {
            var env = ScriptEnvironment.Create(bindings, new ScriptSearchRoot(_folder));
            Assert.True(DebugOverlay.LuaMemory(env) > 0);
            if (old is not null) Assert.Equal(0, DebugOverlay.LuaMemory(old));
            env.Dispose();
            Assert.Equal(0, DebugOverlay.LuaMemory(env));
            old = env;
        }
        Assert.Equal(0, DebugOverlay.LuaMemory(null));
    }
}
