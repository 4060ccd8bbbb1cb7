using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Scripting;

namespace Benchmarks.Scripting;

/// <summary>
/// Calls across the script boundary, per call: a Lua loop calling a bound C# method without arguments and one
/// taking (int, float, string), and C# calling a script's <c>game.Update(dt, udt)</c>. The same calls through
/// NLua's reflection-based path run in the same job as the baseline. Two more of the bound path as the sample's
/// walkers use it: a call returning a bound object (a lookup by id) and one returning a number and three out values
/// (a move). The floor is a raw C function that does nothing but count, called straight from the same kind of loop.
/// Two rows over a crowd of a thousand objects, so that the lookups leave the cache as they do in a frame: a lookup
/// returning a different object each call, and one walker's step as the sample's walkers make it (two lookups by
/// id, three position reads, a move and two writes to the view), per walker; then the same step with the members
/// taken once from the first objects and called as plain functions, as the sample's walkers now call them.
/// </summary>
[MemoryDiagnoser]
public unsafe class ScriptBindingBenchmark
{
    private const int Calls = 1000;

    private const string Script = """
        function loopTick(n) local o = obj for i = 1, n do o:Tick() end end
        function loopRaw(n) local f = rawTick for i = 1, n do f() end end
        function loopMix(n) local o = obj for i = 1, n do o:Mix(i, 1.5, "name") end end
        function loopFind(n) local o = obj for i = 1, n do local a = o:Find(i) end end
        function loopMove(n) local o = obj for i = 1, n do local b, x, y, z = o:Move(i, 0, 1) end end
        function loopMany(n) local c = crowd for i = 1, n do local a = c:GetEntity(i) end end
        function walk(n)
          local twins, views = crowd, views
          for id = 1, n do
            local twin = twins:GetEntity(id)
            local view = views:GetEntity(id)
            local x, y, z = twin:GetPositionX(), twin:GetPositionY(), twin:GetPositionZ()
            local bits, nx, ny, nz = twin:MoveToPosition(x + 0.01, y, z - 0.01, 0)
            view:UpdatePosition(nx, ny, nz)
            view:UpdateRotationByDir(0.01, 0, -0.01)
          end
        end
        local getE, getX, getY, getZ, moveTo, updPos, updRot
        function walkTaken(n)
          local twins, views = crowd, views
          if getE == nil then
            local t, v = twins:GetEntity(1), views:GetEntity(1)
            getE, getX, getY, getZ, moveTo = twins.GetEntity, t.GetPositionX, t.GetPositionY, t.GetPositionZ, t.MoveToPosition
            updPos, updRot = v.UpdatePosition, v.UpdateRotationByDir
          end
          for id = 1, n do
            local twin = getE(twins, id)
            local view = getE(views, id)
            local x, y, z = getX(twin), getY(twin), getZ(twin)
            local bits, nx, ny, nz = moveTo(twin, x + 0.01, y, z - 0.01, 0)
            updPos(view, nx, ny, nz)
            updRot(view, 0.01, 0, -0.01)
          end
        end
        keep = {}
        function hold(n) for i = 1, n do keep[#keep + 1] = crowd:GetEntity(i); keep[#keep + 1] = views:GetEntity(i) end end
        game = { t = 0 }
        function game.Update(dt, udt) game.t = game.t + dt end
        """;

    public sealed class Target
    {
        public int Count;
        public void Tick() => Count++;
        public int Mix(int a, float b, string c) => Count += a + (int)b + c.Length;
        public Target? Other;
        public Target? Find(int id) => (id & 1) == 0 ? this : Other;

        public int Move(float x, float y, float z, out float dx, out float dy, out float dz)
        {
            (dx, dy, dz) = (x * 0.5f, y, z);
            return 1;
        }
    }

    // Keeps the slot its environment holds it in, as the world's entities do.
    public sealed class Walker : IScriptSlot
    {
        private float _x, _y, _z;
        private int _slot;
        int IScriptSlot.ScriptSlot { get => _slot; set => _slot = value; }
        public float GetPositionX() => _x;
        public float GetPositionY() => _y;
        public float GetPositionZ() => _z;

        public int MoveToPosition(float x, float y, float z, out float dstX, out float dstY, out float dstZ, float maxDist)
        {
            (_x, _y, _z) = (x, y, z);
            (dstX, dstY, dstZ) = (x, y, z);
            return 1;
        }

        public void UpdatePosition(float x, float y, float z) => (_x, _y, _z) = (x, y, z);
        public void UpdateRotationByDir(float x, float y, float z) => _y = x + y + z;
    }

