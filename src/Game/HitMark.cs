using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using GameFramework;

namespace GameApp;

/// <summary>
/// The sample's hit effect: a ring decal on the ground under where it is put (found by a ray cast down to the
/// "Ground" layer) that fades
/// and grows along its decal curves, lying flat whatever turns the effect, and a spark that spirals up leaving a
/// trail. Each time the pooled effect is shown it plays again from the start; the effect's trail clearer wipes the
/// spark's trail when it is put away, so it does not streak from the last hit.
/// </summary>
public sealed class HitMark : Behaviour
{
    private static Mesh? _quad;

    /// <summary>The decal's material (effect shader, faded through its property block).</summary>
    public Material? Material;

    /// <summary>The spark trail's material.</summary>
    public Material? TrailMaterial;

    /// <summary>The decal's width at its largest, in world units.</summary>
    public float Size = 1.6f;

    private SimpleDecalSystem? _decal;
    private Transform? _spark;
    private Vector3 _ground;
    private float _age;
    private bool _pending;

    /// <summary>The decal component (the effect-duration helper reads its time).</summary>
    public SimpleDecalSystem? Decal => _decal;

    /// <summary>Where the last hit put the decal.</summary>
    public Vector3 GroundPoint => _ground;

    protected override void OnCreated()
    {
        if (_quad is null || !_quad.IsAlive) _quad = MeshPrimitives.CreateQuad(1f);
        var mark = new SceneObject("mark", new Transform(), Transform) { Layer = SceneObject.Layer };
        mark.AddComponent<MeshFilter>().SharedMesh = _quad;
        mark.AddComponent<MeshRenderer>().SharedMaterial = Material;
        mark.AddComponent<EffectFixedRotate>().m_Rotation = new Vector3(90f, 0f, 0f);
        _decal = mark.AddComponent<SimpleDecalSystem>();
        _decal.timeScale = 0.6f;
        _decal.scaleRate = Size;
        _decal.curveScale = Engine.Animation.AnimationCurve.EaseInOut(0f, 0.45f, 1f, 1f);
        var spark = new SceneObject("spark", new Transform(), Transform) { Layer = SceneObject.Layer };
        var trail = spark.AddComponent<TrailRenderer>();
        trail.SharedMaterial = TrailMaterial;
        trail.Time = 0.3f;
        trail.StartWidth = 0.14f;
        trail.EndWidth = 0f;
        trail.MinVertexDistance = 0.05f;
        _spark = spark.Transform;
    }

    protected override void OnEnabled() => _pending = true;

    protected override void OnFrame()
    {
        if (_decal is null || _spark is null) return;
        if (_pending)
        {
            _pending = false;
            _age = 0f;
            var from = Transform.Position + new Vector3(0f, 0.5f, 0f);
            var ground = 1 << Layers.NameToLayer("Ground");
            _ground = PhysicsQuery.Raycast(from, MathEx.Down, out var hit, 20f, ground) ? hit.Point : new Vector3(from.X, 0f, from.Z);
            _decal.Transform.Position = _ground + new Vector3(0f, 0.03f, 0f);
            _decal.PlayAlphaAnimation();
            _decal.PlayScaleAnimation();
            _spark.Position = _ground;
        }
        _age += Time.DeltaTime;
        if (_age > 0.8f) return;
        var (sin, cos) = MathF.SinCos(_age * 14f);
        _spark.Position = _ground + new Vector3(sin * 0.35f, _age * 2.5f, cos * 0.35f);
    }
}
