using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Particles;
using Engine.Rendering;

namespace GameFramework;

/// <summary>Float vector helpers, rounding and layer setters for the program's own code (not for scripts).</summary>
public static class Vessik_Math
{
    public const string HideLayerName = "Hide";
    public const string SkillIndicatorTag = "SCI";

    // ---- vectors ----

    public static float Dot3(Vector3 a, Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
    public static float Dot3(ref Vector3 a, ref Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>The 3-D dot product; the 4-vector's w is ignored.</summary>
    public static float Dot3(Vector3 a, Vector4 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
    public static float Dot3(ref Vector3 a, ref Vector4 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    public static float DotXZ(Vector3 a, Vector3 b) => a.X * b.X + a.Z * b.Z;
    public static float DotXZ(ref Vector3 a, ref Vector3 b) => a.X * b.X + a.Z * b.Z;

    public static float XZSqrMagnitude(Vector3 a, Vector3 b) => XZSqrMagnitude(ref a, ref b);

    public static float XZSqrMagnitude(ref Vector3 a, ref Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    public static float XZSqrMagnitude(Vector3 a) => a.X * a.X + a.Z * a.Z;

    public static float XZMagnitude(Vector3 a, Vector3 b) => MathF.Sqrt(XZSqrMagnitude(ref a, ref b));
    public static float XZMagnitude(Vector3 a) => MathF.Sqrt(XZSqrMagnitude(a));

    public static Vector2 xz(Vector3 a) => new(a.X, a.Z);

    public static Vector3 toVec3(Vector4 a) => new(a.X, a.Y, a.Z);
    public static Vector4 toVec4(Vector3 v, float a) => new(v.X, v.Y, v.Z, a);

    /// <summary>Componentwise interpolation with the parameter clamped to [0, 1].</summary>
    public static Vector2 Lerp(Vector2 left, Vector2 right, float lerp)
        => new(MathEx.Lerp(left.X, right.X, lerp), MathEx.Lerp(left.Y, right.Y, lerp));

    public static Vector3 Lerp(Vector3 left, Vector3 right, float lerp)
        => new(MathEx.Lerp(left.X, right.X, lerp), MathEx.Lerp(left.Y, right.Y, lerp), MathEx.Lerp(left.Z, right.Z, lerp));

    public static Vector4 Lerp(Vector4 left, Vector4 right, float lerp) => new(
        MathEx.Lerp(left.X, right.X, lerp), MathEx.Lerp(left.Y, right.Y, lerp),
        MathEx.Lerp(left.Z, right.Z, lerp), MathEx.Lerp(left.W, right.W, lerp));

    public static Vector3 Mul(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);
    public static Vector3 Mul(ref Vector3 a, ref Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);
    public static Vector3 Mul(Vector3 a, Vector3 b, float f) => new(a.X * b.X * f, a.Y * b.Y * f, a.Z * b.Z * f);
    public static Vector3 Mul(ref Vector3 a, ref Vector3 b, float f) => new(a.X * b.X * f, a.Y * b.Y * f, a.Z * b.Z * f);

    /// <summary>Turns a vector about Y by an angle in radians (clockwise seen from above for +X right, +Z forward).</summary>
    public static Vector3 RotateY(Vector3 v, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return new Vector3(v.X * c + v.Z * s, v.Y, v.Z * c - v.X * s);
    }

    /// <summary>True when the matrix's basis flips handedness (a negative scale on an odd number of axes).</summary>
    public static bool isMirror(Matrix4x4 m)
    {
        // System.Numerics keeps the basis vectors in the rows; the sign of the triple product is the same either way.
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        return Vector3.Dot(MathEx.SafeNormalize(Vector3.Cross(x, y)), MathEx.SafeNormalize(z)) < 0;
    }

    public static string ToString2(Vector3 a) => string.Format(CultureInfo.InvariantCulture, "({0},{1},{2})", a.X, a.Y, a.Z);

    /// <summary>The signed angle in degrees from A − P to B − P on the (x, z) plane, counter-clockwise positive.</summary>
    public static float GetAngle2D(Vector3 P, Vector3 A, Vector3 B)
    {
        var from = new Vector3(A.X - P.X, A.Z - P.Z, 0f);
        var to = new Vector3(B.X - P.X, B.Z - P.Z, 0f);
        return MathEx.SignedAngle(from, to, Vector3.UnitZ);
    }

    // ---- rounding ----

    /// <summary>Nearest integer, halves away from zero.</summary>
    public static double Round(double x) => Math.Truncate(x >= 0 ? x + 0.5 : x - 0.5);

    /// <summary>Nearest integer, halves away from zero.</summary>
    public static int RoundToInt(double x) => (int)(x >= 0 ? x + 0.5 : x - 0.5);

    // ---- layers ----

    public static bool IsGameObjHidden(SceneObject go) => Layers.LayerToName(go.Layer) == HideLayerName;

    /// <summary>Sets the layer of an object and its subtree by layer name.</summary>
    public static void SetLayer(SceneObject go, string layerName, bool bFileSkillIndicator)
    {
        var layer = Layers.NameToLayer(layerName);
        if (layer < 0)
        {
            LogUtil.LogError("SetLayer: no layer named " + layerName);
            return;
        }
        SetLayerRecursively(go, layer, bFileSkillIndicator);
    }

    public static void SetLayer(SceneObject go, int layer, bool bFileSkillIndicator) => SetLayerRecursively(go, layer, bFileSkillIndicator);

    /// <summary>
    /// Sets the layer of an object and, depth first, of its children. With <paramref name="bFileSkillIndicator"/>
    /// set, an object tagged as a skill indicator keeps its layer and so does its whole subtree.
    /// </summary>
    public static void SetLayerRecursively(SceneObject go, int layer, bool bFileSkillIndicator)
    {
        if (bFileSkillIndicator && go.CompareTag(SkillIndicatorTag)) return;
        go.Layer = layer;
        var node = go.Transform;
        for (var i = 0; i < node.ChildCount; i++)
            SetLayerRecursively(node.GetChild(i).SceneObject, layer, bFileSkillIndicator);
    }

    /// <summary>Sets the layer of an object and its subtree by name, particle objects getting the second layer.</summary>
    public static void SetLayer(SceneObject go, string layerName, string layerNameParticles, bool bFileSkillIndicator)
    {
        var layer = Layers.NameToLayer(layerName);
        var layerParticles = Layers.NameToLayer(layerNameParticles);
        if (layer < 0 || layerParticles < 0)
        {
            LogUtil.LogError($"SetLayer: no layer named {(layer < 0 ? layerName : layerNameParticles)}");
            return;
        }
        SetLayerRecursively(go, layer, layerParticles, bFileSkillIndicator);
    }

    public static void SetLayer(SceneObject go, int layer, int layerParticles, bool bFileSkillIndicator)
        => SetLayerRecursively(go, layer, layerParticles, bFileSkillIndicator);

    /// <summary>Like the single-layer form, but an object with a particle system gets <paramref name="layerParticles"/>.</summary>
    public static void SetLayerRecursively(SceneObject go, int layer, int layerParticles, bool bFileSkillIndicator)
    {
        if (bFileSkillIndicator && go.CompareTag(SkillIndicatorTag)) return;
        go.Layer = go.GetComponent<ParticleSystem>() is null ? layer : layerParticles;
        var node = go.Transform;
        for (var i = 0; i < node.ChildCount; i++)
            SetLayerRecursively(node.GetChild(i).SceneObject, layer, layerParticles, bFileSkillIndicator);
    }

    /// <summary>Shows (layers "Actor"/"Particles") or hides (layer "Hide") an object and its subtree.</summary>
    public static void SetGameObjVisible(SceneObject go, bool bVisible)
    {
        if (IsGameObjHidden(go) == !bVisible) return;
        if (bVisible) SetLayer(go, "Actor", "Particles", true);
        else SetLayerRecursively(go, Layers.NameToLayer(HideLayerName), true);
    }

    public static void SetVisibleSameAs(SceneObject go, SceneObject tarGo) => SetGameObjVisible(go, !IsGameObjHidden(tarGo));

    // ---- renderers ----

    /// <summary>The object's own renderer, else the first one depth-first among its children; null when none.</summary>
    public static Renderer? GetRendererInChildren(SceneObject go) => FindRenderer<Renderer>(go);

    public static MeshRenderer? GetMeshRendererInChildren(SceneObject go) => FindRenderer<MeshRenderer>(go);

    public static SkinnedMeshRenderer? GetSkinnedMeshRendererInChildren(SceneObject go) => FindRenderer<SkinnedMeshRenderer>(go);

    private static T? FindRenderer<T>(SceneObject go) where T : Renderer
    {
        if (go.GetComponent<T>() is { } own) return own;
        var node = go.Transform;
        for (var i = 0; i < node.ChildCount; i++)
            if (FindRenderer<T>(node.GetChild(i).SceneObject) is { } found) return found;
        return null;
    }

    // ---- camera frustum ----

    /// <summary>Shifts the camera's frustum sideways by a fraction of its width (-1..1).</summary>
    public static void SetOffsetX(Camera camera, float offsetX)
    {
        var h = 2f * MathF.Tan(camera.FieldOfView * 0.01745329f * 0.5f) * camera.NearClipPlane;
        var w = h * camera.Aspect;
        var o = Math.Clamp(offsetX, -1f, 1f);
        var right = (w - o * w) * 0.5f;
        var left = right - w;
        SetPerspectiveOffCenter(camera, left, right, -0.5f * h, 0.5f * h, camera.NearClipPlane, camera.FarClipPlane);
    }

    /// <summary>
    /// An off-centre perspective projection. The depth row uses the far plane alone (far / (near - far)), as the
    /// game's cameras always have; written for column vectors and stored transposed for the engine's row vectors.
    /// </summary>
    public static void SetPerspectiveOffCenter(Camera camera, float left, float right, float bottom, float top, float near, float far)
    {
        var m = new Matrix4x4
        {
            M11 = 2f * near / (right - left),
            M31 = (right + left) / (right - left),
            M22 = 2f * near / (top - bottom),
            M32 = (top + bottom) / (top - bottom),
            M33 = far / (near - far),
            M43 = 2f * far * near / (near - far),
            M34 = -1f,
        };
        camera.ProjectionMatrix = m;
    }
}
