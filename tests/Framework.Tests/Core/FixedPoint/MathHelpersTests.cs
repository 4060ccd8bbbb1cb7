/*
 * Checks the smaller math helpers: integer rotation and angles, float and bit utilities, and the
 * vector, layer, renderer and camera helpers of Vessik_Math. The pure functions are tested with
 * tables of hand-worked values. The helpers that work on scene objects need a running environment,
 * which one class starts and disposes itself and another takes from its base class. Two
 * conventions run through the expected values: yaw 0 looks along +Z and turns toward +X, and
 * whole-degree angles are folded into 0 to 359.
 */
using System.Numerics;
using Engine;
using GameFramework;

namespace Framework.Tests.Core.FixedPoint;

public class IntMathUtilTests
{
    /// <summary>
    /// Angles are whole degrees, and a positive one turns +X toward −Y; this is the opposite sense
    /// to GetAngle, which counts up from +X toward +Y.
    /// </summary>
    [Theory]
    [InlineData(1000, 0, 90, 0, -1000)]
    [InlineData(1000, 0, -90, 0, 1000)]
    [InlineData(0, 1000, 90, 1000, 0)]
    [InlineData(1000, 0, 0, 1000, 0)]
    public void Int2Rotate_turns_clockwise(int x, int y, int degrees, int ex, int ey)
    {
        IntMathUtil.Int2Rotate(x, y, degrees, out var fx, out var fy);
        Assert.Equal((ex, ey), (fx, fy));
    }

    /// <summary>
    /// The columns are the point, the three angles in degrees and the expected point. The rows with
    /// two angles fix the order: with X and Z at 90, turning about Z first would send +Y to −X, and
    /// the turn about X would leave it there, whereas the expected point lies along +Z.
    /// </summary>
    [Theory]
    [InlineData(1000, 0, 0, 0, 90, 0, 0, 0, -1000)]
    [InlineData(0, 1000, 0, 90, 0, 0, 0, 0, 1000)] // 90° about X turns +Y to +Z
    [InlineData(1000, 0, 0, 0, 0, 90, 0, 1000, 0)] // 90° about Z turns +X to +Y
    // About X first, then Y, then about X first, then Z; the components 0.5 truncate to 499, which leaves (996, 4).
    [InlineData(0, 1000, 0, 90, 90, 0, 996, 4, 0)]
    [InlineData(0, 1000, 0, 90, 0, 90, 0, 4, 996)]
    [InlineData(1000, 2000, 3000, 0, 0, 0, 1000, 2000, 3000)]
    public void Int3Rotate_turns_about_X_then_Z_then_Y(int x, int y, int z, int ax, int ay, int az, int ex, int ey, int ez)
    {
        IntMathUtil.Int3Rotate(x, y, z, ax, ay, az, out var fx, out var fy, out var fz);
        Assert.Equal((ex, ey, ez), (fx, fy, fz));
    }

    /// <summary>
    /// The result is a whole degree from 0 to 359 with the fraction cut off: (1000, 577) is about
    /// 29.98° and gives 29. The zero vector has no direction and gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 0)]
    [InlineData(0, 1, 90)]
    [InlineData(-1, 0, 180)]
    [InlineData(0, -1, 270)]
    [InlineData(-1, -1, 225)]
    [InlineData(1, -1, 315)]
    [InlineData(1, 1, 45)]
    [InlineData(1000, 577, 29)]
    public void GetAngle_counts_counter_clockwise_from_x(int x, int y, int expected) => Assert.Equal(expected, IntMathUtil.GetAngle(x, y));

