/*
 * Merges the primitives of a glTF mesh into one set of vertex streams with a submesh per
 * primitive, in the world's mirrored handedness. ImportMesh first reads the usable primitives
 * through ReadPrimitive, then appends them in order, filling gaps so that a stream is either empty
 * or as long as the positions. Vertices without skin weights in a mesh that has some are recorded
 * as runs and left with zero weights. BindRigidPrimitives later gives those runs a joint, writing
 * into the finished mesh arrays, so it must run after the meshes, nodes and skins have been
 * gathered.
 */
using System.Numerics;
using Engine.Assets;
using SharpGLTF.Schema2;

namespace ContentBuilder;

internal static partial class GltfImporter
{
    /// <summary>
    /// Matches the storage: a vertex has one Vector4 of weights and four joint numbers.
    /// </summary>
    private const int MaxInfluences = 4;

    /// <summary>An imported mesh and the vertex runs of its primitives that came without skin weights.</summary>
    private sealed record ImportedMesh(MeshData Data, List<(int Start, int Count)> RigidRuns);

    /// <summary>One primitive's triangles and vertex streams in the world's handedness; absent streams are null.</summary>
    private sealed class Primitive
    {
        /// <summary>
        /// The primitive's number in the source mesh, used in warnings; it can differ from the
        /// submesh number when earlier primitives were left out.
        /// </summary>
        public required int Index { get; init; }
        /// <summary>
        /// Its length is the primitive's vertex count, which the other streams and the morph
        /// targets must match.
        /// </summary>
        public required Vector3[] Positions { get; set; }
        public Vector3[]? Normals { get; set; }
        public Vector2[]? Uv0 { get; set; }
        public Vector2[]? Uv1 { get; set; }
        public Vector4[]? Tangents { get; set; }
        public Vector4[]? Colors { get; set; }
        /// <summary>
        /// Positions in the skin's joint list, held as floats until the merge casts them to ushort.
        /// </summary>
        public Vector4[]? Joints { get; set; }
        public Vector4[]? Weights { get; set; }
        /// <summary>
        /// Displacements added to the base vertex, not absolute positions, so zeros mean no
        /// movement.
        /// </summary>
        public List<(Vector3[] Positions, Vector3[]? Normals)> Targets { get; } = [];
        /// <summary>
        /// Indices count from this primitive's own first vertex; the merge shifts them.
        /// </summary>
        public required uint[] Triangles { get; set; }
        public int Material { get; init; } = -1;
    }

    /// <summary>
    /// Works in two passes, because whether a stream is needed is known only once the primitives
    /// have been read. If none is usable, the result is still a mesh, with empty streams and no
    /// submeshes.
    /// </summary>
    private static ImportedMesh ImportMesh(Mesh mesh, bool skinned, IReadOnlyList<float>? nodeWeights, GltfMaterials materials, List<string> warnings)
    {
        var name = mesh.Name ?? $"mesh{mesh.LogicalIndex}";
        var prims = new List<Primitive>();
        foreach (var p in mesh.Primitives)
        {
            var where = $"mesh '{name}' primitive {p.LogicalIndex}";
            if (p.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN))
            {
                warnings.Add($"{where} draws {p.DrawPrimitiveType}; only triangles are drawn, so it is left out");
                continue;
            }
            if (p.GetVertexAccessor("POSITION") is not { } positions)
            {
                warnings.Add($"{where} has no positions; left out");
                continue;
            }
            prims.Add(ReadPrimitive(p, positions, skinned, materials, where, warnings));
        }

