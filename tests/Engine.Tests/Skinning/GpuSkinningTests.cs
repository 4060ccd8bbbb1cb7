/*
 * Checks the path on which the device skins the vertices: the renderer hands out its source mesh
 * and bone matrices, and the vertex program gets a skinned form. Body builds a deliberately
 * awkward rig, and SkinAsTheProgram repeats the program's arithmetic in C#, so that the device's
 * result can be compared with the CPU pose without a device. Further tests cover when the renderer
 * must refuse the device path, the layout of the bone stream, and the text changes made to shader
 * sources. The shader tests read the game's own files from disk.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.Rendering;

namespace Engine.Tests.Skinning;

/// <summary>Skinning handed to the device: the pose's bone matrices instead of skinned vertices, and the program's skinned form.</summary>
public class GpuSkinningTests : RenderingTestBase
{
    // Two bones: one moved, one missing (a slot the rig lacks); weights that do not add up to one.
    private static (SkinnedMeshRenderer Renderer, Mesh Source) Body()
    {
        var model = new SceneObject("model");
        model.Transform.Position = new Vector3(3, 0, 0);
        var bone = new SceneObject("Spine");
        bone.Transform.SetParent(model.Transform, false);
        bone.Transform.LocalPosition = new Vector3(0, 1, 0);
        // Each vertex stands for one case. Vertex 0 lies fully on the moved bone. Vertex 1 has
        // three quarters of its weight on the missing bone, so the remaining 0.25 must be scaled
        // up to 1. Vertex 2 has a total of only 0.3 and is scaled up likewise. Vertex 3 hangs on
        // the missing bone alone.
        var mesh = new Mesh("body")
        {
            Vertices = [new(1, 0, 0), new(1, 1, 0), new(0, 2, 0), new(0, 0, 1)],
            Normals = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX],
            BindPoses = [Matrix4x4.CreateTranslation(0, -1, 0), Matrix4x4.Identity],
            BoneWeights = [new(0, 1f), new(0, 0.25f, 1, 0.75f), new(0, 0.3f), new(1, 1f)],
        };
        mesh.Triangles = [0, 1, 2, 1, 3, 2];
        var obj = new SceneObject("skin");
        obj.Transform.SetParent(model.Transform, false);
        var r = obj.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        r.Bones = [bone.Transform, null];
        // The bone is turned and stretched only now, so the pose differs from the bind pose, which
        // has the bone unrotated and one unit up.
        bone.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        bone.Transform.LocalScale = new Vector3(1, 2, 1);
        return (r, mesh);
    }

    // The skinned form's arithmetic on the packed matrices, written out as the vertex program does it.
    private static (Vector3 Position, Vector3 Normal) SkinAsTheProgram(Vector3 p, Vector3 n, BoneWeight w, ReadOnlySpan<Vector4> packed, int count)
    {
        Vector4 m0 = default, m1 = default, m2 = default;
        var total = 0f;
        foreach (var (bone, weight) in new[] { (w.BoneIndex0, w.Weight0), (w.BoneIndex1, w.Weight1), (w.BoneIndex2, w.Weight2), (w.BoneIndex3, w.Weight3) })
        {
            // Unused weight slots are skipped, and so are indices outside the bones that were
            // handed over.
            if (weight <= 0f || bone < 0 || bone >= count) continue;
            var (r0, r1, r2) = (packed[3 * bone], packed[3 * bone + 1], packed[3 * bone + 2]);
            // Three zero rows mark a bone that is missing. Its weight must stay out of the total,
            // or the vertex would be pulled towards the origin.
            if (r0 == Vector4.Zero && r1 == Vector4.Zero && r2 == Vector4.Zero) continue;
            m0 += r0 * weight; m1 += r1 * weight; m2 += r2 * weight;
            total += weight;
        }
        // No usable bone is left, so the vertex keeps its bind position and normal; this also
        // keeps the division below away from zero.
        if (total <= 1e-6f) return (p, n);
        // Rescales to a full weight: with a total of 0.25 the rows are divided by 0.25, as if the
        // remaining bone had weight 1.
        if (MathF.Abs(total - 1f) > 1e-4f) { m0 /= total; m1 /= total; m2 /= total; }
        var p4 = new Vector4(p, 1f);
        // With w = 0 the translation in the fourth component of each row drops out, so normals are
        // only turned and scaled.
        var n4 = new Vector4(n, 0f);
        var s = new Vector3(Vector4.Dot(m0, n4), Vector4.Dot(m1, n4), Vector4.Dot(m2, n4));
        return (new Vector3(Vector4.Dot(m0, p4), Vector4.Dot(m1, p4), Vector4.Dot(m2, p4)), MathEx.SafeNormalize(s));
    }

    [Fact]
    public void The_device_gets_the_bind_mesh_and_matrices_and_no_vertex_is_skinned_until_read()
    {
        var (renderer, source) = Body();
        var posed = renderer.DrawMesh!;
        Assert.True(renderer.TryGetGpuPose(posed, out var bindMesh, out var bones));
        Assert.Same(source, bindMesh);
        Assert.Equal(2, bones.Length);
        // The posed mesh has not been written yet. This has to be asserted before the spans are
        // read below, because reading them is what makes the CPU do the skinning.
        Assert.True(posed.HasPendingRewrite);

        var packed = new Vector4[GpuSkinning.MaxBones * 3];
        // Three vectors per bone: the missing bone still takes its place, so two bones give 6 and
        // the indices in the weights stay valid.
        Assert.Equal(6, GpuSkinning.Pack(bones, packed));
        var weights = source.BoneWeightSpan.ToArray();
        var count = bones.Length;
        // The CPU pose, read now, is what the program computes from the same matrices.
        var cpuPositions = posed.VertexSpan.ToArray();
        var cpuNormals = posed.NormalSpan.ToArray();
        for (var i = 0; i < source.VertexCount; i++)
        {
            var (p, n) = SkinAsTheProgram(source.VertexSpan[i], source.NormalSpan[i], weights[i], packed, count);
            Assert.True(Vector3.Distance(cpuPositions[i], p) < 1e-5f, $"vertex {i}: {cpuPositions[i]} against {p}");
            Assert.True(Vector3.Distance(cpuNormals[i], n) < 1e-5f, $"normal {i}: {cpuNormals[i]} against {n}");
        }
        Assert.Equal(source.VertexSpan[3], cpuPositions[3]); // its only bone is missing: the bind position stays
    }

    [Fact]
    public void Blend_shapes_another_mesh_or_an_old_frame_keep_the_cpu_pose()
    {
        var (renderer, source) = Body();
        var posed = renderer.DrawMesh!;
        // The source is not the mesh this renderer posed, so no pose can be handed out for it.
        Assert.False(renderer.TryGetGpuPose(source, out _, out _));
        // A pose counts only for the frame it was made in. The old one is refused after this step,
        // and asking for DrawMesh again makes a fresh one.
        Time.FrameCount++;
        Assert.False(renderer.TryGetGpuPose(posed, out _, out _));
        Assert.True(renderer.TryGetGpuPose(renderer.DrawMesh!, out _, out _));

        source.AddBlendShape("up", [.. Enumerable.Repeat(Vector3.UnitY, source.VertexCount)]);
        renderer.SetBlendShapeWeight(0, 1f);
        Time.FrameCount++;
        // The pose is fetched in the new frame, so its age cannot be the cause; the weighted shape
        // is.
        Assert.False(renderer.TryGetGpuPose(renderer.DrawMesh!, out _, out _));
    }

    [Fact]
    public void Bone_streams_interleave_indices_then_weights()
    {
        // Eight floats per vertex, four indices and then four weights, so two vertices fill all
        // 16. Unused slots are zero in both halves.
        var data = new float[16];
        GpuSkinning.InterleaveBoneStreams([new(3, 0.5f, 7, 0.5f), new(1, 1f)], data);
        Assert.Equal([3, 7, 0, 0, 0.5f, 0.5f, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0], data);
    }

    public static TheoryData<string> GameVertexPrograms()
    {
        // Climbs from the test binaries to the folder that holds Game.slnx; the tests must
        // therefore run from somewhere below it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        var data = new TheoryData<string>();
        foreach (var name in new[] { "character.glsl", "character_outline.glsl", "character_planar.glsl", "shadowcaster.glsl", "lit.glsl" })
            data.Add(Path.Combine(dir!.FullName, "content", "shaders", name));
        return data;
    }

    [Theory]
    [MemberData(nameof(GameVertexPrograms))]
    public void The_game_programs_have_a_skinned_form_that_keeps_their_own_entry_point(string file)
    {
        var source = "#define VERTEX\n#line 1\n" + File.ReadAllText(file);
        var skinned = GpuSkinning.SkinnedVertexSource(source);
        Assert.NotNull(skinned);
        // The rename has to come before the program text, so that the program's own main becomes
        // skin_ProgramMain. It also stands ahead of the #line directive, which leaves the line
        // numbers of the file unchanged.
        Assert.StartsWith("#define main skin_ProgramMain\n#define VERTEX\n#line 1\n", skinned);
        // The attribute turns from an input into a plain global, which the skinned form can fill.
        // The real input at location 0 is now skin_Position, and the program's body reads
        // a_Position as before.
        Assert.DoesNotContain("in vec3 a_Position", skinned);
        Assert.Contains("vec3 a_Position;", skinned);
        Assert.Contains("layout(location = 0) in vec3 skin_Position;", skinned);
        // Only a program that takes a normal gets a skinned normal input.
        Assert.Equal(source.Contains("in vec3 a_Normal"), skinned.Contains("in vec3 skin_Normal;"));
        Assert.EndsWith("skin_ProgramMain();\n}\n", skinned.ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// In turn: no a_Position input to replace, a name that the skinned form needs already in use,
    /// and a_Position declared in both branches of a condition.
    /// </summary>
    [Theory]
    [InlineData("void main() { gl_Position = vec4(0.0); }")]
    [InlineData("layout(location = 0) in vec3 a_Position; uniform int skin_Count; void main() {}")]
    [InlineData("#ifdef A\nlayout(location = 0) in vec3 a_Position;\n#else\nlayout(location = 0) in vec3 a_Position;\n#endif\nvoid main() {}")]
    public void A_program_that_cannot_be_skinned_has_no_skinned_form(string source)
        => Assert.Null(GpuSkinning.SkinnedVertexSource(source));
}