    /// <summary>
    /// In C# the remainder keeps the sign of the dividend, so −721 % 360 is −1 and a turn has to be
    /// added to reach 359. An exact multiple such as −360 must stay 0 and not become 360.
    /// </summary>
    [Theory]
    [InlineData(-30, 330)]
    [InlineData(720, 0)]
    [InlineData(359, 359)]
    [InlineData(-360, 0)]
    [InlineData(-721, 359)]
    public void GetFinalAngle_folds_into_a_turn(int angle, int expected)
    {
        Assert.Equal(expected, IntMathUtil.GetFinalAngle(angle));
        // The integer overload in MathUtil is held to the same table as the one in IntMathUtil.
        Assert.Equal(expected, MathUtil.GetFinalAngle(angle));
    }
}

public class MathUtilTests
{
    [Fact]
    public void Bit_operations_hand_back_their_result()
    {
        MathUtil.MathXor(0b1100, 0b1010, out var xor);
        MathUtil.MathAnd(0b1100, 0b1010, out var and);
        MathUtil.MathOr(0b1100, 0b1010, out var or);
        // Inverting all 32 bits of 0 gives −1 in two's complement.
        MathUtil.MathNot(0, out var not);
        Assert.Equal((0b0110, 0b1000, 0b1110, -1), (xor, and, or, not));
    }

    /// <summary>
    /// The value is 1 shifted left by num, and C# masks an int shift count with 31: 33 acts as 1
    /// and gives 2, while −1 acts as 31 and sets the sign bit.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 8)]
    [InlineData(31, int.MinValue)]
    [InlineData(32, 1)]
    [InlineData(33, 2)]
    [InlineData(-1, int.MinValue)]
    public void MathShift_uses_the_low_five_bits(int num, int expected)
    {
        MathUtil.MathShift(num, out var value);
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so these are true ties: the first goes down to 0.12 and
    /// the second up to 0.38, each to the even last digit.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0, 2f)]
    [InlineData(3.5f, 0, 4f)]
    [InlineData(0.125f, 2, 0.12f)]
    [InlineData(0.375f, 2, 0.38f)]
    [InlineData(1.23456f, 3, 1.235f)]
    public void ReserveDecimals_rounds_midpoints_to_even(float num, int digits, float expected)
        => Assert.Equal(expected, MathUtil.ReserveDecimals(num, digits));

    /// <summary>
    /// These are the first values outside 0 to 15, the range Math.Round accepts for a double. The
    /// call reports an error and returns its input instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(16)]
    public void ReserveDecimals_with_bad_digits_logs_and_keeps_the_number(int digits)
    {
        var lines = new List<(LogLevel Level, string Text)>();
        void Listener(LogLevel level, string text) => lines.Add((level, text));
        Log.ConsoleEnabled = false;
        Log.AddListener(Listener);
        // The assertion sits inside the try, so the listener is removed even when it fails.
        try { Assert.Equal(1.2345f, MathUtil.ReserveDecimals(1.2345f, digits)); }
        finally { Log.RemoveListener(Listener); }
        Assert.Equal(LogLevel.Error, Assert.Single(lines).Level);
    }

    [Theory]
    [InlineData(1f, 1.0009f, true)]
    [InlineData(1f, 1.0011f, false)]
    [InlineData(-5f, -5f, true)]
    public void Approximately_uses_a_thousandth(float a, float b, bool expected) => Assert.Equal(expected, MathUtil.Approximately(a, b));

    [Theory]
    [InlineData(-30.5f, 329.5f)]
    [InlineData(725.25f, 5.25f)]
    public void Float_GetFinalAngle(float angle, float expected) => Assert.Equal(expected, MathUtil.GetFinalAngle(angle), 4);

    /// <summary>
    /// The direction is (sin, 0, cos) of the yaw in degrees.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    [InlineData(-90f, -1f, 0f)]
    public void GetDir_is_the_horizontal_direction_of_a_yaw(float angle, float x, float z)
    {
        var dir = MathUtil.GetDir(angle);
        // An approximate comparison is needed because the float sine and cosine of these angles
        // are not exactly zero where the table says 0.
        Assert.True(MathEx.Approximately(new Vector3(x, 0, z), dir), dir.ToString());
    }

    /// <summary>
    /// The columns are a direction, which need not have length 1, and the expected pitch and yaw.
    /// The yaw is measured from +Z toward +X.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 90f)]
    [InlineData(0f, 0f, -1f, 0f, 180f)]
    [InlineData(0f, -1f, 1f, 45f, 0f)] // looking down is a positive pitch about X
    public void GetEulerByDir_gives_the_look_rotation(float dx, float dy, float dz, float ex, float ey)
    {
        MathUtil.GetEulerByDir(dx, dy, dz, out var x, out var y, out var z);
        Assert.Equal(ex, x, 3);
        Assert.Equal(ey, y, 3);
        Assert.Equal(0f, z, 3);
        // Round trip: turning +Z by the resulting angles must give the input direction again,
        // scaled to length 1. This ties the signs of the angles to the convention of MathEx.Euler.
        var back = MathEx.Rotate(MathEx.Euler(x, y, z), Vector3.UnitZ);
        Assert.True(MathEx.Approximately(Vector3.Normalize(new Vector3(dx, dy, dz)), back));
    }

    [Fact]
    public void Build_switch() => Assert.False(MacroUtil.IsPCPlatform);
}

public class VessikMathTests
{
    /// <summary>
    /// Unlike Math.Round by default, and unlike ReserveDecimals, which send halves to the even
    /// neighbour: there 2.5 would become 2.
    /// </summary>
    [Theory]
    [InlineData(2.5, 3)]
    [InlineData(-2.5, -3)]
    [InlineData(2.4, 2)]
    [InlineData(-2.6, -3)]
    [InlineData(0.5, 1)]
    [InlineData(-0.49, 0)]
    public void Rounding_halves_away_from_zero(double x, int expected)
    {
        Assert.Equal(expected, Vessik_Math.RoundToInt(x));
        Assert.Equal(expected, Vessik_Math.Round(x));
    }

