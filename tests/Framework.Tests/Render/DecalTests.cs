/*
 * Checks decals from their geometry up to the draws of a rendered frame. AddDecal makes a decal
 * with its data, places it and rebuilds its frustum, so the geometry tests can compare matrix and
 * clipPlanes with hand values without running a frame. The render tests add a camera, the decal
 * pass and renderers, run Frame, and read the draws recorded under the pass's sample name. The
 * list in DecalManager is static and shared between tests, so it is emptied before and after each
 * one.
 */
using System.Numerics;
using DecalSystem;
using Engine;
using Engine.Rendering;

namespace Framework.Tests.Render;

/// <summary>Decal boxes: their matrix and planes against hand values, their order, and the pass that draws them.</summary>
public class DecalTests : RenderFeatureTestBase
{
    private const int Actor = 8;
    private readonly Material _ring;

    public DecalTests()
    {
        DecalManager.decals.Clear();
        _ring = new Material(Caster, "ring");
    }

    public override void Dispose()
    {
        DecalManager.decals.Clear();
        base.Dispose();
    }

    private Decal AddDecal(string name, Vector3 position, Vector2 scale, DecalData? data = null, Vector3? direction = null)
    {
        // Its data before it is enabled, as a prefab's decal has it: the manager sorts when it registers.
        var obj = new SceneObject(name);
        obj.SetActive(false);
        var decal = obj.AddComponent<Decal>();
        decal.decalData = data ?? new DecalData(name) { material = _ring };
        obj.SetActive(true);
        // The direction defaults to +Z, which leaves the box unrotated and the hand values simple.
        // SetTransform alone does not bring the matrix up to date for a test that runs no frame,
        // hence the call to UpdateFrustum.
        decal.SetTransform(position, direction ?? Vector3.UnitZ, scale);
        decal.UpdateFrustum();
        return decal;
    }

    private static Vector3 Project(Decal decal, Vector3 world)
    {
        // System.Numerics multiplies a row vector from the left, so the offsets sit in M41 to M43,
        // the transpose of the column form. Dividing by W completes the projection.
        var p = Vector4.Transform(new Vector4(world, 1f), decal.matrix);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    [Fact]
    public void TheBoxMatrixMapsTheBoxAcrossZeroToOneAndItsDepthByTheFarPlane()
    {
        var decal = AddDecal("d", new Vector3(3, 0, 0), new Vector2(2, 2));
        var m = decal.matrix;
        // Column form: P00 = P11 = 1/2 (the box is 2 wide), P03 = P13 = 0.5 shifted by the position, P22 = 1/99, P23 = -1/99.
        Assert.Equal(0.5f, m.M11, 5);
        Assert.Equal(0.5f, m.M22, 5);
        Assert.Equal(1f / 99f, m.M33, 6);
        Assert.Equal(-1f / 99f, m.M43, 6);
        Assert.Equal(0.5f - 1.5f, m.M41, 5);
        Assert.Equal(0.5f, m.M42, 5);
        // Worked through for x: 2 * 0.5 - 1 = 0 at the left edge and 4 * 0.5 - 1 = 1 at the right.
        // Depth is (z - 1) / 99, so z = 0 gives -1/99, z = 1 gives 0, and 1 would be reached at z
        // = 100.
        Assert.Equal(new Vector3(0f, 0f, -1f / 99f), Project(decal, new Vector3(2, -1, 0)), new Vec(1e-5f));
        Assert.Equal(new Vector3(1f, 1f, 0f), Project(decal, new Vector3(4, 1, 1)), new Vec(1e-5f));
    }

    [Fact]
    public void AProjectorsFrustumIsTakenWhereTheDecalStands()
    {
        var obj = new SceneObject("projected");
        var projector = obj.AddComponent<Projector>();
        projector.Orthographic = true;
        // An orthographic size is half the height, so the box is 4 across and the scale is 1/4.
        // The depth range is 10 - 0.5 = 9.5, which gives 1/9.5 and -0.5/9.5.
        projector.OrthographicSize = 2f;
        projector.NearClipPlane = 0.5f;
        projector.FarClipPlane = 10f;
        var decal = obj.AddComponent<Decal>();
        decal.decalData = new DecalData { material = _ring };
        obj.Transform.Position = new Vector3(5, 0, 0);
        Frame();
        decal.UpdateFrustum();
        var m = decal.matrix;
        Assert.Equal((0.25f, 0.25f, 1f / 9.5f, -0.5f / 9.5f), (m.M11, m.M22, m.M33, m.M43));
        // Two metres off the projector's centre is the edge of its box, wherever the decal stands.
        Assert.Equal(new Vector2(1f, 1f), Xy(Project(decal, new Vector3(7, 2, 1))), new Vec2(1e-5f));
        Assert.Equal(new Vector2(0.5f, 0.5f), Xy(Project(decal, new Vector3(5, 0, 3))), new Vec2(1e-5f));
    }

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void TheSixPlanesBoundTheBoxAndFaceInwards()
    {
        var decal = AddDecal("d", Vector3.Zero, new Vector2(2, 2));
        // A point is inside when normal · point + D is not negative for all six. The order is part
        // of the check: low x, high x, high y, low y, far z, near z. Against the second plane, x =
        // 2 gives -2 + 1 = -1, outside.
        var expected = new[]
        {
            new Plane(Vector3.UnitX, 1), new Plane(-Vector3.UnitX, 1), new Plane(-Vector3.UnitY, 1),
            new Plane(Vector3.UnitY, 1), new Plane(-Vector3.UnitZ, 1), new Plane(Vector3.UnitZ, 0),
        };
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal(expected[i].Normal, decal.clipPlanes[i].Normal, new Vec(1e-5f));
            Assert.Equal(expected[i].D, decal.clipPlanes[i].D, 5);
        }
    }