        // A stream that some primitives have is filled in for the others.
        var anyUv0 = prims.Any(p => p.Uv0 is not null);
        var anyUv1 = prims.Any(p => p.Uv1 is not null);
        var anyTangents = prims.Any(p => p.Tangents is not null);
        var anyColors = prims.Any(p => p.Colors is not null);
        var anySkin = prims.Any(p => p.Weights is not null);
        // The largest count wins: primitives with two and three targets give a mesh of three, and
        // the first primitive gets zero displacements for its third.
        var targetCount = prims.Count == 0 ? 0 : prims.Max(p => p.Targets.Count);
        var rigid = new List<(int, int)>();
        var positionsOut = new List<Vector3>();
        var normalsOut = new List<Vector3>();
        var uv0 = new List<Vector2>();
        var uv1 = new List<Vector2>();
        var tangents = new List<Vector4>();
        var colors = new List<Vector4>();
        var joints = new List<ushort>();
        var weights = new List<Vector4>();
        var targets = Enumerable.Range(0, targetCount).Select(_ => (Positions: new List<Vector3>(), Normals: new List<Vector3>())).ToList();
        var anyTargetNormals = prims.Any(p => p.Targets.Any(t => t.Normals is not null));
        var subMeshes = new List<SubMesh>();
        foreach (var p in prims)
        {
            var where = $"mesh '{name}' primitive {p.Index}";
            var n = p.Positions.Length;
            // Taken before this primitive's vertices are appended: after a first primitive of 100
            // vertices, index 5 of the second becomes 105.
            var baseVertex = (uint)positionsOut.Count;
            if (p.Uv0 is null && anyUv0) warnings.Add($"{where} has no TEXCOORD_0 (other primitives of the mesh have); its texture coordinates are zero");
            if (p.Uv1 is null && anyUv1) warnings.Add($"{where} has no TEXCOORD_1 (other primitives of the mesh have); its second texture coordinates are zero");
            if (p.Weights is null && anySkin && skinned) warnings.Add($"{where} has no skin weights (other primitives of the mesh have); it moves rigidly with the mesh's node");
            if (p.Targets.Count != targetCount) warnings.Add($"{where} has {p.Targets.Count} morph targets, the mesh {targetCount}; the missing ones do not move it");
            // Normals are present by now, since ReadPrimitive computes them when the source has
            // none.
            if (p.Tangents is null && anyTangents) p.Tangents = ComputeTangents(p);
            positionsOut.AddRange(p.Positions);
            normalsOut.AddRange(p.Normals!);
            if (anyUv0) uv0.AddRange(p.Uv0 ?? new Vector2[n]);
            if (anyUv1) uv1.AddRange(p.Uv1 ?? new Vector2[n]);
            if (anyTangents) tangents.AddRange(p.Tangents!);
            // White is the filler because it leaves a multiplied colour unchanged, where zeros
            // would turn the primitive black.
            if (anyColors) colors.AddRange(p.Colors ?? Enumerable.Repeat(Vector4.One, n));
            if (anySkin)
            {
                // The run is noted in merged vertex numbers. Its joints and weights are appended
                // as zeros to keep the streams aligned, and stay zero unless BindRigidPrimitives
                // finds a skinned node for the mesh.
                if (p.Weights is null) rigid.Add(((int)baseVertex, n));
                for (var v = 0; v < n; v++)
                {
                    var j = p.Joints?[v] ?? Vector4.Zero;
                    joints.Add((ushort)j.X); joints.Add((ushort)j.Y); joints.Add((ushort)j.Z); joints.Add((ushort)j.W);
                }
                weights.AddRange(p.Weights ?? new Vector4[n]);
            }
            for (var t = 0; t < targetCount; t++)
            {
                var target = t < p.Targets.Count ? p.Targets[t] : (new Vector3[n], null);
                targets[t].Positions.AddRange(target.Positions);
                // Target normals are decided for the mesh as a whole: either no shape has them, or
                // primitives without them add zeros so that lengths still agree.
                if (anyTargetNormals) targets[t].Normals.AddRange(target.Normals ?? new Vector3[n]);
            }
            subMeshes.Add(new SubMesh([.. p.Triangles.Select(i => baseVertex + i)], p.Material));
        }