    [Fact]
    public void Vector_helpers()
    {
        var a = new Vector3(1, 2, 3);
        var b = new Vector3(4, 5, 6);
        Assert.Equal(32f, Vessik_Math.Dot3(a, b));
        Assert.Equal(32f, Vessik_Math.Dot3(ref a, ref b));
        var b4 = new Vector4(4, 5, 6, 100);
        // The w of 100 must not enter the sum: 4 + 10 + 18 = 32.
        Assert.Equal(32f, Vessik_Math.Dot3(a, b4));
        Assert.Equal(32f, Vessik_Math.Dot3(ref a, ref b4));
        // y is left out: 1·4 + 3·6 = 22.
        Assert.Equal(22f, Vessik_Math.DotXZ(a, b));
        Assert.Equal(22f, Vessik_Math.DotXZ(ref a, ref b));
        // With two points the length is that of their difference, (3, 3) on the ground, so 9 + 9.
        // The one-argument form measures the vector itself: 1 + 9 = 10.
        Assert.Equal(18f, Vessik_Math.XZSqrMagnitude(a, b));
        Assert.Equal(18f, Vessik_Math.XZSqrMagnitude(ref a, ref b));
        Assert.Equal(10f, Vessik_Math.XZSqrMagnitude(a));
        Assert.Equal(MathF.Sqrt(18f), Vessik_Math.XZMagnitude(a, b));
        Assert.Equal(MathF.Sqrt(10f), Vessik_Math.XZMagnitude(a));
        Assert.Equal(new Vector2(1, 3), Vessik_Math.xz(a));
        Assert.Equal(a, Vessik_Math.toVec3(new Vector4(1, 2, 3, 9)));
        Assert.Equal(new Vector4(1, 2, 3, 9), Vessik_Math.toVec4(a, 9));
        Assert.Equal(new Vector3(4, 10, 18), Vessik_Math.Mul(a, b));
        Assert.Equal(new Vector3(4, 10, 18), Vessik_Math.Mul(ref a, ref b));
        // The last argument multiplies each component of the product once more.
        Assert.Equal(new Vector3(8, 20, 36), Vessik_Math.Mul(a, b, 2));
        Assert.Equal(new Vector3(8, 20, 36), Vessik_Math.Mul(ref a, ref b, 2));
        Assert.Equal("(1,2.5,-3)", Vessik_Math.ToString2(new Vector3(1, 2.5f, -3)));
    }

