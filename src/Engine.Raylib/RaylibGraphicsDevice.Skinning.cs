using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using DrawCall = Engine.Rendering.DrawCall;
using Mesh = Engine.Rendering.Mesh;

namespace Engine.RaylibBackend;

// Skinned characters drawn from their bind-pose buffers with the bone matrices as uniforms: the vertices of a pose
// are never skinned on the CPU nor sent again each frame. A program without the usual position input, a mesh with
// too many bones or drawn without indices, or a skinned program that does not link, falls back to the CPU pose.
public sealed unsafe partial class RaylibGraphicsDevice
{
    private const int BoneStride = 8 * sizeof(float);
    private readonly Vector4[] _bonePack = new Vector4[Engine.Rendering.GpuSkinning.MaxBones * 3];
    private bool _warnedSkinnedProgram;

    /// <summary>Skin on the GPU where the program and mesh allow it (the default); off, every pose is skinned on the CPU.</summary>
    public bool GpuSkinning { get; set; } = true;

    public bool SkinsOnGpu => GpuSkinning && !_disposed;

    /// <summary>Draws skinned on the GPU since the frame began (a part of <see cref="DrawCallsThisFrame"/>).</summary>
    public int SkinnedDrawsThisFrame { get; private set; }

    private bool TryDrawSkinned(in DrawCall call, ProgramHandle program)
    {
        if (call.Renderer is not SkinnedMeshRenderer skin || !skin.TryGetGpuPose(call.Mesh, out var bindMesh, out var bones)) return false;
        if (bones.Length > Engine.Rendering.GpuSkinning.MaxBones) return false;
        var skinned = SkinnedProgramOf(program);
        if (skinned is null) return false;
        var mesh = EnsureMesh(bindMesh);
        if (mesh is null || mesh.BoneVbo == 0 || (uint)call.SubMesh >= (uint)mesh.SubMeshes.Length) return false;
        var range = mesh.SubMeshes[call.SubMesh];
        if (range.Topology != MeshTopology.Triangles) return false;
        if (range.IndexCount == 0) return true;

        ApplyState(call.State);
        Rlgl.EnableShader(skinned.Program.Id);
        SetUniforms(skinned.Program, call);
        var vectors = Engine.Rendering.GpuSkinning.Pack(bones, _bonePack);
        var count = bones.Length;
        fixed (Vector4* p = _bonePack) Rlgl.SetUniform(skinned.MatricesLocation, p, UniformVec4, vectors);
        Rlgl.SetUniform(skinned.CountLocation, &count, UniformInt, 1);
        Rlgl.EnableVertexArray(mesh.Vao);
        Rlgl.DrawVertexArrayElements(range.IndexStart, range.IndexCount, null);
        Rlgl.DisableVertexArray();
        DrawCallsThisFrame++;
        SkinnedDrawsThisFrame++;
        return true;
    }

    // The skinned form of a program, compiled on its first skinned draw; null (kept) when the program has none.
    private SkinnedProgram? SkinnedProgramOf(ProgramHandle program)
    {
        if (program.SkinTried) return program.Skinned;
        program.SkinTried = true;
        var vertexBody = Engine.Rendering.GpuSkinning.SkinnedVertexSource(program.VertexBody);
        if (vertexBody is null) return null;
        var id = LoadProgram("#version 330 core\n" + vertexBody, program.FragmentSource);
        if (id == 0)
        {
            if (!_warnedSkinnedProgram) Log.Warning($"The skinned form of {program.Name} did not compile or link; its skins are posed on the CPU");
            _warnedSkinnedProgram = true;
            return null;
        }
        var handle = new ProgramHandle(this, id, ParseUniforms(id, program.Source), program.Name, program.VertexBody, program.FragmentSource, program.Source);
        _live.Add(handle);
        var matrices = LocationOf(id, Engine.Rendering.GpuSkinning.MatricesUniform);
        var count = LocationOf(id, Engine.Rendering.GpuSkinning.CountUniform);
        if (matrices < 0 || count < 0)
        {
            Free(handle);
            return null;
        }
        program.Skinned = new SkinnedProgram(handle, matrices, count);
        return program.Skinned;
    }

    // A second buffer of the same vertex array with the bone indices and weights, for meshes that carry them.
    private uint LoadBoneStream(Mesh mesh, bool indexed)
    {
        var weights = mesh.BoneWeightSpan;
        if (!indexed || weights.Length != mesh.VertexCount || mesh.BindPoseSpan.Length == 0) return 0;
        var data = Scratch(ref _buildFloats, weights.Length * 8);
        Engine.Rendering.GpuSkinning.InterleaveBoneStreams(weights, data);
        uint vbo;
        fixed (float* d = data) vbo = Rlgl.LoadVertexBuffer(d, data.Length * sizeof(float), false);
        Rlgl.SetVertexAttribute(Engine.Rendering.GpuSkinning.BoneIndexLocation, 4, GlFloat, false, BoneStride, 0);
        Rlgl.EnableVertexAttribute(Engine.Rendering.GpuSkinning.BoneIndexLocation);
        Rlgl.SetVertexAttribute(Engine.Rendering.GpuSkinning.BoneWeightLocation, 4, GlFloat, false, BoneStride, 4 * sizeof(float));
        Rlgl.EnableVertexAttribute(Engine.Rendering.GpuSkinning.BoneWeightLocation);
        return vbo;
    }

    private sealed record SkinnedProgram(ProgramHandle Program, int MatricesLocation, int CountLocation);
}
