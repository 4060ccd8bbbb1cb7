using System.Numerics;
using Engine;
using Engine.Rendering;

namespace DecalSystem;

/// <summary>
/// A box that marks the opaque objects inside it with its data's material: a projection matrix (world to the box's
/// 0..1 space) and six clipping planes, recomputed when the data or the transform changes. Registered with the
/// <see cref="DecalManager"/> while enabled. A projector on the same object gives the projection its frustum; its
/// matrix then also takes the decal's world-to-local transform, so such a decal projects where it stands.
/// </summary>
public sealed class Decal : Behaviour
{
    public const float kDefaultScale = 0.5f;

    /// <summary>The box's 12 triangles over its 8 corners, for authoring views.</summary>
    public static readonly int[] s_frustumTriangles = [0, 1, 2, 2, 1, 3, 0, 4, 1, 1, 4, 5, 1, 5, 3, 3, 5, 7, 3, 7, 2, 2, 7, 6, 2, 6, 0, 0, 6, 4, 6, 7, 4, 4, 7, 5];

    public DecalData? decalData;
    private Matrix4x4 m_Matrix = Matrix4x4.Identity;
    private readonly Plane[] m_ClipPlanes = new Plane[6];
    private DecalData? m_PreviousDecalData;
    private Projector? m_Projector;
    public readonly Vector3[] m_frustumVertices = new Vector3[8];

    /// <summary>World to the box's space (x and y 0..1 across the box), for the shader; row-vector form like every engine matrix.</summary>
    public Matrix4x4 matrix => m_Matrix;

    public ReadOnlySpan<Plane> clipPlanes => m_ClipPlanes;

    /// <summary>The data, or null once it was destroyed.</summary>
    public DecalData? Data => EngineObject.IsNull(decalData) ? null : decalData;

    protected override void OnEnabled() => DecalManager.RegisterDecal(this);

    protected override void OnDisabled() => DecalManager.UnregisterDecal(this);

    protected override void OnStart() => m_Projector = SceneObject.GetComponent<Projector>();

    protected override void OnLateFrame() => Refresh();

    /// <summary>The per-frame step: the depth into the local z scale, then the frustum when the data or the transform changed.</summary>
    public void Refresh()
    {
        var data = Data;
        if (data is null) return;
        var scale = Transform.LocalScale;
        if (data.depth != scale.Z) Transform.LocalScale = new Vector3(scale.X, scale.Y, data.depth);
        if (!ReferenceEquals(data, m_PreviousDecalData))
        {
            m_PreviousDecalData = data;
            UpdateFrustum();
        }
        else if (Transform.HasChanged) UpdateFrustum();
    }

    /// <summary>
    /// Places the decal at <paramref name="position"/> looking along <paramref name="direction"/> (a zero direction keeps
    /// the rotation), x and y scaled by <paramref name="scale"/> and z by the data's depth (1 without data).
    /// </summary>
    public void SetTransform(Vector3 position, Vector3 direction, Vector2 scale)
    {
        Transform.Position = position;
        var forward = MathEx.SafeNormalize(direction);
        if (forward != Vector3.Zero) Transform.Rotation = MathEx.LookRotation(forward);
        Transform.LocalScale = new Vector3(scale.X, scale.Y, Data?.depth ?? 1f);
    }

    /// <summary>Recomputes the matrix and the planes now (the transform's change flag is cleared: they follow it).</summary>
    public void UpdateFrustum()
    {
        var projector = EngineObject.IsNull(m_Projector) ? null : m_Projector;
        m_Matrix = projector is null ? BoxMatrix() : ProjectorMatrix(projector!);
        UpdatePlanes();
        Transform.HasChanged = false;
    }

    // Column-vector entries (P[row, column]) of our row-vector matrices are the transposed ones: Prc is M(c+1)(r+1).
    private Matrix4x4 BoxMatrix()
    {
        var lz = Transform.LocalScale.Z;
        var n = MathF.Max(lz, float.Epsilon);
        var f = Data?.farClipPlane ?? 100f;
        const float s = kDefaultScale;
        var p = Ortho(-s, s, -s, s, n, f);
        p.M11 *= 0.5f;                 // P00
        p.M22 *= 0.5f;                 // P11
        p.M31 += 0.5f * p.M34;         // P02 += 0.5 P32
        p.M32 += 0.5f * p.M34;         // P12 += 0.5 P32
        p.M41 += 0.5f * p.M44;         // P03 += 0.5 P33
        p.M42 += 0.5f * p.M44;         // P13 += 0.5 P33
        p.M33 = lz / (f - n);          // P22
        p.M43 = -lz / (f - n);         // P23
        return Transform.WorldToLocalMatrix * p;
    }