    [Fact]
    public void Lerp_clamps_its_parameter()
    {
        Assert.Equal(new Vector2(5, 10), Vessik_Math.Lerp(Vector2.Zero, new Vector2(10, 20), 0.5f));
        // A parameter of 2 acts as 1 and gives the end point, and in the next line −1 acts as 0;
        // nothing is extrapolated.
        Assert.Equal(new Vector3(10, 20, 30), Vessik_Math.Lerp(Vector3.Zero, new Vector3(10, 20, 30), 2f));
        Assert.Equal(Vector4.Zero, Vessik_Math.Lerp(Vector4.Zero, Vector4.One, -1f));
    }

    [Fact]
    public void RotateY_turns_x_toward_minus_z()
    {
        // The angle is in radians, and the height 7 passes through unchanged.
        var turned = Vessik_Math.RotateY(new Vector3(1, 7, 0), MathF.PI / 2);
        Assert.True(MathEx.Approximately(new Vector3(0, 7, -1), turned), turned.ToString());
    }

    /// <summary>
    /// A mirror is a negative determinant. Two negative scales cancel out, and a rotation or a
    /// translation leaves the sign alone, so the combined matrix with −4 still counts as mirrored:
    /// 2 · 3 · −4 = −24.
    /// </summary>
    [Fact]
    public void IsMirror_detects_an_odd_number_of_negative_scales()
    {
        Assert.False(Vessik_Math.isMirror(Matrix4x4.Identity));
        Assert.True(Vessik_Math.isMirror(Matrix4x4.CreateScale(-1, 1, 1)));
        Assert.False(Vessik_Math.isMirror(Matrix4x4.CreateScale(-1, -1, 1)));
        Assert.True(Vessik_Math.isMirror(Matrix4x4.CreateScale(2, 3, -4) * Matrix4x4.CreateRotationY(1f) * Matrix4x4.CreateTranslation(5, 6, 7)));
    }

    /// <summary>
    /// The angle goes from direction a to direction b in degrees, positive when turning from +X
    /// toward +Z.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 90f)]
    [InlineData(0f, 1f, 1f, 0f, -90f)]
    [InlineData(1f, 0f, -1f, 0f, 180f)]
    [InlineData(1f, 0f, 1f, 1f, 45f)]
    public void GetAngle2D_is_signed_on_the_ground_plane(float ax, float az, float bx, float bz, float expected)
    {
        var p = new Vector3(10, 3, 10);
        // The corner point comes first. The two ends get different heights, +5 and −5, which must
        // not affect the angle.
        Assert.Equal(expected, Vessik_Math.GetAngle2D(p, p + new Vector3(ax, 5, az), p + new Vector3(bx, -5, bz)), 3);
    }
}

/// <summary>
/// Tests how layers are set on a small tree of scene objects and how the hidden state is read back.
/// xUnit creates a new instance for each test, so each gets its own player loop from the
/// constructor, and Dispose ends it afterwards.
/// </summary>
public class VessikMathLayerTests : IDisposable
{
    private readonly PlayerLoop _loop;

    public VessikMathLayerTests()
    {
        Log.ConsoleEnabled = false;
        // The random name keeps the data folders of different runs and tests apart.
        var folder = Path.Combine(Path.GetTempPath(), "framework-tests", Guid.NewGuid().ToString("N"));
        _loop = PlayerLoop.Start(new ManualClock(), new ApplicationOptions { PersistentDataPath = folder, InstallDataPath = folder });
    }

