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
internal sealed class DebugOverlay : Behaviour, MyProfiler.IInGameDebugWindow
{
    public const KeyCode ToggleKey = KeyCode.Tab;
    private const float Refresh = 0.5f;

    private float _sum;
    private int _count;
    private int _idle = -1;
    private int _inUse = -1;
    private int _entities = -1;
    // The figures change at every refresh: their lines are written in place instead of made anew.
    private readonly OverlayLineText _frameLine = new();
    private readonly OverlayLineText _resourceLine = new();
    private readonly OverlayLineText _cameraLine = new();
    private readonly OverlayLineText _effectsLine = new();
    private string _poolText = string.Empty;

    public DebugOverlay()
    {
        "frame -- ms".CopyTo(_frameLine.Buffer);
        _frameLine.Commit("frame -- ms".Length);
    }

    /// <summary>Whether the lines draw (they are still worked out, so a toggle shows current values).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>The profiler's switch of the lines, apart from Tab's: the lines draw while both are on.</summary>
    public bool WindowVisible { get; set; } = true;

    protected override void OnLateFrame()
    {
        if (Input.GetKeyDown(ToggleKey)) Visible = !Visible;
        _sum += Time.UnscaledDeltaTime;
        _count++;
        if (_sum >= Refresh)
        {
            var ms = _sum / _count * 1000f;
            var buffer = _frameLine.Buffer;
            var n = 0;
            if (Append(buffer, ref n, "frame ") && OverlayLineText.TryWriteFixed(buffer[n..], ms, 1, out var a) && Skip(ref n, a)
                && Append(buffer, ref n, " ms (") && OverlayLineText.TryWriteFixed(buffer[n..], 1000f / ms, 0, out a) && Skip(ref n, a)
                && Append(buffer, ref n, " fps)  ") && OverlayLineText.TryWriteWhole(buffer[n..], Screen.Width, out a) && Skip(ref n, a)
                && Append(buffer, ref n, "x") && OverlayLineText.TryWriteWhole(buffer[n..], Screen.Height, out a) && Skip(ref n, a) && Append(buffer, ref n, "  frames ")
                && OverlayLineText.TryWriteGrouped(buffer[n..], Time.FrameCount, out a) && Skip(ref n, a) && Append(buffer, ref n, "  heap ")
                && TryWriteSize(GC.GetTotalMemory(false), buffer[n..], out a) && Skip(ref n, a))
                _frameLine.Commit(n);
            WriteResourceLine();
            WriteCameraLine();
            WriteEffectsLine();

            _sum = 0f;
            _count = 0;
        }
        UpdatePoolLine();
        if (!Visible || !WindowVisible) return;
        var top = Screen.Height - 10f;
        OverlayText.Draw(_frameLine.Text, new Vector2(10f, top), 20);
        OverlayText.Draw(_poolText, new Vector2(10f, top - 26f), 20);
        OverlayText.Draw(_resourceLine.Text, new Vector2(10f, top - 52f), 20);
        OverlayText.Draw(_cameraLine.Text, new Vector2(10f, top - 78f), 20);
        OverlayText.Draw(_effectsLine.Text, new Vector2(10f, top - 104f), 20);
    }

    /// <summary>The effects whose culling has paused them, as the debug line says it.</summary>
    public static string EffectsLine()
        => string.Create(CultureInfo.InvariantCulture, $"effects paused off screen {ParticleProfile.ParticleCulling.CulledCount}");

    private void WriteEffectsLine()
    {
        var buffer = _effectsLine.Buffer;
        var n = 0;
        if (Append(buffer, ref n, "effects paused off screen ") && OverlayLineText.TryWriteWhole(buffer[n..], ParticleProfile.ParticleCulling.CulledCount, out var a) && Skip(ref n, a))
            _effectsLine.Commit(n);
    }

