using System.Numerics;
using Engine;
using Engine.Rendering;
using GameFramework;

namespace GameApp;

/// <summary>
/// The sample's lightning line: a thin beam stretched from its start point to its end point each frame (the entity's
/// line-effect operations set both), its width flickering a little. Without both points it does not draw.
/// </summary>
public sealed class LightningLine : LighteningBase
{
    private static Mesh? _cube;

    /// <summary>The beam's material (additive, tinted); set by the prefab.</summary>
    public Material? Material;

    /// <summary>The beam's thickness in world units.</summary>
    public float Width = 0.08f;

    private Transform? _beam;
    private MeshRenderer? _renderer;
    private uint _flicker = 2463534242;

    /// <summary>Whether the beam drew this frame.</summary>
    public bool Showing => _renderer is { Enabled: true };

    protected override void OnCreated()
    {
        if (_cube is null || !_cube.IsAlive) _cube = MeshPrimitives.CreateCube(1f);
        var beam = new SceneObject("beam", new Transform(), Transform) { Layer = SceneObject.Layer };
        beam.AddComponent<MeshFilter>().SharedMesh = _cube;
        _renderer = beam.AddComponent<MeshRenderer>();
        _renderer.SharedMaterial = Material;
        _renderer.Enabled = false;
        _beam = beam.Transform;
    }

    protected override void OnLateFrame()
    {
        if (_renderer is null || _beam is null) return;
        if (!HasPoints || Material is null)
        {
            _renderer.Enabled = false;
            return;
        }
        if (_renderer.SharedMaterial != Material) _renderer.SharedMaterial = Material;
        var a = startPoint!.Transform.Position;
        var b = endPoint!.Transform.Position;
        var dir = b - a;
        var length = dir.Length();
        if (length < 1e-4f)
        {
            _renderer.Enabled = false;
            return;
        }
        // A cheap xorshift, so the flicker costs nothing and repeats from run to run.
        _flicker ^= _flicker << 13;
        _flicker ^= _flicker >> 17;
        _flicker ^= _flicker << 5;
        var width = Width * (0.75f + 0.5f * (_flicker & 0xFFFF) / 65535f);
        _beam.Position = (a + b) * 0.5f;
        _beam.Rotation = MathEx.FromToRotation(MathEx.Forward, dir / length);
        _beam.LocalScale = new Vector3(width, width, length);
        _renderer.Enabled = true;
    }
}