    public void Dispose()
    {
        _loop.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Builds root with two children, indicator and sibling, and puts below under indicator. Only
    /// indicator carries the tag, so below can be skipped only through its parent. All four start
    /// on layer 0.
    /// </summary>
    private static (SceneObject Root, SceneObject Indicator, SceneObject Below, SceneObject Sibling) Tree()
    {
        var root = new SceneObject("root");
        var indicator = new SceneObject("indicator", new Transform(), root.Transform) { Tag = Vessik_Math.SkillIndicatorTag };
        var below = new SceneObject("below", new Transform(), indicator.Transform);
        var sibling = new SceneObject("sibling", new Transform(), root.Transform);
        return (root, indicator, below, sibling);
    }

    [Fact]
    public void SetLayerRecursively_leaves_skill_indicator_subtrees_when_asked()
    {
        var (root, indicator, below, sibling) = Tree();
        // With true, the walk stops at the tagged object and leaves everything under it at 0, but
        // still goes on to sibling.
        Vessik_Math.SetLayerRecursively(root, 8, true);
        Assert.Equal((8, 0, 0, 8), (root.Layer, indicator.Layer, below.Layer, sibling.Layer));
        Vessik_Math.SetLayerRecursively(root, 9, false);
        Assert.Equal((9, 9, 9, 9), (root.Layer, indicator.Layer, below.Layer, sibling.Layer));
    }

    [Fact]
    public void SetLayer_by_name_and_the_hidden_test()
    {
        var (root, _, below, _) = Tree();
        Assert.False(Vessik_Math.IsGameObjHidden(root));
        // False includes the skill indicator, so below becomes hidden along with the rest.
        Vessik_Math.SetLayer(root, "Hide", false);
        Assert.True(Vessik_Math.IsGameObjHidden(root));
        Assert.True(Vessik_Math.IsGameObjHidden(below));
        // True skips the indicator's subtree this time, so root leaves the Hide layer while below
        // stays on it.
        Vessik_Math.SetLayer(root, Layers.NameToLayer("Actor"), true);
        Assert.Equal(Layers.NameToLayer("Actor"), root.Layer);
        Assert.True(Vessik_Math.IsGameObjHidden(below)); // under the skill indicator
    }

    /// <summary>
    /// An unknown name must not reach the objects as a layer number: root keeps 0, and exactly one
    /// error is logged.
    /// </summary>
    [Fact]
    public void SetLayer_with_an_unknown_name_logs_and_changes_nothing()
    {
        var (root, _, _, _) = Tree();
        var lines = new List<(LogLevel Level, string Text)>();
        void Listener(LogLevel level, string text) => lines.Add((level, text));
        Log.AddListener(Listener);
        try { Vessik_Math.SetLayer(root, "NoSuchLayer", false); }
        finally { Log.RemoveListener(Listener); }
        Assert.Equal(0, root.Layer);
        Assert.Equal(LogLevel.Error, Assert.Single(lines).Level);
    }
}

public class VessikMathSceneTests : FrameworkTestBase
{
    [Fact]
    public void RendererSearchTakesOwnThenDepthFirstAndSkipsOtherKinds()
    {
        var root = new Engine.SceneObject("root");
        var a = new Engine.SceneObject("a", new Engine.Transform(), root.Transform);
        var a1 = new Engine.SceneObject("a1", new Engine.Transform(), a.Transform);
        var b = new Engine.SceneObject("b", new Engine.Transform(), root.Transform);
        // Three levels down, but in the first branch. A depth-first search meets it before the
        // renderer on b, while a search level by level would find b first.
        var deep = a1.AddComponent<Engine.Rendering.MeshRenderer>();
        b.AddComponent<Engine.Rendering.MeshRenderer>();
        Assert.Same(deep, Vessik_Math.GetRendererInChildren(root));
        Assert.Same(deep, Vessik_Math.GetMeshRendererInChildren(root));
        Assert.Null(Vessik_Math.GetSkinnedMeshRendererInChildren(root));
        var skinned = b.AddComponent<Engine.Rendering.SkinnedMeshRenderer>();
        Assert.Same(skinned, Vessik_Math.GetSkinnedMeshRendererInChildren(root)); // b's mesh renderer is passed over
        // Added last, yet found first: the object's own renderer takes precedence over those of
        // its descendants.
        var own = root.AddComponent<Engine.Rendering.MeshRenderer>();
        Assert.Same(own, Vessik_Math.GetRendererInChildren(root));
        Assert.Null(Vessik_Math.GetRendererInChildren(new Engine.SceneObject("empty")));
    }

