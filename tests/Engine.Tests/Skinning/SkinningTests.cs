/*
 * Checks skinning on the CPU and the binding of bones, from single vertices up to the drawn frame.
 * Rig builds a small skeleton, and Skin hangs a four-vertex mesh on it, taking the bind poses from
 * the rig as it stands at that moment. Tests must therefore call Skin first and pose the bones
 * afterwards. The results are read through BakeMesh or from the draws the test device recorded in
 * a Frame. The later tests cover moving a renderer to another skeleton, the lookup of bones by
 * name, and a mesh that has no bind poses.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.Rendering;

namespace Engine.Tests.Skinning;

public class SkinningTests : RenderingTestBase
{
    // A rig "Bip001" → "Spine" (1 up) → "Head" (1 up), with the bind pose as built.
    private static Transform Rig(string name, bool withTail = false)
    {
        var model = new SceneObject(name);
        var root = new SceneObject("Bip001");
        root.Transform.SetParent(model.Transform, false);
        var spine = new SceneObject("Spine");
        spine.Transform.SetParent(root.Transform, false);
        spine.Transform.LocalPosition = new Vector3(0, 1, 0);
        var head = new SceneObject("Head");
        head.Transform.SetParent(spine.Transform, false);
        head.Transform.LocalPosition = new Vector3(0, 1, 0);
        // The tail exists only on request, so that one rig can have a bone which another lacks.
        if (withTail)
        {
            var tail = new SceneObject("Tail");
            tail.Transform.SetParent(root.Transform, false);
            tail.Transform.LocalPosition = new Vector3(0, 0, -1);
        }
        return model.Transform;
    }

    /// <summary>
    /// The first three points sit level with root, spine and head, at heights 0, 1 and 2; the
    /// fourth lies midway between spine and head.
    /// </summary>
    private static readonly Vector3[] Points = [new(1, 0, 0), new(1, 1, 0), new(1, 2, 0), new(1, 1.5f, 0)];

    /// <summary>A skinned renderer on the model with its bones taken from the rig by name.</summary>
    private static SkinnedMeshRenderer Skin(Transform model, Material material, params string[] boneNames)
    {
        var skeleton = Skeleton.Of(model);
        // Every name must exist in the model, since the bind poses below are computed from the
        // bones found.
        var bones = boneNames.Select(n => skeleton.Find(n)).ToArray();
        var mesh = new Mesh("body")
        {
            Vertices = Points,
            Normals = [Vector3.UnitX, Vector3.UnitX, Vector3.UnitX, Vector3.UnitX],
            BindPoses = [.. bones.Select(b => model.LocalToWorldMatrix * b!.WorldToLocalMatrix)],
            // root, spine, head, half spine half head
            BoneWeights = [new(0, 1f), new(1, 1f), new(2, 1f), new(1, 0.5f, 2, 0.5f)],
        };
        mesh.Triangles = [0, 1, 2, 1, 3, 2];
        var obj = new SceneObject("body");
        // The renderer sits on the model without an offset, so mesh space and model space are the
        // same.
        obj.Transform.SetParent(model, false);
        var r = obj.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        r.Bones = bones;
        r.RootBone = skeleton.Root;
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Compares by distance, because matrix products leave small rounding errors that an exact
    /// comparison would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void BakeMeshGivesTheCurrentPose()
    {
        var model = Rig("hero");
        var r = Skin(model, NewMaterial(), "Bip001", "Spine", "Head");
        var spine = model.Find("Bip001/Spine")!;
        // Lean the spine 90° so that up becomes -X (a left-handed turn about +Z).
        spine.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var baked = new Mesh("baked");
        r.BakeMesh(baked);

        var v = baked.Vertices;
        var rotate = Matrix4x4.CreateFromQuaternion(spine.LocalRotation);
        // Turns a point about the spine's origin at (0, 1, 0). Points[2] at (1, 2, 0) is (1, 1, 0)
        // from there, turns to (-1, 1, 0) and ends at (-1, 2, 0).
        Vector3 OnSpine(Vector3 p) => Vector3.Transform(p - new Vector3(0, 1, 0), rotate) + new Vector3(0, 1, 0);
        // The root did not move, so its vertex stays.
        AssertNear(Points[0], v[0]);
        AssertNear(OnSpine(Points[1]), v[1]);
        AssertNear(OnSpine(Points[2]), v[2]);
        // The head is carried by the spine without a move of its own, so both halves of the weight
        // agree and the blend is the same rigid turn.
        AssertNear(OnSpine(Points[3]), v[3]);
        AssertNear(Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, rotate)), baked.Normals[1]);
        Assert.Equal(r.SharedMesh!.Triangles, baked.Triangles);
        // The bounds must enclose the posed vertices, not those of the bind pose.
        Assert.Equal(Bounds.FromMinMax(Vector3.Min(Vector3.Min(v[0], v[1]), Vector3.Min(v[2], v[3])), Vector3.Max(Vector3.Max(v[0], v[1]), Vector3.Max(v[2], v[3]))), baked.Bounds);
    }

    [Fact]
    public void BakingAgainIntoTheSameMeshPosesItInPlace()
    {
        var model = Rig("hero");
        var r = Skin(model, NewMaterial(), "Bip001", "Spine", "Head");
        var spine = model.Find("Bip001/Spine")!;
        var baked = new Mesh("baked");
        r.BakeMesh(baked);
        // Taken after the first bake, so that a later difference proves that posing in place also
        // marks the mesh as changed.
        var version = baked.Version;
        spine.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // This bake takes the new pose and any first-time allocation, so that the next one can be
        // measured on its own.
        r.BakeMesh(baked);
        var before = GC.GetAllocatedBytesForCurrentThread();
        r.BakeMesh(baked);
        // Nothing may stand between the two readings but the bake itself, or its allocations would
        // be counted too.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotEqual(version, baked.Version);
        var rotate = Matrix4x4.CreateFromQuaternion(spine.LocalRotation);
        AssertNear(Vector3.Transform(Points[2] - new Vector3(0, 1, 0), rotate) + new Vector3(0, 1, 0), baked.Vertices[2]);
        Assert.Equal(r.SharedMesh!.Triangles, baked.Triangles);
    }

    [Fact]
    public void BakeMeshMatchesCpuSkinningAndTheDrawnPose()
    {
        var model = Rig("hero");
        // The model is moved and turned so that a mix-up of world space and the renderer's space
        // would show in the numbers.
        model.Position = new Vector3(2, 0, 6);
        model.Rotation = MathEx.Euler(0, 30, 0);
        var r = Skin(model, NewMaterial(), "Bip001", "Spine", "Head");
        model.Find("Bip001/Spine")!.LocalRotation = MathEx.Euler(20, 0, 40);
        model.Find("Bip001/Spine/Head")!.LocalPosition = new Vector3(0, 1.5f, 0.2f);

        var mesh = r.SharedMesh!;
        var matrices = new Matrix4x4[3];
        // The renderer's inverse matrix brings the bones into its local space, so the skinned
        // vertices come out local as well.
        CpuSkinning.BoneMatrices(mesh.BindPoseSpan, r.Bones, r.Transform.WorldToLocalMatrix, matrices);
        var expected = new Vector3[4];
        var expectedNormals = new Vector3[4];
        CpuSkinning.Skin(mesh.VertexSpan, mesh.NormalSpan, mesh.BoneWeightSpan, matrices, expected, expectedNormals);
        var baked = new Mesh("baked");
        r.BakeMesh(baked);
        for (var i = 0; i < 4; i++)
        {
            AssertNear(expected[i], baked.Vertices[i]);
            AssertNear(expectedNormals[i], baked.Normals[i]);
        }

        AddCamera();
        Frame();
        var draw = Assert.Single(Device.LastFrame.Draws());
        Assert.Same(r, draw.Renderer);
        // The draw must use a posed mesh and leave the shared one untouched.
        Assert.NotSame(mesh, draw.Mesh);
        for (var i = 0; i < 4; i++) AssertNear(baked.Vertices[i], draw.Mesh.Vertices[i]);
        // The posed vertices are local, so the draw still has to carry the renderer's matrix to
        // place them in the world.
        Assert.Equal(r.Transform.LocalToWorldMatrix, draw.ObjectToWorld);
    }

    [Fact]
    public void DrawnPoseFollowsTheBonesEachFrame()
    {
        var model = Rig("hero");
        model.Position = new Vector3(0, -1, 6);
        var r = Skin(model, NewMaterial(), "Bip001", "Spine", "Head");
        r.ShadowCastingMode = ShadowCastingMode.Off;
        AddCamera();
        Frame();
        // The vertex is kept as a value, so the next frame cannot change it even if the same mesh
        // is posed again.
        var first = Device.LastFrame.Draws()[0].Mesh.Vertices[2];
        model.Find("Bip001/Spine")!.LocalPosition = new Vector3(0, 2, 0);
        Frame();
        var second = Device.LastFrame.Draws()[0].Mesh.Vertices[2];
        // Vertex 2 hangs on the head, which the spine carries along: the spine rises from height 1
        // to 2, and the vertex rises by 1 with it.
        AssertNear(first + new Vector3(0, 1, 0), second);
    }

    [Fact]
    public void RebindsBonesByNameToAnotherSkeleton()
    {
        var body = Rig("body");
        var skinModel = Rig("costume", withTail: true);
        var r = Skin(skinModel, NewMaterial(), "Bip001", "Spine", "Tail");
        var missing = new List<string>();

        // One missing name is enough for a false result, yet the bones that were found are bound
        // all the same.
        Assert.False(r.RebindBones(Skeleton.Of(body), missing));

        Assert.Equal(["Tail"], missing);
        var bones = r.Bones;
        // The slot of the missing bone stays as null. Removing it would shift the indices that the
        // bone weights use.
        Assert.Equal(3, bones.Length);
        Assert.Same(body.Find("Bip001"), bones[0]);
        Assert.Same(body.Find("Bip001/Spine"), bones[1]);
        Assert.Null(bones[2]);
        // The root bone is looked up by name in the new skeleton too.
        Assert.Same(body.Find("Bip001"), r.RootBone);
        Assert.Equal("Tail", r.GetBoneName(2));

        // The skin now deforms with the body; the vertex on the missing bone keeps its bind position.
        body.Find("Bip001/Spine")!.LocalPosition = new Vector3(0, 3, 0);
        var baked = new Mesh("baked");
        r.BakeMesh(baked);
        // The spine rises from 1 to 3, so the vertex on it rises by 2.
        AssertNear(Points[1] + new Vector3(0, 2, 0), baked.Vertices[1]);
        AssertNear(Points[2], baked.Vertices[2]);

        // The name of the empty slot is remembered: re-binding to a skeleton that has it fills it again.
        Assert.True(r.RebindBones(Skeleton.Of(skinModel), missing));
        Assert.Same(skinModel.Find("Bip001/Tail"), r.Bones[2]);
    }

    [Fact]
    public void MissingRootBoneIsReportedAndCleared()
    {
        var body = Rig("body");
        var stray = new SceneObject("stray");
        var r = Skin(Rig("costume"), NewMaterial(), "Bip001", "Spine", "Head");
        // The root bone carries a name that the body does not have, while the names in Bones all
        // exist there.
        r.RootBone = stray.Transform;
        var missing = new List<string>();
        Assert.False(r.RebindBones(Skeleton.Of(body), missing));
        Assert.Equal(["stray"], missing);
        // The root is cleared instead of still pointing at an object outside the new skeleton.
        Assert.Null(r.RootBone);
        Assert.All(r.Bones, Assert.NotNull);
    }

    [Fact]
    public void SkeletonFindsNodesByNameFirstWinsInactiveIncluded()
    {
        var model = Rig("hero");
        var duplicate = new SceneObject("Spine");
        // The second "Spine" lies below the first one's own child, so a walk down from the model
        // reaches it later.
        duplicate.Transform.SetParent(model.Find("Bip001/Spine/Head"), false);
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(model, false);
        hidden.SetActive(false);

        var skeleton = Skeleton.Of(model);
        Assert.Same(model.Find("Bip001/Spine"), skeleton.Find("Spine"));
        Assert.Same(hidden.Transform, skeleton.Find("Hidden"));
        Assert.Same(model.Find("Bip001"), skeleton.Root);
        Assert.Null(skeleton.Find("Nope"));
        // A null name gives null and does not throw, just like an unknown one.
        Assert.Null(skeleton.Find(null));
        // A transform without children is its own root.
        Assert.Same(hidden.Transform, Skeleton.Of(hidden.Transform).Root);
    }

    [Fact]
    public void MeshWithoutBindPosesDrawsAsItIs()
    {
        var obj = new SceneObject("plain");
        obj.Transform.Position = new Vector3(0, 0, 5);
        var r = obj.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = Cube;
        r.SharedMaterial = NewMaterial();
        AddCamera();
        Frame();
        // Without bind poses the renderer does not count as skinned, and the draw uses the shared
        // mesh itself, not a copy.
        Assert.False(r.IsSkinned);
        Assert.Same(Cube, Assert.Single(Device.LastFrame.Draws()).Mesh);
        var baked = new Mesh("baked");
        // Baking still works in this case and gives the vertices unchanged.
        r.BakeMesh(baked);
        Assert.Equal(Cube.Vertices, baked.Vertices);
    }
}