    private void WriteCameraLine()
    {
        var buffer = _cameraLine.Buffer;
        var n = 0;
        if (!CombatCameraManager.HasInstance() || CombatCameraManager.Instance.GetCurCamera() is not { } rig)
        {
            if (Append(buffer, ref n, "camera: no rig")) _cameraLine.Commit(n);
            return;
        }
        var manager = CombatCameraManager.Instance;
        var type = (CustomCameraType)manager.CurCamType;
        var ok = Append(buffer, ref n, "camera ") && Enum.TryFormat(type, buffer[n..], out var a) && Skip(ref n, a)
                 && Append(buffer, ref n, " ") && Append(buffer, ref n, rig.m_FileName ?? "") && Append(buffer, ref n, "  ");
        if (manager.GetBlendObj() is { } b && b.IsBlend() && b.GetBlendValue() < 1f)
            ok = ok && Append(buffer, ref n, "blend ") && Append(buffer, ref n, BlendName(b.GetBlendType())) && Append(buffer, ref n, " ")
                 && OverlayLineText.TryWriteFixed(buffer[n..], b.GetBlendValue(), 2, out a) && Skip(ref n, a);
        else ok = ok && Append(buffer, ref n, "no blend");
        if (manager.GetExtentionMgr()?.WallCollideExtention is { LastHit: true } w)
            ok = ok && Append(buffer, ref n, "  wall hit at (") && OverlayLineText.TryWriteFixed(buffer[n..], w.LastHitPoint.X, 1, out a) && Skip(ref n, a)
                 && Append(buffer, ref n, ", ") && OverlayLineText.TryWriteFixed(buffer[n..], w.LastHitPoint.Y, 1, out a) && Skip(ref n, a)
                 && Append(buffer, ref n, ", ") && OverlayLineText.TryWriteFixed(buffer[n..], w.LastHitPoint.Z, 1, out a) && Skip(ref n, a)
                 && Append(buffer, ref n, ")");
        else ok = ok && Append(buffer, ref n, "  no wall");
        if (ok) _cameraLine.Commit(n);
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

    private void WriteResourceLine()
    {
        var bundles = AssetBundleManager.HasInstance() ? AssetBundleManager.Instance : null;
        var bundleCount = bundles?.LoadedBundleCount ?? 0;
        var keys = bundles?.LiveLoadKeyCount ?? 0;
        var lua = LuaManager.HasInstance() ? LuaMemory(LuaManager.Instance.LuaEnv) : 0;
        // The scale the scene is drawn at (dynamic resolution may draw it at another than the one set).
        var scale = Camera.Main is { } camera ? RenderScaling.For(camera).Width : 1f;
        var buffer = _resourceLine.Buffer;
        var n = 0;
        if (Append(buffer, ref n, "bundles ") && OverlayLineText.TryWriteWhole(buffer[n..], bundleCount, out var a) && Skip(ref n, a)
            && Append(buffer, ref n, "  load keys ") && OverlayLineText.TryWriteWhole(buffer[n..], keys, out a) && Skip(ref n, a) && Append(buffer, ref n, "  lua ")
            && TryWriteSize(lua, buffer[n..], out a) && Skip(ref n, a)
            && Append(buffer, ref n, "  drawn at ") && OverlayLineText.TryWriteFixed(buffer[n..], scale, 2, out a) && Skip(ref n, a))
            _resourceLine.Commit(n);
    }

    private static bool Skip(ref int at, int written)
    {
        at += written;
        return true;
    }

    private static bool Append(Span<char> buffer, ref int at, string text)
    {
        if (!text.AsSpan().TryCopyTo(buffer[at..])) return false;
        at += text.Length;
        return true;
    }

    /// <summary>The size as <see cref="LuaCallUtils.SizeFormat"/> gives it, written into <paramref name="into"/>.</summary>
    private static bool TryWriteSize(float bytes, Span<char> into, out int written)
    {
        if (bytes >= LuaCallUtils.SHOW_SIZE_GB || bytes >= LuaCallUtils.SHOW_SIZE_MB)
        {
            var gb = bytes >= LuaCallUtils.SHOW_SIZE_GB;
            if (!OverlayLineText.TryWriteFixed(into, bytes / (gb ? LuaCallUtils.SIZE_GB : LuaCallUtils.SIZE_MB), 2, out written) || written >= into.Length) return false;
            into[written++] = gb ? 'G' : 'M';
            return true;
        }
        if (!OverlayLineText.TryWriteWhole(into, (int)MathF.Ceiling(bytes / LuaCallUtils.SIZE_KB), out written) || written >= into.Length) return false;
        into[written++] = 'K';
        return true;
    }

    /// <summary>Bytes (to the kilobyte) the Lua environment's collector holds; 0 without an environment.</summary>
    public static long LuaMemory(Engine.Scripting.ScriptEnvironment? env) => env?.MemoryBytes ?? 0;
}