    private Matrix4x4 ProjectorMatrix(Projector projector)
    {
        float near = projector.NearClipPlane, far = projector.FarClipPlane;
        Matrix4x4 p;
        if (projector.Orthographic)
        {
            var a = projector.AspectRatio * projector.OrthographicSize;
            var o = projector.OrthographicSize;
            p = Ortho(a, -a, o, -o, near, far);
        }
        else p = Perspective(projector.FieldOfView, projector.AspectRatio, near, far);
        var m = p;
        m.M11 = -0.5f * p.M11;            // M00
        m.M22 = -0.5f * p.M22;            // M11
        m.M31 = p.M31 + 0.5f * p.M34;     // M02
        m.M32 = p.M32 + 0.5f * p.M34;     // M12
        m.M41 = p.M41 + 0.5f * p.M44;     // M03
        m.M42 = p.M42 + 0.5f * p.M44;     // M13
        m.M33 = 1f / (far - near);        // M22
        m.M43 = -near / (far - near);     // M23
        return Transform.WorldToLocalMatrix * m;
    }

    private void UpdatePlanes()
    {
        const float s = kDefaultScale;
        var d = Transform.LocalScale.Z;
        var t = Transform;
        var c0 = t.TransformPoint(new Vector3(-s, s, d));
        var c1 = t.TransformPoint(new Vector3(-s, -s, d));
        var c2 = t.TransformPoint(new Vector3(s, s, d));
        var c3 = t.TransformPoint(new Vector3(s, -s, d));
        var c4 = t.TransformPoint(new Vector3(-s, s, 0f));
        var c5 = t.TransformPoint(new Vector3(-s, -s, 0f));
        var c6 = t.TransformPoint(new Vector3(s, s, 0f));
        var c7 = t.TransformPoint(new Vector3(s, -s, 0f));
        m_ClipPlanes[0] = Plane.CreateFromVertices(c0, c1, c4);
        m_ClipPlanes[1] = Plane.CreateFromVertices(c3, c2, c7);
        m_ClipPlanes[2] = Plane.CreateFromVertices(c2, c0, c6);
        m_ClipPlanes[3] = Plane.CreateFromVertices(c1, c3, c5);
        m_ClipPlanes[4] = Plane.CreateFromVertices(c0, c2, c1);
        m_ClipPlanes[5] = Plane.CreateFromVertices(c4, c5, c6);
    }

    /// <summary>The corners of the projector's frustum, for authoring views (the frame step does not use them).</summary>
    public void UpdateProjectorFrustumVertices()
    {
        if (EngineObject.IsNull(m_Projector)) return;
        var p = m_Projector!;
        float n = p.NearClipPlane, f = p.FarClipPlane;
        float xn, yn, xf, yf;
        if (p.Orthographic)
        {
            xn = xf = p.AspectRatio * p.OrthographicSize;
            yn = yf = p.OrthographicSize;
        }
        else
        {
            var tan = MathF.Tan(p.FieldOfView * 0.5f * MathEx.Deg2Rad);
            yn = n * tan;
            yf = f * tan;
            xn = yn * p.AspectRatio;
            xf = yf * p.AspectRatio;
        }
        var t = Transform;
        m_frustumVertices[0] = t.TransformPoint(new Vector3(-xf, yf, f));
        m_frustumVertices[1] = t.TransformPoint(new Vector3(-xf, -yf, f));
        m_frustumVertices[2] = t.TransformPoint(new Vector3(xf, yf, f));
        m_frustumVertices[3] = t.TransformPoint(new Vector3(xf, -yf, f));
        m_frustumVertices[4] = t.TransformPoint(new Vector3(-xn, yn, n));
        m_frustumVertices[5] = t.TransformPoint(new Vector3(-xn, -yn, n));
        m_frustumVertices[6] = t.TransformPoint(new Vector3(xn, yn, n));
        m_frustumVertices[7] = t.TransformPoint(new Vector3(xn, -yn, n));
    }

    /// <summary>An orthographic projection (clip depth -1..1) in row-vector form.</summary>
    internal static Matrix4x4 Ortho(float left, float right, float bottom, float top, float near, float far)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 2f / (right - left);
        m.M22 = 2f / (top - bottom);
        m.M33 = -2f / (far - near);
        m.M41 = -(right + left) / (right - left);
        m.M42 = -(top + bottom) / (top - bottom);
        m.M43 = -(far + near) / (far - near);
        return m;
    }

    /// <summary>A perspective projection (vertical field of view in degrees, clip depth -1..1) in row-vector form.</summary>
    internal static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var cot = 1f / MathF.Tan(fovDegrees * 0.5f * MathEx.Deg2Rad);
        var m = default(Matrix4x4);
        m.M11 = cot / aspect;
        m.M22 = cot;
        m.M33 = -(far + near) / (far - near);
        m.M34 = -1f;
        m.M43 = -2f * far * near / (far - near);
        return m;
    }
}
