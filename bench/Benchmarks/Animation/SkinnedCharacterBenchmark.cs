/*
 * Builds a crowd of skinned characters that share one tube mesh, each with its own chain of bones,
 * and times several ways of getting a pose from them. Every benchmark starts with NextPose, which
 * raises the frame number and turns one bone per character, so consecutive calls do not ask for
 * the same pose. The lists of renderers, spines and bones are filled together in Setup, and
 * renderers and bones are paired by index. The scratch arrays for matrices are shared by all
 * characters, so each result is overwritten by the next character's. The player loop is started
 * and disposed but not stepped.
 */
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;

namespace Benchmarks.Animation;

/// <summary>
/// CPU cost per frame of posing 100 skinned characters (30 bones, 1,200 vertices with two weights each), as the
/// pipeline does before drawing them. The baseline computes only the bone matrices, the part no skinning
/// method (CPU or GPU) can avoid. The two poses handed to a device: the skinned vertices it reads (the recording
/// device, and the window's fallback), and the packed bone matrices of the window device's skinned programs.
/// </summary>
[MemoryDiagnoser]
public class SkinnedCharacterBenchmark
{
    private const int Characters = 100;
    private const int Bones = 30;
    private const int VerticesPerBone = 40;
    private ManualClock _clock = null!;
    private PlayerLoop _loop = null!;
    private readonly List<SkinnedMeshRenderer> _renderers = [];
    private readonly List<Transform> _spines = [];
    /// <summary>
    /// Entry i holds the bones of renderer i, so the two lists must be filled in the same order.
    /// </summary>
    private readonly List<Transform?[]> _bones = [];
    private readonly Matrix4x4[] _matrices = new Matrix4x4[Bones];

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _clock = new ManualClock();
        _loop = PlayerLoop.Start(_clock, new ApplicationOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "bench-persistent") });
        var mesh = MakeMesh();
        for (var c = 0; c < Characters; c++)
        {
            var model = new SceneObject("hero" + c.ToString(CultureInfo.InvariantCulture));
            // Places the characters on a 10 by 10 grid: number 37 stands at x = 7, z = 3.
            model.Transform.Position = new Vector3(c % 10, 0, c / 10);
            var bones = new Transform?[Bones];
            var parent = model.Transform;
            for (var b = 0; b < Bones; b++)
            {
                var bone = new SceneObject(b == 0 ? Skeleton.RootBoneName : "b" + b.ToString(CultureInfo.InvariantCulture));
                bone.Transform.SetParent(parent, false);
                // The spacing of 0.1 has to equal the ring spacing and the bind poses in MakeMesh;
                // otherwise the mesh would be deformed even at rest.
                bone.Transform.LocalPosition = b == 0 ? Vector3.Zero : new Vector3(0, 0.1f, 0);
                bones[b] = parent = bone.Transform;
            }
            var body = new SceneObject("body");
            body.Transform.SetParent(model.Transform, false);
            var r = body.AddComponent<SkinnedMeshRenderer>();
            r.SharedMesh = mesh;
            r.Bones = bones;
            r.RootBone = bones[0];
            _renderers.Add(r);
            // Turning the second bone carries all the bones below it along, so 29 of the 30 move
            // while the root stays still.
            _spines.Add(bones[1]!);
            _bones.Add(bones);
        }
    }

    /// <summary>A tube of rings, one ring per bone, each vertex weighted to its ring's bone and the next.</summary>
    internal static Mesh MakeMesh(int bones = Bones, int verticesPerBone = VerticesPerBone)
    {
        var vertices = new Vector3[bones * verticesPerBone];
        var weights = new BoneWeight[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            // Vertices are stored ring by ring. With 40 to a ring, vertex 85 is in ring 2 at place
            // 5, an angle of 45 degrees.
            var bone = i / verticesPerBone;
            var angle = i % verticesPerBone * (MathF.Tau / verticesPerBone);
            vertices[i] = new Vector3(MathF.Cos(angle) * 0.2f, bone * 0.1f, MathF.Sin(angle) * 0.2f);
            // The last ring has no next bone, so the index is clamped and both weights go to the
            // same bone. The weights add up to 1 in either case.
            weights[i] = new BoneWeight(bone, 0.7f, Math.Min(bone + 1, bones - 1), 0.3f);
        }
        var bindPoses = new Matrix4x4[bones];
        // Undoes the bone's rest position: bone 5 rests at height 0.5, so its bind pose moves down
        // by 0.5.
        for (var b = 0; b < bones; b++) bindPoses[b] = Matrix4x4.CreateTranslation(0, -b * 0.1f, 0);
        var normals = new Vector3[vertices.Length];
        // Dropping the height leaves the direction straight out from the tube's axis.
        for (var i = 0; i < normals.Length; i++) normals[i] = Vector3.Normalize(vertices[i] with { Y = 0 });
        var indices = new List<int>();
        for (var ring = 0; ring + 1 < bones; ring++)
            for (var k = 0; k < verticesPerBone; k++)
            {
                // The remainder joins the last vertex of a ring to its first: for ring 0 and k =
                // 39, b is 0. Without it the seam would connect to the next ring.
                int a = ring * verticesPerBone + k, b = ring * verticesPerBone + (k + 1) % verticesPerBone;
                // Two triangles for each side of the tube, 29 × 40 × 2 = 2,320 in all with the
                // default sizes.
                indices.AddRange([a, a + verticesPerBone, b, b, a + verticesPerBone, b + verticesPerBone]);
            }
        var mesh = new Mesh("bench body") { Vertices = vertices, Normals = normals, BoneWeights = weights, BindPoses = bindPoses };
        mesh.Triangles = [.. indices];
        return mesh;
    }

    private void NextPose()
    {
        Time.FrameCount++;
        // The angle climbs by one per call from 0 to 59 and then drops back to 0, so it differs
        // from the previous call's every time.
        var q = MathEx.Euler(0, 0, Time.FrameCount % 60);
        foreach (var spine in _spines) spine.LocalRotation = q;
    }

    [Benchmark(Baseline = true, Description = "bone matrices, 100 characters")]
    public void BoneMatrices()
    {
        NextPose();
        for (var i = 0; i < _renderers.Count; i++)
            CpuSkinning.BoneMatrices(_renderers[i].SharedMesh!.BindPoseSpan, _bones[i], _renderers[i].Transform.WorldToLocalMatrix, _matrices);
    }

    [Benchmark(Description = "CPU skinning, 100 characters")]
    public int SkinCharacters()
    {
        NextPose();
        var n = 0;
        // Takes only the vertex count from the mesh. The sum is returned so that the work cannot
        // be dropped as unused.
        foreach (var r in _renderers) n += r.DrawMesh!.VertexCount;
        return n;
    }

    [Benchmark(Description = "CPU pose read by the device, 100 characters")]
    public float PoseForCpuDevice()
    {
        NextPose();
        var sum = 0f;
        // Unlike SkinCharacters, this also reads a vertex, so the skinned positions must be
        // available by then.
        foreach (var r in _renderers) sum += r.DrawMesh!.VertexSpan[0].Y;
        return sum;
    }

    [Benchmark(Description = "GPU pose: matrices packed for the program, 100 characters")]
    public int PoseForGpuDevice()
    {
        NextPose();
        var n = 0;
        // A renderer that offers no GPU pose is passed over and adds nothing to the returned sum.
        foreach (var r in _renderers)
            if (r.TryGetGpuPose(r.DrawMesh!, out _, out var bones)) n += GpuSkinning.Pack(bones, _packed);
        return n;
    }

    /// <summary>
    /// Sized at three vectors per bone for the largest allowed skeleton, so any pose within that
    /// limit fits without a new allocation.
    /// </summary>
    private readonly Vector4[] _packed = new Vector4[GpuSkinning.MaxBones * 3];

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();
}
