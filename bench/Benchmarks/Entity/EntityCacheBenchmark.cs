/*
 * Measures building, releasing and late-ticking CacheGameObject components on generated skeletons,
 * without a full combat world. Setup starts a host loop and a script layer from two small Lua
 * sources, then makes one spare character and an array of initialised ones with their sockets
 * resolved. The two build benchmarks reuse the spare character and leave it released after each
 * call, while the late tick moves the array. Cleanup releases the array's caches before it closes
 * the script layer and the loop that they were built on.
 */
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Device;
using Engine.Rendering;
using Engine.Scripting;
using GameFramework;

namespace Benchmarks.Entity;

/// <summary>
/// The per-object cache of a character-like model (root, "Bip001", a 30-bone chain in two limbs, three renderers
/// and four sockets from a socket file): built and released once per call, with its sockets resolved; and one late
/// tick of 200 such models, each moved first, placing every socket from its bone.
/// </summary>
[MemoryDiagnoser]
public class EntityCacheBenchmark
{
    public const int Models = 200;
    private const int Bones = 30;
    private const string SocketFile = "hero";
    /// <summary>
    /// The first three have entries in the socket table in Settings. "Center" has none there, yet
    /// Setup still requires it to resolve.
    /// </summary>
    private static readonly string[] Sockets = ["hand", "head", "back", "Center"];

    /// <summary>
    /// GetCombatDefineConstCfg indexes ALLSETTING without a nil check, so Settings must have run
    /// before its first call.
    /// </summary>
    private const string UtilsSource = """
        local M = {}
        function M.LoadCfgFile(path) if CFG then return CFG[path] end end
        function M.GetCombatDefineConstCfg(key) return ALLSETTING.Combat_Define_Cfg.Const[key] end
        function M.GetViewEN2IDLayer() return VIEW_LAYERS end
        return M
        """;

    /// <summary>
    /// The Bone values must match names given in MakeCharacter: b14 ends the first limb, b29 ends
    /// the second, and b5 lies on the first just past the fork.
    /// </summary>
    private const string Settings = """
        ALLSETTING = { Combat_Define_Cfg = { Const = {
          CACHEGO_COMP = { INIT_COMP_GROUP = { [1] = { 1, 8, 7, 2 } } },
        } } }
        CFG = {
          ["bounding/hero"] = {
            { Name = "hand", Bone = "b14", Position = { 0, 0, 0.1 } },
            { Name = "head", Bone = "b29", Position = { 0, 0.2, 0 }, IsNotRot = true },
            { Name = "back", Bone = "b5", RootPosition = { 0, 1.2, -0.2 }, IsRootRot = true },
          },
        }
        """;

    private ManualClock _clock = null!;
    private PlayerLoop _loop = null!;
    private string _root = null!;
    /// <summary>
    /// Not initialised in Setup: each build benchmark calls InitData and OnDestroy itself, so each
    /// call starts from a released cache.
    /// </summary>
    private CacheGameObject _single = null!;
    private readonly CacheGameObject[] _caches = new CacheGameObject[Models];
    /// <summary>
    /// Shares its index with _caches: _roots[i] is the transform of the object that carries
    /// _caches[i].
    /// </summary>
    private readonly Transform[] _roots = new Transform[Models];
    private float _t;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _root = Path.Combine(Path.GetTempPath(), "bench-entity-cache", Guid.NewGuid().ToString("N"));
        var lua = Path.Combine(_root, "install", "0aul");
        Directory.CreateDirectory(Path.Combine(lua, "utils"));
        File.WriteAllText(Path.Combine(lua, "main.lua"), "main = { Start = function() end } return main");
        File.WriteAllText(Path.Combine(lua, "utils", "callLuaUtils.lua"), UtilsSource);
        _clock = new ManualClock();
        _loop = PlayerLoop.Start(_clock, new ApplicationOptions
        {
            InstallDataPath = Path.Combine(_root, "install"),
            PersistentDataPath = Path.Combine(_root, "persistent"),
        });
        NativeGameCore.Reset();
        Udps.s_luaRawL = IntPtr.Zero;
        GameCore.AddPath(string.Format(CultureInfo.InvariantCulture, "{0}/{1}/", Application.InstallDataPath, "0aul"));
        LuaManager.Instance.Start();
        // Runs after Start, which creates the environment, and before the cache code asks for its
        // configuration.
        LuaManager.Instance.LuaEnv!.DoString(Settings);
        CacheDataManager.Instance.OnCreate();

