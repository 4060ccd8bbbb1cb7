using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Animation;
using Engine.Input;
using Engine.Rendering;

namespace GameFramework;

/// <summary>A beam bent through a third marker: the quadratic Bezier of start, middle and end, placed every physics step.</summary>
public class TwoPointLighteningCurveVersion1 : LighteningBase
{
    public static readonly int DissolveId = Shader.PropertyToID("_Dissolve");

    public SceneObject? midPoint;
    public LineRenderer? m_LineRenderer;
    public float Intensity_Dissolve = 1f;
    public int points = 5;
    public Material? material;

    protected override void OnStart()
    {
        if (m_LineRenderer is null) return;
        m_LineRenderer.ShadowCastingMode = ShadowCastingMode.Off;
        m_LineRenderer.ReceiveShadows = false;
        material = m_LineRenderer.Material;
        material?.SetFloat(DissolveId, Intensity_Dissolve);
    }

    protected override void OnEnabled()
    {
        material?.SetFloat(DissolveId, Intensity_Dissolve);
        if (m_LineRenderer is not null && m_LineRenderer.IsAlive) m_LineRenderer.Enabled = true;
    }

    protected override void OnDisabled()
    {
        if (m_LineRenderer is not null && m_LineRenderer.IsAlive) m_LineRenderer.Enabled = false;
    }

    protected override void OnFixedFrame()
    {
        if (m_LineRenderer is null || !m_LineRenderer.IsAlive || !HasPoints || midPoint is null || !midPoint.IsAlive) return;
        BezierLine.Place(m_LineRenderer, startPoint!.Transform.Position, midPoint.Transform.Position, endPoint!.Transform.Position, points);
    }
}

/// <summary>
/// A beam whose middle lags behind when the start moves and springs back, swinging (the shader bends the line by
/// "_MaxHeightInX" and "_MaxHeightInZ"), with timed dissolve-in and dissolve-out curves ("_Dissolve").
/// </summary>
public class TwoPointLighteningCurveVersion2 : LighteningBase
{
    public const string MissingRendererMessage = "Missing renderer";

    public static readonly int DissolveId = Shader.PropertyToID("_Dissolve");
    public static readonly int MaxHeightInXId = Shader.PropertyToID("_MaxHeightInX");
    public static readonly int MaxHeightInZId = Shader.PropertyToID("_MaxHeightInZ");

    /// <summary>
    /// Lets the W and S keys start the dissolve curves of components with <see cref="EnableDissolveCurve"/>, for
    /// previewing effects. Off in the game, where the player's controls own those keys.
    /// </summary>
    public static bool KeyPreview { get; set; }

    public Vector3 midPoint;
    public LineRenderer? m_LineRenderer;
    public Material? material;
    public int points = 10;
    public float AccSpeed = 1f;
    public float Speed = 1f;
    public float StartSpeed = 1f;
    public float dTime;
    public float RecoverySpeed = 1f;
    public float speed = 1f;
    public float VelocityFactor = 1f;
    public Vector3 LastFramePos;
    public Vector3 velocity;
    public Vector3 LastFrameVelocity;
    public float MaxHeightInX;
    public float MaxHeightInZ;
    public Vector2 MaxAmplitude;
    public Vector2 amplitude;
    public float time;
    public float time2;
    public bool EnableDissolveCurve;
    public float Intensity_Dissolve;
    public AnimationCurve? AcIn;
    public AnimationCurve? AcOut;
    public int DissolveInOut;
    public float Intensity_DissolveIn;
    public float Intensity_DissolveOut;
    public bool ResetMidPos;

    protected override void OnStart()
    {
        if (m_LineRenderer is null) LogUtil.LogError(MissingRendererMessage);
        else
        {
            m_LineRenderer.ShadowCastingMode = ShadowCastingMode.Off;
            m_LineRenderer.ReceiveShadows = false;
            material = m_LineRenderer.Material;
        }
        if (startPoint is not null && startPoint.IsAlive) LastFramePos = startPoint.Transform.Position;
        velocity = Vector3.Zero;
        LastFrameVelocity = Vector3.Zero;
        time = 0f;
    }

    protected override void OnEnabled()
    {
        if (m_LineRenderer is not null && m_LineRenderer.IsAlive) m_LineRenderer.Enabled = true;
    }

    protected override void OnDisabled()
    {
        if (m_LineRenderer is not null && m_LineRenderer.IsAlive) m_LineRenderer.Enabled = false;
    }

