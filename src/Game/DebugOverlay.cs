using System.Globalization;
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Input;
using Engine.Rendering;
using GameFramework;

namespace GameApp;

/// <summary>
/// The debug lines in the top-left corner, shown from the start (Tab hides and shows them), light on a dark edge so
/// they read over the scene and the loading screen alike: frame time averaged over half a second, the registered
/// entities, the scene-object pool's idle and in-use models, loaded bundles, load keys in use, the Lua heap, the
/// scale the scene is drawn at, the combat camera (its rig and file, the blend running and whether a wall pulls
/// it in), and the effects paused because they are off screen. Each change of the pool line is also logged, so a run without a window shows the pool at work.
/// </summary>
internal sealed class DebugOverlay : Behaviour
{
    public const KeyCode ToggleKey = KeyCode.Tab;
    private const float Refresh = 0.5f;

    private float _sum;
    private int _count;
    private int _idle = -1;
    private int _inUse = -1;
    private int _entities = -1;
    private string _frameText = "frame -- ms";
    private string _poolText = string.Empty;
    private string _resourceText = string.Empty;
    private string _cameraText = string.Empty;
    private string _effectsText = string.Empty;

    /// <summary>Whether the lines draw (they are still worked out, so a toggle shows current values).</summary>
    public bool Visible { get; set; } = true;

    protected override void OnLateFrame()
    {
        if (Input.GetKeyDown(ToggleKey)) Visible = !Visible;
        _sum += Time.UnscaledDeltaTime;
        _count++;
        if (_sum >= Refresh)
        {
            var ms = _sum / _count * 1000f;
            var frames = LuaCallUtils.FormatNum(Time.FrameCount);
            var heap = LuaCallUtils.SizeFormat(GC.GetTotalMemory(false));
            _frameText = string.Create(CultureInfo.InvariantCulture, $"frame {ms:0.0} ms ({1000f / ms:0} fps)  {Screen.Width}x{Screen.Height}  frames {frames}  heap {heap}");
            _resourceText = ResourceLine();
            _cameraText = CameraLine();
            _effectsText = EffectsLine();
            _sum = 0f;
            _count = 0;
        }
        UpdatePoolLine();
        if (!Visible) return;
        var top = Screen.Height - 10f;
        OverlayText.Draw(_frameText, new Vector2(10f, top), 20);
        OverlayText.Draw(_poolText, new Vector2(10f, top - 26f), 20);
        OverlayText.Draw(_resourceText, new Vector2(10f, top - 52f), 20);
        OverlayText.Draw(_cameraText, new Vector2(10f, top - 78f), 20);
        OverlayText.Draw(_effectsText, new Vector2(10f, top - 104f), 20);
    }

    /// <summary>The effects whose culling has paused them, as the debug line says it.</summary>
    public static string EffectsLine()
        => string.Create(CultureInfo.InvariantCulture, $"effects paused off screen {ParticleProfile.ParticleCulling.CulledCount}");

    private static string CameraLine()
    {
        if (!CombatCameraManager.HasInstance() || CombatCameraManager.Instance.GetCurCamera() is not { } rig) return "camera: no rig";
        var manager = CombatCameraManager.Instance;
        var type = (CustomCameraType)manager.CurCamType;
        var blend = manager.GetBlendObj() is { } b && b.IsBlend() && b.GetBlendValue() < 1f
            ? string.Create(CultureInfo.InvariantCulture, $"blend {BlendName(b.GetBlendType())} {b.GetBlendValue():0.00}")
            : "no blend";
        var wall = manager.GetExtentionMgr()?.WallCollideExtention is { LastHit: true } w
            ? string.Create(CultureInfo.InvariantCulture, $"wall hit at ({w.LastHitPoint.X:0.0}, {w.LastHitPoint.Y:0.0}, {w.LastHitPoint.Z:0.0})")
            : "no wall";
        return $"camera {type} {rig.m_FileName}  {blend}  {wall}";
    }

    private static string BlendName(int type) => type switch { 0 => "straight", 1 => "circle", 2 => "brain", 3 => "cut-x", _ => "?" };

    private void UpdatePoolLine()
    {
        var pool = GameObjectPool.HasInstance() ? GameObjectPool.Instance : null;
        var idle = pool?.IdleCount ?? 0;
        var inUse = pool?.InUseCount ?? 0;
        var entities = EntityManager.HasInstance() ? EntityManager.Instance.GetEntities()?.Count ?? 0 : 0;
        if (idle == _idle && inUse == _inUse && entities == _entities) return;
        _idle = idle;
        _inUse = inUse;
        _entities = entities;
        _poolText = string.Create(CultureInfo.InvariantCulture, $"pool idle {idle}  in use {inUse}  entities {entities}");
        Log.Info(_poolText);
    }

    private static string ResourceLine()
    {
        var bundles = AssetBundleManager.HasInstance() ? AssetBundleManager.Instance : null;
        var bundleCount = bundles?.GetAssetBundleCaheDic().Count ?? 0;
        var keys = bundles?.LiveLoadKeyCount ?? 0;
        var lua = LuaManager.HasInstance() ? LuaMemory(LuaManager.Instance.LuaEnv) : 0;
        // The scale the scene is drawn at (dynamic resolution may draw it at another than the one set).
        var scale = Camera.Main is { } camera ? RenderScaling.For(camera).Width : 1f;
        return string.Create(CultureInfo.InvariantCulture, $"bundles {bundleCount}  load keys {keys}  lua {LuaCallUtils.SizeFormat(lua)}  drawn at {scale:0.00}");
    }

    /// <summary>Bytes (to the kilobyte) the Lua environment's collector holds; 0 without an environment.</summary>
    public static long LuaMemory(Engine.Scripting.ScriptEnvironment? env)
    {
        if (env is null || env.IsDisposed || env.StatePointer == IntPtr.Zero) return 0;
        var lua = KeraLua.Lua.FromIntPtr(env.StatePointer);
        return lua.GarbageCollector(KeraLua.LuaGC.Count, 0) * 1024L;
    }
}