        var shader = Shader.Register(new ShaderDescriptor("Bench/CacheLit") { Properties = [new ShaderPropertyDescriptor("_Cutoff", ShaderPropertyType.Float)] });
        var material = new Material(shader, "hero");
        _single = MakeCharacter("single", material).SceneObject.AddComponent<CacheGameObject>();
        for (var i = 0; i < Models; i++)
        {
            var model = MakeCharacter("hero" + i.ToString(CultureInfo.InvariantCulture), material);
            // A grid 20 wide, using integer division for the row: model 45 stands at x 5, z 2.
            model.Position = new Vector3(i % 20, 0, i / 20);
            var cache = model.SceneObject.AddComponent<CacheGameObject>();
            cache.InitData(CacheGoType.MODEL);
            var bones = cache.GetCacheSkinBoneInfo(true)!;
            // Resolving here keeps the first lookup out of the measured late tick, and a missing
            // socket stops the run instead of letting it time less work.
            foreach (var socket in Sockets)
                if (bones.TryGetBoneNode(SocketFile, socket, out _) is null) throw new InvalidOperationException("socket not found: " + socket);
            _caches[i] = cache;
            _roots[i] = model;
        }
        // MakeCharacter accounts for 35 nodes: the root, "Bip001", 30 bones and three parts. Nodes
        // added while resolving sockets are counted too.
        Console.WriteLine($"// character: {Count(_roots[0])} nodes, {Sockets.Length} sockets");
    }

    private static int Count(Transform node)
    {
        var n = 1;
        for (var i = 0; i < node.ChildCount; i++) n += Count(node.GetChild(i));
        return n;
    }

    /// <summary>Root, "Bip001", a spine of 15 bones and an arm of 15 off its fifth bone, a body, hair and weapon renderer.</summary>
    private static Transform MakeCharacter(string name, Material material)
    {
        var root = new SceneObject(name).Transform;
        var bip = new SceneObject(CacheSkinBoneInfo.Bip001Name).Transform;
        bip.SetParent(root, false);
        bip.LocalPosition = new Vector3(0, 1, 0);
        var bones = new Transform[Bones];
        for (var b = 0; b < Bones; b++)
        {
            var bone = new SceneObject("b" + b.ToString(CultureInfo.InvariantCulture)).Transform;
            // Bone 0 hangs from "Bip001", bone 15 from bone 4, and the others from the bone
            // before, so b16 follows b15 and the second limb forks off the first.
            var parent = b == 0 ? bip : b == Bones / 2 ? bones[4] : bones[b - 1];
            bone.SetParent(parent, false);
            bone.LocalPosition = b < Bones / 2 ? new Vector3(0, 0.1f, 0) : new Vector3(0.08f, 0, 0);
            // The turns add up along the chain: b14 has 15 of them above and including itself (45
            // in all), while b29 has 20 (60), five from the first limb and 15 from its own.
            bone.LocalRotation = MathEx.Euler(0, 0, 3);
            bones[b] = bone;
        }
        foreach (var part in new[] { "body", "hair", "weapon" })
        {
            var go = new SceneObject(part);
            // The weapon goes on b14, the bone that the "hand" socket also uses.
            go.Transform.SetParent(part == "weapon" ? bones[Bones / 2 - 1] : root, false);
            go.AddComponent<MeshRenderer>().SharedMaterials = [material];
        }
        return root;
    }

    [Benchmark]
    public CacheGameObject BuildAndRelease()
    {
        _single.InitData(CacheGoType.MODEL);
        // Called directly, so the component stays on its object and can be initialised again by
        // the next call.
        _single.OnDestroy();
        return _single;
    }

    [Benchmark]
    public CacheGameObject BuildWithSocketsAndRelease()
    {
        _single.InitData(CacheGoType.MODEL);
        var bones = _single.GetCacheSkinBoneInfo(true)!;
        // Looked up on every call, after InitData; the time above BuildAndRelease is the cost of
        // the sockets.
        foreach (var socket in Sockets) bones.TryGetBoneNode(SocketFile, socket, out _);
        _single.OnDestroy();
        return _single;
    }

    /// <summary>Every model moved and turned, then its sockets placed, as one late tick does.</summary>
    [Benchmark]
    public void LateTickTwoHundred()
    {
        // Carried over between calls, so the models keep sliding along x and turning. The reported
        // time is for all 200 models, not for one.
        _t += 1f / 60;
        var turn = MathEx.Euler(0, _t * 30f, 0);
        for (var i = 0; i < Models; i++)
        {
            _roots[i].SetPositionAndRotation(new Vector3(i % 20 + _t, 0, i / 20), turn);
            _caches[i].OnLateUpdate(1f / 60);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The spare character needs no release here, since each build benchmark ends with its own.
        foreach (var cache in _caches) cache.OnDestroy();
        CacheDataManager.DestroyInstance();
        LuaUtils.Clear();
        var lua = LuaManager.Instance;
        // These functions belong to the Lua environment, so they are released before it is
        // disposed.
        ScriptFunction.Release(lua.luaUpdate);
        ScriptFunction.Release(lua.luaApplicationQuit);
        ScriptFunction.Release(lua.luaApplicationFocus);
        ScriptFunction.Release(lua.luaApplicationPause);
        lua.LuaEnv?.Dispose(force: true);
        LuaManager.DestroyInstance();
        NativeGameCore.Reset();
        _loop.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