    public sealed class Crowd
    {
        private readonly Dictionary<int, Walker> _byId = [];

        public Crowd(int count)
        {
            for (var i = 1; i <= count; i++) _byId[i] = new Walker();
        }

        public Walker? GetEntity(int id) => _byId.TryGetValue(id, out var w) ? w : null;
    }

    private const int CrowdSize = 1000;

    private ScriptEnvironment _env = null!;
    private static int _rawCount;
    private ScriptFunction _loopRaw = null!;
    private ScriptFunction _loopTick = null!, _loopMix = null!, _loopFind = null!, _loopMove = null!, _loopMany = null!, _walk = null!, _walkTaken = null!;
    private Action<float, float> _update = null!;

    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nLoopTick = null!, _nLoopMix = null!, _nUpdate = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        var bindings = new ScriptBindings().Add(typeof(Target)).Add(typeof(Walker)).Add(typeof(Crowd));
        _env = ScriptEnvironment.Create(bindings);
        _env.Global.Set("obj", new Target { Other = new Target() });
        _env.Global.Set("crowd", new Crowd(CrowdSize));
        _env.Global.Set("views", new Crowd(CrowdSize));
        var L = _env.StatePointer;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
        LuaApi.PushString(L, "rawTick");
        LuaApi.lua_pushcclosure(L, &RawTick, 0);
        LuaApi.lua_rawset(L, -3);
        LuaApi.Pop(L, 1);
        _env.DoString(Script);
        _loopRaw = _env.GetFunction("loopRaw")!;
        _loopRaw.Call(10);
        _loopTick = _env.GetFunction("loopTick")!;
        _loopMix = _env.GetFunction("loopMix")!;
        _loopFind = _env.GetFunction("loopFind")!;
        _loopMove = _env.GetFunction("loopMove")!;
        _loopFind.Call(10);
        _loopMove.Call(10);
        // The crowd's objects stay referenced from the script, as the game's entities stay in its object cache.
        using (var hold = _env.GetFunction("hold")!) hold.Call(CrowdSize);
        _loopMany = _env.GetFunction("loopMany")!;
        _walk = _env.GetFunction("walk")!;
        _loopMany.Call(CrowdSize);
        _walk.Call(CrowdSize);
        _walkTaken = _env.GetFunction("walkTaken")!;
        _walkTaken.Call(CrowdSize);
        _update = _env.GetFunction("game.Update")!.ToDelegate<Action<float, float>>();
        _loopTick.Call(10);
        _loopMix.Call(10);

        _nlua = new NLua.Lua();
        _nlua["obj"] = new Target();
        _nlua.DoString(Script);
        _nLoopTick = _nlua.GetFunction("loopTick");
        _nLoopMix = _nlua.GetFunction("loopMix");
        _nUpdate = _nlua.GetFunction("game.Update");
        _nLoopTick.Call(10);
        _nLoopMix.Call(10);
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static int RawTick(IntPtr L)
    {
        _rawCount++;
        return 0;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void RawNoArgs() => _loopRaw.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void BoundNoArgs() => _loopTick.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void NLuaNoArgs() => _nLoopTick.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void BoundIntFloatString() => _loopMix.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void NLuaIntFloatString() => _nLoopMix.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void BoundReturnsObject() => _loopFind.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void BoundThreeOutValues() => _loopMove.Call(Calls);

    [Benchmark(OperationsPerInvoke = CrowdSize)]
    public void BoundReturnsManyObjects() => _loopMany.Call(CrowdSize);

    [Benchmark(OperationsPerInvoke = CrowdSize)]
    public void WalkerStep() => _walk.Call(CrowdSize);

    [Benchmark(OperationsPerInvoke = CrowdSize)]
    public void WalkerStepMembersTaken() => _walkTaken.Call(CrowdSize);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void GameUpdate()
    {
        for (var i = 0; i < Calls; i++) _update(0.016f, 0.016f);
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void NLuaGameUpdate()
    {
        for (var i = 0; i < Calls; i++) _nUpdate.Call(0.016f, 0.016f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loopRaw.Dispose();
        _loopTick.Dispose();
        _loopMix.Dispose();
        _loopFind.Dispose();
        _loopMove.Dispose();
        _loopMany.Dispose();
        _walk.Dispose();
        _walkTaken.Dispose();
        ScriptFunction.Release(_update);
        _env.Dispose();
        _nlua.Dispose();
    }
}