    protected override void OnFrame()
    {
        if (m_LineRenderer is null || !m_LineRenderer.IsAlive || !HasPoints || points <= 0) return;
        var dt = Time.DeltaTime;
        var s = startPoint!.Transform.Position;
        var e = endPoint!.Transform.Position;
        BezierLine.Place(m_LineRenderer, s, midPoint, e, points + 1);
        Recover(s, e, dt);
        Swing(s, dt);
        Dissolve(dt);
        if (EnableDissolveCurve)
        {
            if (KeyPreview && Input.GetKeyDown(KeyCode.W))
            {
                time2 = 0f;
                DissolveInOut = 1;
            }
            else if (KeyPreview && Input.GetKeyDown(KeyCode.S))
            {
                time2 = 0f;
                DissolveInOut = 2;
            }
        }
        else DissolveInOut = 0;
    }

    public Vector2 getAmplitude(Vector3 velocity) => new(-velocity.X * VelocityFactor, -velocity.Z * VelocityFactor);

    // The middle point goes back to a quarter of the way from start to end, faster the longer it is away.
    private void Recover(Vector3 s, Vector3 e, float dt)
    {
        var target = (s + (s + e) * 0.5f) * 0.5f;
        if (!ResetMidPos)
        {
            midPoint = target;
            ResetMidPos = true;
            return;
        }
        midPoint = MathEx.MoveTowards(midPoint, target, Speed * dt);
        dTime += dt;
        Speed = StartSpeed + dTime * AccSpeed;
        var distance = Vector3.Distance(midPoint, target);
        if (distance < 1f) dTime = 0.1f;
        if (distance > 20f) midPoint = target;
    }

    // The beam swings against the start's motion and settles while it stands.
    private void Swing(Vector3 s, float dt)
    {
        // A paused frame has no velocity: dividing by its zero step would leave NaN in the swing for good.
        if (dt > 0f)
        {
            velocity = (s - LastFramePos) / dt;
            LastFramePos = s;
            var now = velocity.Length();
            var last = LastFrameVelocity.Length();
            if (now > last || (now == last && now != 0f))
            {
                time = 0f;
                var target = getAmplitude(velocity);
                MaxAmplitude = new Vector2(MathEx.Lerp(MaxAmplitude.X, target.X, 0.5f), MathEx.Lerp(MaxAmplitude.Y, target.Y, 0.5f));
            }
            LastFrameVelocity = velocity;
            time += dt;
            var k = MathEx.Clamp01(time * RecoverySpeed);
            amplitude = new Vector2(MathEx.Lerp(MaxAmplitude.X, 0f, k), MathEx.Lerp(MaxAmplitude.Y, 0f, k));
            if (velocity.LengthSquared() < 1e-10f)
            {
                var wave = MathF.Sin(time * 2f * MathF.PI * speed);
                MaxHeightInX = amplitude.X * wave;
                MaxHeightInZ = amplitude.Y * wave;
            }
            else
            {
                MaxHeightInX = amplitude.X;
                MaxHeightInZ = amplitude.Y;
            }
        }
        material?.SetFloat(MaxHeightInXId, MaxHeightInX);
        material?.SetFloat(MaxHeightInZId, MaxHeightInZ);
    }

    private void Dissolve(float dt)
    {
        if (DissolveInOut == 0)
        {
            material?.SetFloat(DissolveId, Intensity_Dissolve);
            return;
        }
        time2 += dt;
        if (DissolveInOut == 1)
        {
            var v = AcIn?.Evaluate(time2) ?? 1f;
            Intensity_DissolveIn = v;
            material?.SetFloat(DissolveId, v);
            if (v >= 1f)
            {
                DissolveInOut = 0;
                Intensity_Dissolve = v;
            }
        }
        else if (DissolveInOut == 2)
        {
            var v = AcOut?.Evaluate(time2) ?? 0f;
            Intensity_DissolveOut = v;
            material?.SetFloat(DissolveId, v);
            if (v <= 0f)
            {
                DissolveInOut = 0;
                Intensity_Dissolve = v;
            }
        }
    }
}

/// <summary>The quadratic Bezier line of the curve versions, its point list borrowed from the list pool.</summary>
internal static class BezierLine
{
    /// <summary>Points for t from 0 in steps of 1 / <paramref name="divisions"/> while t is at most 1 (t summed in single precision).</summary>
    public static void Place(LineRenderer line, Vector3 s, Vector3 m, Vector3 e, int divisions)
    {
        var list = ListPool<Vector3>.Get();
        var step = 1f / divisions;
        // A step too small to move t (or none) would never end: such a line gets its two ends only.
        if (!(step > 0f) || divisions > 100_000) step = 1f;
        for (var t = 0f; t <= 1f; t += step)
            list.Add(Vector3.Lerp(Vector3.Lerp(s, m, t), Vector3.Lerp(m, e, t), t));
        line.SetPositions(CollectionsMarshal.AsSpan(list));
        ListPool<Vector3>.Release(list);
    }
}