        var names = TargetNames(mesh, targetCount);
        var shapes = new List<BlendShapeData>();
        for (var t = 0; t < targetCount; t++) shapes.Add(new BlendShapeData(names[t], [.. targets[t].Positions], [.. targets[t].Normals]));
        // Weights given on the node take precedence over the mesh's own.
        var defaults = nodeWeights ?? mesh.MorphWeights;
        // All-zero defaults are stored as an empty array. Otherwise the list is fitted to the
        // target count: a single 0.5 for three targets becomes 0.5, 0, 0.
        var blendWeights = targetCount > 0 && defaults is { Count: > 0 } && defaults.Any(w => w != 0f)
            ? [.. Enumerable.Range(0, targetCount).Select(i => i < defaults.Count ? defaults[i] : 0f)]
            : Array.Empty<float>();
        var data = new MeshData
        {
            Name = name,
            Positions = [.. positionsOut],
            Normals = [.. normalsOut],
            Uv0 = [.. uv0],
            Uv1 = [.. uv1],
            Tangents = [.. tangents],
            Colors = [.. colors],
            Joints = [.. joints],
            Weights = [.. weights],
            SubMeshes = subMeshes,
            BlendShapes = shapes,
            BlendWeights = blendWeights,
        };
        return new ImportedMesh(data, rigid);
    }

    /// <summary>
    /// Reads one primitive on its own, before any merging. Flat normals come last because they
    /// rebuild the streams already read, including influences and morph targets.
    /// </summary>
    private static Primitive ReadPrimitive(MeshPrimitive p, Accessor positions, bool skinned, GltfMaterials materials, string where, List<string> warnings)
    {
        var triangles = new List<uint>();
        // Strips and fans also arrive here as separate triangles. Mirroring turns a triangle
        // inside out, so 0, 1, 2 is stored as 0, 2, 1 to keep its front side.
        foreach (var (a, b, c) in p.GetTriangleIndices())
        {
            // reversed winding for the mirrored handedness
            triangles.Add((uint)a);
            triangles.Add((uint)c);
            triangles.Add((uint)b);
        }
        // Tangents negate W as well as X: W gives the side of the bitangent, and a mirror reverses
        // the cross product it is built from.
        var prim = new Primitive
        {
            Index = p.LogicalIndex,
            Positions = [.. positions.AsVector3Array().Select(MirrorPoint)],
            Normals = p.GetVertexAccessor("NORMAL") is { } normals ? [.. normals.AsVector3Array().Select(MirrorPoint)] : null,
            Uv0 = p.GetVertexAccessor("TEXCOORD_0") is { } uv0 ? [.. uv0.AsVector2Array()] : null,
            Uv1 = p.GetVertexAccessor("TEXCOORD_1") is { } uv1 ? [.. uv1.AsVector2Array()] : null,
            Tangents = p.GetVertexAccessor("TANGENT") is { } tangents ? [.. tangents.AsVector4Array().Select(t => new Vector4(-t.X, t.Y, t.Z, -t.W))] : null,
            Colors = p.GetVertexAccessor("COLOR_0") is { } colors ? [.. colors.AsColorArray()] : null,
            Triangles = [.. triangles],
            Material = materials.Use(p.Material, skinned),
        };
        if (p.GetVertexAccessor("TEXCOORD_2") is not null) warnings.Add($"{where} has more than two texture coordinate sets; the third and later are left out");
        if (p.GetVertexAccessor("COLOR_1") is not null) warnings.Add($"{where} has a second colour set; it is left out");
        ReadInfluences(p, prim, where, warnings);
        for (var t = 0; t < p.MorphTargetsCount; t++)
        {
            var target = p.GetMorphTargetAccessors(t);
            // A target that moves only normals still needs displacements of full length, hence the
            // zeros. Displacements are mirrored like positions so that they still add up with
            // them.
            var dp = target.TryGetValue("POSITION", out var tp) ? tp.AsVector3Array().Select(MirrorPoint).ToArray() : new Vector3[prim.Positions.Length];
            var dn = target.TryGetValue("NORMAL", out var tn) ? tn.AsVector3Array().Select(MirrorPoint).ToArray() : null;
            if (target.ContainsKey("TANGENT")) warnings.Add($"{where}: morph target {t} moves tangents; only positions and normals are blended");
            prim.Targets.Add((dp, dn));
        }
        if (prim.Normals is null)
        {
            warnings.Add($"{where} has no normals; flat normals are computed");
            FlatNormals(prim);
        }
        return prim;
    }

    /// <summary>Joint sets JOINTS_n/WEIGHTS_n; beyond four influences the strongest four are kept, renormalised.</summary>
    private static void ReadInfluences(MeshPrimitive p, Primitive prim, string where, List<string> warnings)
    {
        var sets = new List<(Vector4[] Joints, Vector4[] Weights)>();
        // Reading stops at the first number whose joints or weights are missing, so a JOINTS_1
        // without WEIGHTS_1 leaves only set 0.
        for (var s = 0; p.GetVertexAccessor($"JOINTS_{s}") is { } j && p.GetVertexAccessor($"WEIGHTS_{s}") is { } w; s++)
            sets.Add(([.. j.AsVector4Array()], [.. w.AsVector4Array()]));
        // Leaving both streams null is what marks the primitive as rigid in ImportMesh.
        if (sets.Count == 0) return;
        var n = prim.Positions.Length;
        var joints = new Vector4[n];
        var weights = new Vector4[n];
        var reduced = 0;
        // One buffer serves all vertices, with room for four influences per set; the slice by
        // count keeps entries of earlier vertices out of view.
        Span<(float Weight, float Joint)> all = stackalloc (float, float)[sets.Count * 4];
        for (var v = 0; v < n; v++)
        {
            var count = 0;
            foreach (var (js, ws) in sets)
                for (var k = 0; k < 4; k++)
                {
                    var weight = ws[v][k];
                    // Zero weights are dropped first, so a vertex with two full sets but only
                    // three real influences does not count as reduced.
                    if (weight > 0f) all[count++] = (weight, js[v][k]);
                }
            var used = all[..count];
            if (count > MaxInfluences)
            {
                reduced++;
                // Strongest first. Equal weights are ordered by joint number, because the sort is
                // not stable and the choice of the fourth joint would otherwise be unspecified.
                used.Sort(static (a, b) => b.Weight != a.Weight ? b.Weight.CompareTo(a.Weight) : a.Joint.CompareTo(b.Joint));
                used = used[..MaxInfluences];
            }
            // Weights are scaled to sum to one even when none was dropped. For 0.4, 0.3, 0.2,
            // 0.05, 0.05 the first four are kept, their total is 0.95, and the first becomes about
            // 0.421. A vertex without positive weights keeps zeros.
            var total = 0f;
            foreach (var (weight, _) in used) total += weight;
            Vector4 jv = default, wv = default;
            for (var k = 0; k < used.Length; k++)
            {
                jv[k] = used[k].Joint;
                wv[k] = total > 0f ? used[k].Weight / total : 0f;
            }
            joints[v] = jv;
            weights[v] = wv;
        }
        prim.Joints = joints;
        prim.Weights = weights;
        if (reduced > 0)
            warnings.Add($"{where}: {reduced} vertices have more than {MaxInfluences} joint influences; the {MaxInfluences} strongest are kept, renormalised");
    }

    /// <summary>Each triangle gets its own three vertices with its face normal, as glTF asks for a primitive without normals.</summary>
    private static void FlatNormals(Primitive prim)
    {
        // The old indices are held here because the streams below are spread by them, and the
        // triangle list is replaced only at the end. Two triangles sharing an edge go from four
        // vertices to six.
        var tri = prim.Triangles;
        T[]? Spread<T>(T[]? source) => source is null ? null : [.. tri.Select(i => source[i])];
        prim.Positions = Spread(prim.Positions)!;
        prim.Uv0 = Spread(prim.Uv0);
        prim.Uv1 = Spread(prim.Uv1);
        prim.Tangents = Spread(prim.Tangents);
        prim.Colors = Spread(prim.Colors);
        prim.Joints = Spread(prim.Joints);
        prim.Weights = Spread(prim.Weights);
        for (var t = 0; t < prim.Targets.Count; t++) prim.Targets[t] = (Spread(prim.Targets[t].Positions)!, Spread(prim.Targets[t].Normals));
        var normals = new Vector3[tri.Length];
        var p = prim.Positions;
        for (var i = 0; i + 2 < tri.Length; i += 3)
        {
            // the engine's front faces wind clockwise: the same cross product its meshes use
            var face = Vector3.Cross(p[i + 1] - p[i], p[i + 2] - p[i]);
            // A triangle without area has no direction, and normalising a zero vector would give
            // NaN, so it points up.
            face = face.LengthSquared() > 0f ? Vector3.Normalize(face) : Vector3.UnitY;
            normals[i] = normals[i + 1] = normals[i + 2] = face;
        }
        prim.Normals = normals;
        // After spreading, vertex i belongs to corner i, so the indices simply count up.
        prim.Triangles = [.. Enumerable.Range(0, tri.Length).Select(i => (uint)i)];
    }

    /// <summary>
    /// Fills in tangents for a primitive whose neighbours have them, using the engine's own
    /// calculation on a temporary mesh. Without texture coordinates there is no direction to
    /// derive, so a constant +X with W of 1 is used.
    /// </summary>
    private static Vector4[] ComputeTangents(Primitive prim)
    {
        var n = prim.Positions.Length;
        if (prim.Uv0 is null) return Enumerable.Repeat(new Vector4(1, 0, 0, 1), n).ToArray();
        var mesh = new Engine.Rendering.Mesh("tangents") { Vertices = prim.Positions, Normals = prim.Normals!, Uv = prim.Uv0 };
        mesh.SetTriangles([.. prim.Triangles.Select(i => (int)i)], 0, calculateBounds: false);
        mesh.RecalculateTangents();
        return mesh.Tangents;
    }

    /// <summary>Names of the morph targets: the mesh's "targetNames" extra when it has one, else "target0", "target1"….</summary>
    private static string[] TargetNames(Mesh mesh, int count)
    {
        var names = new string[count];
        var given = mesh.Extras is System.Text.Json.Nodes.JsonObject extras && extras["targetNames"] is System.Text.Json.Nodes.JsonArray array ? array : null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            // The fallback is chosen per target: a list that is too short, or an entry that is
            // empty or not a string, affects only that target.
            var name = given is not null && i < given.Count && given[i] is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0 ? s : $"target{i}";
            // A repeated name gets its position as a suffix: "smile", "smile" becomes "smile",
            // "smile#1".
            names[i] = seen.Add(name) ? name : $"{name}#{i}";
            // The suffixed name is remembered too, so for "a", "a", "a#1" the third is seen as
            // taken and becomes "a#1#2".
            seen.Add(names[i]);
        }
        return names;
    }

    /// <summary>
    /// Vertices of a skinned mesh's primitive without weights follow the node that carries the mesh: that node
    /// becomes a joint of its skin (with no bind offset, so the vertices stay in the node's space) when it is not one.
    /// </summary>
    private static void BindRigidPrimitives(ModelData data, List<ImportedMesh> meshes)
    {
        // The position in this list is compared with the nodes' mesh numbers, so the list must
        // keep the order those numbers refer to.
        for (var m = 0; m < meshes.Count; m++)
        {
            var (mesh, runs) = meshes[m];
            if (runs.Count == 0) continue;
            // The first skinned node carrying the mesh decides the joint. Without one there is no
            // skin to bind to, and the weights stay zero.
            var node = data.Nodes.FindIndex(n => n.Mesh == m && n.Skin >= 0);
            if (node < 0) continue;
            var skinAt = data.Nodes[node].Skin;
            var skin = data.Skins[skinAt];
            var joint = Array.IndexOf(skin.Joints, node);
            if (joint < 0)
            {
                // The node goes at the end so that joint numbers already stored in vertices stay
                // valid: a skin of 20 joints gains number 20. Joints and bind matrices grow
                // together because they are matched by position, and the changed copy has to be
                // put back into data.Skins.
                joint = skin.Joints.Length;
                data.Skins[skinAt] = skin = skin with { Joints = [.. skin.Joints, node], InverseBindMatrices = [.. skin.InverseBindMatrices, Matrix4x4.Identity] };
            }
            foreach (var (start, count) in runs)
                for (var v = start; v < start + count; v++)
                {
                    // Joints hold four numbers per vertex, so vertex 10 starts at slot 40. The
                    // other three slots are still zero from the merge and carry no weight.
                    mesh.Joints[v * 4] = (ushort)joint;
                    mesh.Weights[v] = new Vector4(1, 0, 0, 0);
                }
        }
    }
}