    [Fact]
    public void VisibilityMovesBetweenHideAndActorLayersWithParticlesApart()
    {
        var go = new Engine.SceneObject("model") { Layer = Engine.Layers.NameToLayer("Actor") };
        var fx = new Engine.SceneObject("fx", new Engine.Transform(), go.Transform);
        fx.AddComponent<Engine.Particles.ParticleSystem>();
        // The tag exempts this object from the layer changes, so it must still be on layer 0 after
        // its parent is hidden.
        var indicator = new Engine.SceneObject("sci", new Engine.Transform(), go.Transform) { Tag = "SCI", Layer = 0 };

        Vessik_Math.SetGameObjVisible(go, true); // not hidden: nothing changes, the effect keeps the inherited layer
        Assert.Equal("Actor", Engine.Layers.LayerToName(fx.Layer));
        Vessik_Math.SetGameObjVisible(go, false);
        Assert.True(Vessik_Math.IsGameObjHidden(go));
        Assert.True(Vessik_Math.IsGameObjHidden(fx));
        Assert.Equal(0, indicator.Layer);
        // Showing does not restore the earlier layer of each object: the effect went from Actor to
        // Hide and now arrives on Particles, because it has a particle system.
        Vessik_Math.SetGameObjVisible(go, true);
        Assert.Equal("Actor", Engine.Layers.LayerToName(go.Layer));
        Assert.Equal("Particles", Engine.Layers.LayerToName(fx.Layer));
        var other = new Engine.SceneObject("other");
        Vessik_Math.SetVisibleSameAs(other, go);
        Assert.False(Vessik_Math.IsGameObjHidden(other));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(-1f)]
    [InlineData(3f)]
    public void OffsetXShiftsTheFrustumByAFractionOfItsWidth(float offset)
    {
        var camera = new Engine.SceneObject("cam").AddComponent<Engine.Rendering.Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.5f;
        camera.FarClipPlane = 100f;
        // Height of the near plane, 2 · near · tan(half the field of view), with near = 0.5 and
        // 0.01745329 converting degrees to radians.
        var h = 2f * MathF.Tan(60f * 0.01745329f * 0.5f) * 0.5f;
        var w = h * camera.Aspect;
        Vessik_Math.SetOffsetX(camera, offset);
        var p = camera.ProjectionMatrix;
        // Offsets beyond ±1 are expected to act as ±1, so the row with 3 gives the same matrix as
        // the row with 1.
        var o = Math.Clamp(offset, -1f, 1f);
        // The width stays w while the window moves: offset 0 runs from −w/2 to w/2, offset 1 from
        // −w to 0, and offset −1 from 0 to w.
        var right = (w - o * w) * 0.5f;
        var left = right - w;
        Assert.Equal(2f * 0.5f / w, p.M11, 4);
        Assert.Equal((right + left) / w, p.M31, 4); // 0 for a centred frustum, -1 with the whole width to the left
        Assert.Equal(100f / (0.5f - 100f), p.M33, 4);
        Assert.Equal(2f * 100f * 0.5f / (0.5f - 100f), p.M43, 4);
        // Together with M44 = 0 this makes the output w equal to −z, the view depth, which the
        // perspective divide relies on.
        Assert.Equal(-1f, p.M34);
        Assert.Equal(0f, p.M44);
    }
}