    [Fact]
    public void TheDepthGoesIntoTheZScaleAndAMoveRebuildsTheFrustumOnce()
    {
        var data = new DecalData { material = _ring, depth = 3f };
        var decal = AddDecal("d", Vector3.Zero, Vector2.One, data);
        // Sets the Z scale to 1 so that the 3 read after the frame can only have come from the
        // data's depth.
        decal.Transform.LocalScale = new Vector3(1, 1, 1);
        Frame();
        Assert.Equal(3f, decal.Transform.LocalScale.Z);
        Assert.False(decal.Transform.HasChanged);

        var before = decal.matrix;
        decal.Transform.Position = new Vector3(1, 0, 0);
        Frame();
        Assert.NotEqual(before, decal.matrix);
        // The flag is cleared once the frustum follows it: the next frames rebuild nothing.
        Assert.False(decal.Transform.HasChanged);
    }

    [Fact]
    public void AZeroDirectionKeepsTheRotation()
    {
        var decal = AddDecal("d", Vector3.Zero, Vector2.One, direction: Vector3.UnitX);
        var rotation = decal.Transform.Rotation;
        // A zero vector gives no direction to face, so just position and scale change; the two
        // scale values go to X and Y, and Z is 1.
        decal.SetTransform(new Vector3(1, 2, 3), Vector3.Zero, new Vector2(4, 5));
        Assert.Equal(rotation, decal.Transform.Rotation);
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(4, 5, 1)), (decal.Transform.Position, decal.Transform.LocalScale));
    }

    /// <summary>
    /// Each row fits (180 - degrees) turned into radians: a wider data angle gives the shader a
    /// smaller one.
    /// </summary>
    [Theory]
    [InlineData(180f, 0f)]
    [InlineData(90f, MathF.PI / 2f)]
    [InlineData(0f, MathF.PI)]
    public void TheShadersAngleComesFromTheDataAngle(float degrees, float expected) => Assert.Equal(expected, DecalRenderPassImpl.AngleOf(degrees), 6);

    [Fact]
    public void DecalsDrawInTheirOrderWithDatalessOnesLastAndSkipped()
    {
        AddCamera();
        Add(new DecalRenderPass());
        AddRenderer("ground", new Vector3(0, 0, 10), Actor);
        // Added before the decal with order 1, so the list has to be sorted and cannot simply keep
        // the order of registration.
        var two = AddDecal("two", new Vector3(0, 0, 10), new Vector2(3, 3), new DecalData { material = new Material(Caster, "two"), sortingOrder = 2 });
        var none = AddDecal("none", new Vector3(0, 0, 10), new Vector2(3, 3));
        // AddDecal replaces null data with a default, so the data is removed afterwards.
        // Registering again makes the manager sort the decal by its new state.
        none.decalData = null;
        DecalManager.UnregisterDecal(none);
        DecalManager.RegisterDecal(none);
        var one = AddDecal("one", new Vector3(0, 0, 10), new Vector2(3, 3), new DecalData { material = new Material(Caster, "one"), sortingOrder = 1 });
        Assert.Equal([one, two, none], DecalManager.decals);
        // Taken before the frame and compared after it: the pool must not end up smaller, so
        // buffers the pass takes have to go back.
        var spare = CommandBufferPool.SpareCount;
        Frame();
        Assert.Equal(["one", "two"], Device.LastFrame.DrawsIn(DecalRenderPassImpl.SampleName).Select(d => d.Material.Name));
        Assert.All(Device.LastFrame.DrawsIn(DecalRenderPassImpl.SampleName), d => Assert.Equal("ground", d.Renderer!.SceneObject.Name));
        Assert.True(CommandBufferPool.SpareCount >= spare);
        // A registered decal whose data goes is skipped; the others still draw.
        EngineObject.DestroyImmediate(one.decalData!);
        Frame();
        Assert.Equal(["two"], Device.LastFrame.DrawsIn(DecalRenderPassImpl.SampleName).Select(d => d.Material.Name));
    }

    [Fact]
    public void ADecalMarksOnlyWhatItsBoxAndLayersHoldWithItsValuesAsGlobals()
    {
        AddCamera();
        Add(new DecalRenderPass());
        AddRenderer("inside", new Vector3(0, 0, 10), Actor);
        // Stands within the decal's box but on another layer, while "outside" has the right layer
        // and stands 6 to the side. Each one fails just one of the two conditions.
        AddRenderer("otherLayer", new Vector3(0.5f, 0, 10));
        AddRenderer("outside", new Vector3(6, 0, 10), Actor);
        var data = new DecalData { material = _ring, layerMask = 1 << Actor, angle = 90f, depthFalloff = 2f, angleFalloff = 0.5f };
        var decal = AddDecal("d", new Vector3(0, 0, 9), new Vector2(3, 3), data);
        Frame();
        Assert.Equal(["inside"], Device.LastFrame.DrawsIn(DecalRenderPassImpl.SampleName).Select(d => d.Renderer!.SceneObject.Name));
        // One decal is drawn, so after the frame the globals still hold its values. The angle
        // arrives converted: 90 degrees is π/2.
        Assert.Equal(decal.matrix, Shader.GetGlobalMatrix("_Decal_Projection"));
        Assert.Equal(new Vector4(decal.Transform.Forward, 0f), Shader.GetGlobalVector("_Decal_Direction"));
        Assert.Equal((2f, MathF.PI / 2f, 0.5f), (Shader.GetGlobalFloat("_Decal_DepthFalloff"), Shader.GetGlobalFloat("_Decal_Angle"), Shader.GetGlobalFloat("_Decal_AngleFalloff")));
        // An object moved onto the decal's layers is marked from the next frame, and a wider mask takes both.
        var other = Device.LastFrame.Draws().First(d => d.Renderer?.SceneObject.Name == "otherLayer").Renderer!;
        other.SceneObject.Layer = Actor;
        Frame();
        Assert.Equal(["inside", "otherLayer"], Device.LastFrame.DrawsIn(DecalRenderPassImpl.SampleName).Select(d => d.Renderer!.SceneObject.Name).Order());
        other.SceneObject.Layer = Layers.Default;
        data.layerMask = 1 << Actor | 1 << Layers.Default;
        Frame();
        Assert.Equal(["inside", "otherLayer"], Device.LastFrame.DrawsIn(DecalRenderPassImpl.SampleName).Select(d => d.Renderer!.SceneObject.Name).Order());
    }

    [Fact]
    public void ADecalBehindTheCameraOrOffScreenCullsNothing()
    {
        var camera = AddCamera();
        Assert.True(CullingParameters.TryFrom(camera, out var culling));
        var behind = AddDecal("behind", new Vector3(0, 0, -3), new Vector2(1, 1));
        // Its origin is behind the camera, but the box is 1 deep and reaches z = 0.9, so it must
        // still count as visible. The box at -3 ends at -2, wholly behind.
        var near = AddDecal("nearBehind", new Vector3(0, 0, -0.1f), new Vector2(1, 1));
        var aside = AddDecal("aside", new Vector3(200, 0, 20), new Vector2(1, 1));
        var ahead = AddDecal("ahead", new Vector3(0, 0, 20), new Vector2(1, 1));
        Assert.False(DecalRenderPassImpl.Visible(behind, camera, culling, out _));
        Assert.True(DecalRenderPassImpl.Visible(near, camera, culling, out _));
        Assert.False(DecalRenderPassImpl.Visible(aside, camera, culling, out _));
        Assert.True(DecalRenderPassImpl.Visible(ahead, camera, culling, out var own));
        // The culling parameters handed back carry the decal's own planes, which is what limits
        // the renderers to those in its box.
        Assert.Equal(ahead.clipPlanes[0].Normal, new Vector3(own.Planes[0].X, own.Planes[0].Y, own.Planes[0].Z));
        camera.CameraType = CameraType.Preview;
        Assert.False(DecalRenderPassImpl.Visible(ahead, camera, culling, out _));
    }

    private sealed class Vec(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Equality within a tolerance has no matching hash, as two near values could hash apart;
        /// one constant keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    private sealed class Vec2(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}
