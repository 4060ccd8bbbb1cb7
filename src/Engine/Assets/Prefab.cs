/*
 * Turns prefab JSON into a flat list of nodes once, then builds scene objects from that list as
 * often as asked. Prefab.Parse runs a PrefabReader in two passes: Walk lists the nodes and expands
 * models into more of them, then ReadComponents converts field values, which may by then refer to
 * nodes anywhere in the tree. A converted value is kept as a PrefabValue, a recipe that
 * Instantiate turns into a real value against the objects of the new copy. Nodes refer to each
 * other by index, and a parent comes before its children, which both the reader and Instantiate
 * depend on. Objects that the reader had to make itself pass to the Prefab, which destroys them
 * with itself.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>One node of a prefab, in pre-order (the root first); <see cref="Parent"/> is -1 for the root.</summary>
public sealed class PrefabNode
{
    public string Name { get; init; } = string.Empty;
    /// <summary>
    /// Node names below the root joined by "/", and empty for the root. Node references are looked
    /// up by this text, and log messages use it too.
    /// </summary>
    public string Path { get; init; } = string.Empty;
    /// <summary>
    /// An index into the prefab's node list, lower than the node's own, since a parent is added
    /// before its children.
    /// </summary>
    public int Parent { get; init; } = -1;
    public bool Active { get; init; } = true;
    /// <summary>
    /// Walk clamps the JSON value to 0 to 31; nodes that come from a model take the layer of the
    /// node holding it.
    /// </summary>
    public int Layer { get; init; }
    public string Tag { get; init; } = SceneObject.Untagged;
    public Vector3 Position { get; init; }
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public Vector3 Scale { get; init; } = Vector3.One;
    public List<PrefabComponent> Components { get; } = [];
    /// <summary>The node's kind: a plain node, or a rect node when the JSON has "rect".</summary>
    public Type NodeType { get; init; } = typeof(Transform);
    /// <summary>Values of the node's own members (a rect node's anchors, pivot, size…).</summary>
    internal List<(StoredMember Member, PrefabValue Value)> NodeFields { get; } = [];
}

/// <summary>A component of a prefab node with the values of its stored members.</summary>
public sealed class PrefabComponent(Type type, bool enabled)
{
    public Type Type { get; } = type;
    public bool Enabled { get; } = enabled;
    /// <summary>
    /// Applied by Instantiate in list order, so when the JSON gives a field twice, the later value
    /// is set last.
    /// </summary>
    internal List<(StoredMember Member, PrefabValue Value)> Fields { get; } = [];
    public int FieldCount => Fields.Count;
}

/// <summary>
/// A stored object tree. Prefab JSON: a node is {"name", "active", "layer", "tag", "position": [x,y,z],
/// "rotation": [x,y,z] (degrees) or [x,y,z,w], "scale", "rect": {} (an interface rect node and its members), "components": [{"type", "enabled", "fields": {}}],
/// "children": []}. Field values are numbers, texts, booleans, enum names, arrays (vectors, lists), objects
/// (nested plain values; for a dictionary with text keys, its entries by name), {"node": "a/b"} (a node of this
/// prefab; "" is the root; with "component": a type name, that component of the node, for a member typed more
/// generally) and
/// {"asset", "type", "bundle"} (another asset). Component types resolve only through <see cref="ComponentTypes"/>;
/// unknown types, members and bad values are logged and skipped.
/// A node may also hold a model: "model": {"asset", "type", "bundle", "meshes": [names], "materials": [assets],
/// "controller": asset}. The model's nodes become children of that node (before its own "children"), each mesh
/// node with a mesh or skinned renderer bound to the copied bones; "meshes" limits which meshes draw, submesh i
/// takes "materials"[i] (the last one for the rest), and "controller" (an animator controller's JSON text) puts an
/// animator with the model's clips on the node. "nodes": {"path": {"components", "children"}} adds components and
/// children to the model's own nodes, by path below the node that holds the model.
/// </summary>
public sealed class Prefab : Asset
{
    /// <summary>
    /// Checked before a node is added, both for JSON nodes and for those of models, so exactly
    /// 100,000 are accepted and one more makes the read throw.
    /// </summary>
    public const int MaxNodes = 100_000;

    /// <summary>
    /// Has at least the root, at index 0: the reader adds it before anything else or throws.
    /// Instantiate uses _nodes[0] without a check for that reason.
    /// </summary>
    private readonly List<PrefabNode> _nodes;
    // Objects the prefab made for itself while decoding (a model decoded only as data, its materials).
    private readonly List<EngineObject> _owned;

    private Prefab(string name, List<PrefabNode> nodes, List<EngineObject> owned)
    {
        Name = name;
        _nodes = nodes;
        _owned = owned;
    }

    public IReadOnlyList<PrefabNode> Nodes => _nodes;

    /// <summary>Builds a prefab from JSON; references to other assets go through <paramref name="resolve"/> (none: null).</summary>
    public static Prefab Parse(string name, byte[] json, Func<AssetReference, object?>? resolve = null)
        => new PrefabReader(name, resolve).Read(json);

    internal static Prefab Decode(AssetDecodeContext context) => Parse(context.Name, context.Bytes, context.Resolve);

    /// <summary>
    /// Takes over the reader's own lists without copying them, so the caller must not change them
    /// afterwards.
    /// </summary>
    internal static Prefab Create(string name, List<PrefabNode> nodes, List<EngineObject> owned) => new(name, nodes, owned);

    /// <summary>
    /// ConstantValue gives instances the same objects, not copies, so meshes and materials made for
    /// the prefab are shared with the scene objects built from it. The prefab therefore has to stay
    /// alive as long as those instances draw with them.
    /// </summary>
    protected override void OnDestroyed()
    {
        foreach (var o in _owned) EngineObject.DestroyImmediate(o);
        _owned.Clear();
    }

    /// <summary>
    /// Builds fresh scene objects from the prefab under <paramref name="parent"/> (a root of the active scene when
    /// null). Members are set before any callback runs; references between nodes point into the new copy.
    /// The root's active flag is the prefab's unless <paramref name="active"/> says otherwise.
    /// </summary>
    public SceneObject? Instantiate(Transform? parent = null, bool worldPositionStays = false, bool? active = null)
    {
        // Once destroyed, the prefab has given up its owned objects, so its stored values may
        // point at destroyed meshes and materials. The caller gets null and an error in the log,
        // not an exception.
        if (!IsAlive)
        {
            Log.Error($"Prefab '{Name}' was unloaded and cannot be instantiated");
            return null;
        }
        var objects = new SceneObject[_nodes.Count];
        var root = new SceneObject(_nodes[0].Name, NewNode(_nodes[0]));
        // The root is switched off before it gets children or components, which keeps callbacks
        // from running while members are still unset. It stays off, and without the requested
        // parent, until the last steps.
        root.SetActive(false);
        objects[0] = root;
        // One forward pass is enough, because the parent's index is lower and its object already
        // exists.
        for (var i = 1; i < _nodes.Count; i++)
            objects[i] = new SceneObject(_nodes[i].Name, NewNode(_nodes[i]), objects[_nodes[i].Parent].Transform);

        // Indexed by node and then by the component's position in that node. An entry stays null
        // when the component could not be added, which tells the second pass to skip its fields.
        var components = new Component?[_nodes.Count][];
        for (var i = 0; i < _nodes.Count; i++)
        {
            var node = _nodes[i];
            var obj = objects[i];
            obj.Layer = node.Layer;
            obj.Tag = node.Tag;
            obj.Transform.SetLocalPositionAndRotation(node.Position, node.Rotation);
            obj.Transform.LocalScale = node.Scale;
            // Set after the pose, so the rect members have the last word where anchors or pivot
            // move the local position.
            foreach (var (member, value) in node.NodeFields)
            {
                try { member.Set(obj.Transform, value.Materialize(objects)); }
                catch (Exception e) { Log.Error($"Prefab '{Name}': cannot set {member.Name} of the node '{node.Path}': {e.Message}"); }
            }
            var list = components[i] = new Component?[node.Components.Count];
            for (var c = 0; c < node.Components.Count; c++)
            {
                // A component that cannot be added costs only itself: the error is logged and the
                // rest of the prefab is still built.
                try { list[c] = obj.AddComponent(node.Components[c].Type); }
                catch (Exception e) { Log.Error($"Prefab '{Name}': cannot add {node.Components[c].Type.Name} to '{node.Path}': {e.Message}"); }
            }
        }
        // A second pass is needed because a field may refer to a component of another node. If
        // node 0 names a component on node 5, NodeValue looks it up with GetComponent, which
        // requires that node 5 already has its components.
        for (var i = 0; i < _nodes.Count; i++)
        {
            var node = _nodes[i];
            for (var c = 0; c < node.Components.Count; c++)
            {
                var component = components[i][c];
                if (component is null) continue;
                foreach (var (member, value) in node.Components[c].Fields)
                {
                    try { member.Set(component, value.Materialize(objects)); }
                    catch (Exception e) { Log.Error($"Prefab '{Name}': cannot set {member.Name} of {component.GetType().Name} on '{node.Path}': {e.Message}"); }
                }
                // The flag exists on Behaviour, so "enabled" in the JSON has no effect on other
                // components. It comes after the fields so that the component is fully set before
                // it is switched on.
                if (component is Behaviour behaviour) behaviour.Enabled = node.Components[c].Enabled;
            }
        }
        // Descendants get their own flags while the root is still off, so none of them becomes
        // active in the tree yet. The root follows after it has been attached to its parent, so
        // callbacks run with both the members and the place in the scene settled.
        for (var i = 1; i < _nodes.Count; i++) objects[i].SetActive(_nodes[i].Active);
        if (parent is not null) root.Transform.SetParent(parent, worldPositionStays);
        root.SetActive(active ?? _nodes[0].Active);
        return root;
    }

    /// <summary>
    /// Node kinds other than Transform are created by reflection and need a public parameterless
    /// constructor.
    /// </summary>
    private static Transform NewNode(PrefabNode node)
        => node.NodeType == typeof(Transform) ? new Transform() : (Transform)Activator.CreateInstance(node.NodeType)!;
}

/// <summary>A stored member value, made into a fresh object for every instance.</summary>
internal abstract class PrefabValue
{
    /// <summary>
    /// nodes holds the objects of one instance in the order of the prefab's node list, so an index
    /// stored at reading time finds the matching object of this copy. Null is a valid result, not a
    /// sign of failure.
    /// </summary>
    public abstract object? Materialize(SceneObject[] nodes);
}

/// <summary>
/// Hands out the same object each time, unlike the other kinds of value. That suits texts, numbers
/// and shared assets; lists, dictionaries and plain objects from the JSON get kinds of their own so
/// that instances do not share them. The slot and weight arrays that ReadModel stores here are one
/// array for all instances.
/// </summary>
internal sealed class ConstantValue(object? value) : PrefabValue
{
    public override object? Materialize(SceneObject[] nodes) => value;
}

/// <summary>
/// Stores an index, not an object, which is what makes references land in the new copy. The target
/// type decides what is returned: the scene object, its transform, or a component. A RectTransform
/// asked of a plain node gives null.
/// </summary>
internal sealed class NodeValue(int node, Type target) : PrefabValue
{
    public override object? Materialize(SceneObject[] nodes)
    {
        var obj = nodes[node];
        if (target == typeof(SceneObject)) return obj;
        if (typeof(Transform).IsAssignableFrom(target)) return target.IsInstanceOfType(obj.Transform) ? obj.Transform : null;
        return obj.GetComponent(target);
    }
}

/// <summary>
/// Items are materialized one by one, so node references inside a list also point into the new
/// copy. An array is created at its final length; a List is created empty and filled through IList.
/// </summary>
internal sealed class ListValue(Type collectionType, Type elementType, PrefabValue[] items) : PrefabValue
{
    public override object? Materialize(SceneObject[] nodes)
    {
        if (collectionType.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Length);
            for (var i = 0; i < items.Length; i++) array.SetValue(items[i].Materialize(nodes), i);
            return array;
        }
        var list = (IList)Activator.CreateInstance(collectionType)!;
        foreach (var item in items) list.Add(item.Materialize(nodes));
        return list;
    }
}

/// <summary>
/// Creates the dictionary through its parameterless constructor, which TextKeyedValueType has
/// checked for. Keys are already distinct, as Convert drops repeats.
/// </summary>
internal sealed class DictionaryValue(Type type, (string Key, PrefabValue Value)[] entries) : PrefabValue
{
    public override object? Materialize(SceneObject[] nodes)
    {
        var map = (IDictionary)Activator.CreateInstance(type)!;
        foreach (var (key, value) in entries) map[key] = value.Materialize(nodes);
        return map;
    }
}

internal sealed class ObjectValue(Type type, List<(StoredMember Member, PrefabValue Value)> members) : PrefabValue
{
    public override object? Materialize(SceneObject[] nodes)
    {
        // obj is kept as object on purpose: for a struct it is a box, and the members are set in
        // that same box. A variable of the struct's own type would hand a copy to each Set.
        var obj = Activator.CreateInstance(type)!;
        foreach (var (member, value) in members) member.Set(obj, value.Materialize(nodes));
        return obj;
    }
}

/// <summary>Reads prefab JSON into nodes, logging (and skipping) what it cannot use.</summary>
internal sealed class PrefabReader(string name, Func<AssetReference, object?>? resolve)
{
    /// <summary>
    /// Convert adds one level for each list, dictionary or plain object it enters. Depth 32 is
    /// still converted and 33 is refused.
    /// </summary>
    private const int MaxNesting = 32;
    /// <summary>
    /// The reader's lists are filled by one Read and then handed to the prefab, so a reader serves
    /// for a single document.
    /// </summary>
    private readonly List<PrefabNode> _nodes = [];
    /// <summary>
    /// Runs parallel to _nodes: entry i is the JSON that the second pass reads for node i. Whoever
    /// adds a node must add an element too. Model nodes hold an empty element unless "nodes" gives
    /// them one.
    /// </summary>
    private readonly List<JsonElement> _elements = [];
    /// <summary>
    /// Filled with TryAdd, so when siblings share a name the first one listed owns the path and
    /// references go to it. Case matters.
    /// </summary>
    private readonly Dictionary<string, int> _paths = new(StringComparer.Ordinal);
    private readonly List<EngineObject> _owned = [];

    /// <summary>
    /// Components wait until the whole tree is listed, because a field on the first node may name
    /// the last one.
    /// </summary>
    public Prefab Read(byte[] json)
    {
        // The elements kept in _elements read from this document and are unusable once it is
        // disposed. Both passes therefore finish inside this method, and the resulting
        // PrefabValues hold converted values instead of JSON.
        using var doc = Json.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new AssetFormatException("a prefab is a JSON object");
        try
        {
            Walk(root, -1, string.Empty);
            for (var i = 0; i < _nodes.Count; i++) ReadComponents(_nodes[i], _elements[i]);
        }
        catch
        {
            // No Prefab exists yet to take these objects over, so the reader has to destroy them
            // before the exception goes on.
            foreach (var o in _owned) EngineObject.DestroyImmediate(o);
            throw;
        }
        return Prefab.Create(name, _nodes, _owned);
    }

    /// <summary>
    /// Adds the node, then the nodes of its model, then its children, recursively. Where a model
    /// node and a JSON child have the same path, the model's node is therefore the one found by
    /// that path.
    /// </summary>
    private void Walk(JsonElement element, int parent, string path)
    {
        if (_nodes.Count >= Prefab.MaxNodes) throw new AssetFormatException($"more than {Prefab.MaxNodes} nodes");
        var nodeName = Json.String(element, "name") ?? (parent < 0 ? name : "Node");
        // The root's own name is left out of paths: below a root "Hero", the child "Arm" has the
        // path "Arm" and its child "Hand" has "Arm/Hand".
        var nodePath = parent < 0 ? string.Empty : path.Length == 0 ? nodeName : path + "/" + nodeName;
        var node = new PrefabNode
        {
            Name = nodeName,
            Path = nodePath,
            Parent = parent,
            Active = Json.Bool(element, "active", true),
            Layer = Math.Clamp(Json.Int(element, "layer", 0), 0, 31),
            Tag = Json.String(element, "tag") ?? SceneObject.Untagged,
            Position = Json.Vector3(element, "position", Vector3.Zero),
            Rotation = ReadRotation(element),
            Scale = Json.Vector3(element, "scale", Vector3.One),
            NodeType = Json.TryGet(element, "rect", out var rect) && rect.ValueKind == JsonValueKind.Object ? typeof(UI.RectTransform) : typeof(Transform),
        };
        // The index is taken before anything else is added, and the node is registered before its
        // model and children, which need it as their parent.
        var index = _nodes.Count;
        _nodes.Add(node);
        _elements.Add(element);
        _paths.TryAdd(nodePath, index);
        if (Json.TryGet(element, "model", out var model)) ReadModel(model, index, nodePath);
        if (Json.TryGet(element, "children", out var children) && children.ValueKind == JsonValueKind.Array)
            foreach (var child in children.EnumerateArray())
            {
                if (child.ValueKind != JsonValueKind.Object) throw new AssetFormatException($"a child of '{nodePath}' is not an object");
                Walk(child, index, nodePath);
            }
    }

    // ---------- models ----------

    private void ReadModel(JsonElement json, int owner, string ownerPath)
    {
        var where = Where(_nodes[owner]);
        var reference = json.ValueKind == JsonValueKind.Object ? Json.Reference(json) : null;
        if (reference is null)
        {
            Log.Warning($"Prefab '{name}': the model of '{where}' needs an \"asset\"; skipped");
            return;
        }
        // References are matched with a type, so one without a type is taken to mean a model.
        if (reference.TypeName.Length == 0) reference = reference with { TypeName = AssetTypeNames.Model };
        // A missing resolver, an asset not found and an asset of the wrong kind all come out as
        // null here and leave the owner node without a model; the last also logs what was found
        // instead.
        var model = resolve?.Invoke(reference) switch
        {
            ModelAsset m => m,
            // Decoded as data only (no rendering decoders): the prefab builds and owns the drawable form.
            ModelData modelData => Own(new ModelAsset(reference.Asset, modelData, m => OwnedMaterial(m, reference.Bundle))),
            null => null,
            var other => Fail(other),
        };
        if (model is null)
        {
            Log.Warning($"Prefab '{name}': the model '{reference.Asset}' of '{where}' was not found; skipped");
            return;
        }
        ModelAsset? Fail(object other)
        {
            Log.Warning($"Prefab '{name}': '{reference.Asset}' of '{where}' is a {other.GetType().Name}, not a model; skipped");
            return null;
        }

        var data = model.Data;
        var layer = _nodes[owner].Layer;
        // Maps the model's node numbers to prefab indices. The owner was added just before, so for
        // an owner at 4 a model of three nodes gets 5, 6 and 7.
        var indices = new int[data.Nodes.Count];
        for (var i = 0; i < indices.Length; i++)
        {
            var n = data.Nodes[i];
            // A later parent has no entry in indices yet, and its default of 0 would attach the
            // node to the prefab's root. The nodes added so far stay, but no renderers or animator
            // are made for this model.
            if (n.Parent >= i)
            {
                Log.Warning($"Prefab '{name}': the model '{reference.Asset}' lists node '{n.Name}' before its parent; the rest is skipped");
                return;
            }
            if (_nodes.Count >= Prefab.MaxNodes) throw new AssetFormatException($"more than {Prefab.MaxNodes} nodes");
            // The model's own roots have the parent -1 and hang on the node that holds the model.
            var parent = n.Parent < 0 ? owner : indices[n.Parent];
            var parentPath = _nodes[parent].Path;
            var path = parentPath.Length == 0 ? n.Name : parentPath + "/" + n.Name;
            indices[i] = _nodes.Count;
            _nodes.Add(new PrefabNode { Name = n.Name, Path = path, Parent = parent, Layer = layer, Position = n.Position, Rotation = n.Rotation, Scale = n.Scale });
            // An empty element keeps the two lists in step.
            _elements.Add(default);
            _paths.TryAdd(path, indices[i]);
        }

        // Null means no filter, so every mesh draws. This differs from a list that names none of
        // the meshes, which leaves the nodes without renderers.
        var meshes = Json.TryGet(json, "meshes", out var m0) && m0.ValueKind == JsonValueKind.Array ? Json.Strings(json, "meshes") : null;
        // "materials" may be an array or an object, and each of these two readers accepts just one
        // of the forms, so at most one of them yields entries.
        var materials = ReadMaterials(json, where);
        var named = ReadNamedMaterials(json, where);
        var root = FindRootBone(data, indices);
        for (var i = 0; i < indices.Length; i++)
        {
            var n = data.Nodes[i];
            if (n.Mesh < 0) continue;
            var mesh = model.Meshes[n.Mesh];
            // A mesh passes when the list has either the name of the mesh object or the name in
            // the model data.
            if (meshes is not null && !meshes.Contains(mesh.Name) && !meshes.Contains(data.Meshes[n.Mesh].Name)) continue;
            var slots = new Material?[mesh.SubMeshCount];
            // With a list of materials, the slot number is capped at the last entry: two materials
            // on four submeshes give 0, 1, 1, 1. Without a list, the best match by name is taken,
            // and failing that the model's own material, which may also be missing and leave the
            // slot null.
            for (var s = 0; s < slots.Length; s++)
                slots[s] = materials.Count > 0 ? materials[Math.Min(s, materials.Count - 1)] : NamedMaterial(named, mesh.Name, s, model.MaterialNameOf(n.Mesh, s)) ?? model.MaterialOf(n.Mesh, s);
            var node = _nodes[indices[i]];
            // Skinning needs both a skin on the node and bone weights in the mesh. With one of
            // them missing, the node is treated like an unskinned one below.
            if (n.Skin >= 0 && mesh.BoneWeightSpan.Length > 0)
            {
                var skin = data.Skins[n.Skin];
                // The order of skin.Joints must be kept, because the mesh's joint numbers are
                // positions in that list. indices[j] is filled for every joint, as an incomplete
                // model has returned earlier.
                var bones = skin.Joints.Select(j => (PrefabValue)new NodeValue(indices[j], typeof(Transform))).ToArray();
                // The named root bone wins, then the skin's skeleton node, and last the node that
                // holds the model, so there is a root bone in each case.
                var boneRoot = root ?? (skin.Skeleton >= 0 ? indices[skin.Skeleton] : owner);
                node.Components.Add(Component(typeof(SkinnedMeshRenderer),
                    ("SharedMesh", new ConstantValue(mesh)),
                    ("Bones", new ListValue(typeof(Transform[]), typeof(Transform), bones)),
                    ("RootBone", new NodeValue(boneRoot, typeof(Transform))),
                    ("SharedMaterials", new ConstantValue(slots)),
                    ("BlendShapeWeights", new ConstantValue(data.Meshes[n.Mesh].BlendWeights))));
            }
            else if (mesh.BlendShapeCount > 0)
            {
                // A mesh with blend shapes but no usable skin still gets the skinned renderer,
                // since that is the one given the blend-shape weights. Bones and root bone are
                // left unset.
                node.Components.Add(Component(typeof(SkinnedMeshRenderer),
                    ("SharedMesh", new ConstantValue(mesh)),
                    ("SharedMaterials", new ConstantValue(slots)),
                    ("BlendShapeWeights", new ConstantValue(data.Meshes[n.Mesh].BlendWeights))));
            }
            else
            {
                node.Components.Add(Component(typeof(MeshFilter), ("SharedMesh", new ConstantValue(mesh))));
                node.Components.Add(Component(typeof(MeshRenderer), ("SharedMaterials", new ConstantValue(slots))));
            }
        }

        // The animator goes on the node holding the model, above the nodes its clips move. It is
        // added during the first pass, so it comes before the components that the JSON lists for
        // that node.
        if (Json.TryGet(json, "controller", out var controllerJson))
        {
            var controller = ReadController(controllerJson, model, where);
            if (controller is not null)
                _nodes[owner].Components.Add(Component(typeof(Animation.Animator), ("Controller", new ConstantValue(controller)), ("Avatar", new ConstantValue(model.Avatar))));
        }
        // Comes last because the entries are looked up among the model's nodes, which have to be
        // registered by now.
        if (Json.TryGet(json, "nodes", out var extras)) ReadModelNodes(extras, indices, ownerPath, reference.Asset);
    }

    // "nodes": {"a/b": {"components": [], "children": []}}: components and child nodes added to the model's own
    // nodes, by their path below the node that holds the model (bone colliders, solvers that sit on a bone).
    private void ReadModelNodes(JsonElement extras, int[] modelNodes, string ownerPath, string asset)
    {
        if (extras.ValueKind != JsonValueKind.Object)
        {
            Log.Warning($"Prefab '{name}': \"nodes\" of the model '{asset}' is not an object; skipped");
            return;
        }
        foreach (var entry in extras.EnumerateObject())
        {
            // Slashes at either end are dropped. With the owner at "Hero", the entry
            // "/Spine/Head/" becomes "Hero/Spine/Head".
            var relative = entry.Name.Trim('/');
            var path = ownerPath.Length == 0 ? relative : ownerPath + "/" + relative;
            // Finding the path is not enough: it may belong to a node outside this model that was
            // listed earlier under the same path. The index must also be one of the model's.
            if (entry.Value.ValueKind != JsonValueKind.Object || !_paths.TryGetValue(path, out var index) || Array.IndexOf(modelNodes, index) < 0)
            {
                Log.Warning($"Prefab '{name}': the model '{asset}' has no node '{relative}' to add to; skipped");
                continue;
            }
            // Replaces the empty element, so that the second pass finds "components" in the entry.
            // The node's name, pose and other properties remain the model's.
            _elements[index] = entry.Value;
            if (Json.TryGet(entry.Value, "children", out var children) && children.ValueKind == JsonValueKind.Array)
                foreach (var child in children.EnumerateArray())
                {
                    if (child.ValueKind != JsonValueKind.Object) throw new AssetFormatException($"a child of '{path}' is not an object");
                    // The new nodes go to the end of the list, behind the whole model and not
                    // right after their parent. The parent still has the lower index, which is
                    // what Instantiate needs.
                    Walk(child, index, path);
                }
        }
    }

    // "Bip001" among the model's nodes, as a model instance would choose it.
    private static int? FindRootBone(ModelData data, int[] indices)
    {
        // With several nodes of that name, the first in the model's order is used.
        for (var i = 0; i < indices.Length; i++)
            if (data.Nodes[i].Name == Skeleton.RootBoneName) return indices[i];
        return null;
    }

    private List<Material> ReadMaterials(JsonElement json, string where)
    {
        var list = new List<Material>();
        // An empty list tells ReadModel to go on to the materials by name and then to the model's
        // own.
        if (!Json.TryGet(json, "materials", out var array) || array.ValueKind != JsonValueKind.Array) return list;
        foreach (var item in array.EnumerateArray())
        {
            var material = ResolveMaterial(item);
            if (material is not null) list.Add(material);
            else Log.Warning($"Prefab '{name}': a material of the model of '{where}' is not a material asset; skipped");
        }
        return list;
    }

    // "materials": {"mesh/1": …, "mesh/Leather": …, "mesh": …, "Leather": …}: by mesh and submesh (index or the
    // name of the model's own material there), by mesh, or by the model's material name.
    private Dictionary<string, Material>? ReadNamedMaterials(JsonElement json, string where)
    {
        if (!Json.TryGet(json, "materials", out var obj) || obj.ValueKind != JsonValueKind.Object) return null;
        var map = new Dictionary<string, Material>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            var material = ResolveMaterial(p.Value);
            // A name given twice keeps the later material.
            if (material is not null) map[p.Name] = material;
            else Log.Warning($"Prefab '{name}': the material '{p.Name}' of the model of '{where}' is not a material asset; skipped");
        }
        return map;
    }

    /// <summary>
    /// Tries the most specific key first. For submesh 1 of "Body" with the model material
    /// "Leather", the order is "Body/1", "Body/Leather", "Body", "Leather". Keys with a material
    /// name are skipped when the name is empty, and null lets the caller fall back to the model's
    /// own material.
    /// </summary>
    private static Material? NamedMaterial(Dictionary<string, Material>? map, string mesh, int subMesh, string materialName)
    {
        if (map is null) return null;
        if (map.TryGetValue(mesh + "/" + subMesh.ToString(CultureInfo.InvariantCulture), out var m)) return m;
        if (materialName.Length > 0 && map.TryGetValue(mesh + "/" + materialName, out m)) return m;
        if (map.TryGetValue(mesh, out m)) return m;
        return materialName.Length > 0 && map.TryGetValue(materialName, out m) ? m : null;
    }

    /// <summary>
    /// The callback runs for a material that has to be made from its data, and Own then records it
    /// for the prefab to destroy.
    /// </summary>
    private Material? ResolveMaterial(JsonElement item)
    {
        var reference = Json.Reference(item);
        if (reference is null) return null;
        return RenderingDecoders.ResolveMaterial(resolve, reference.Asset, reference.Bundle, made => Own(made), reference.TypeName);
    }

    // A material made here from its data belongs to the prefab; a decoded one belongs to its bundle.
    private Material? OwnedMaterial(string material, string? bundle) => RenderingDecoders.ResolveMaterial(resolve, material, bundle, made => Own(made));

    private Animation.AnimatorController? ReadController(JsonElement json, ModelAsset model, string where)
    {
        var reference = Json.Reference(json);
        // A reference without a type is looked up as text. Anything that is not a TextAsset
        // becomes null through the cast and is reported as such.
        var text = reference is null ? null : resolve?.Invoke(reference.TypeName.Length == 0 ? reference with { TypeName = AssetTypeNames.Text } : reference) as TextAsset;
        if (text is null)
        {
            Log.Warning($"Prefab '{name}': the animator controller of '{where}' is not a text asset; skipped");
            return null;
        }
        // Clips named in the controller are looked up through the model, so the same controller
        // text can serve models with different clips.
        return Animation.AnimatorController.FromJson(text.Text, model.GetClip);
    }

    /// <summary>
    /// Records the object for destruction and returns it, so it can wrap an expression. Objects
    /// that came finished from the resolver must not pass through here, as the prefab would destroy
    /// what it does not own.
    /// </summary>
    private T Own<T>(T obj) where T : EngineObject
    {
        _owned.Add(obj);
        return obj;
    }

    /// <summary>
    /// Builds a component from code instead of JSON. The member names are fixed in the calls above,
    /// and one that is not a stored member of the type throws, so renaming such a member means
    /// changing it there as well.
    /// </summary>
    private static PrefabComponent Component(Type type, params (string Member, PrefabValue Value)[] fields)
    {
        var component = new PrefabComponent(type, true);
        var members = ComponentTypes.StoredMembers(type);
        foreach (var (member, value) in fields) component.Fields.Add((members[member], value));
        return component;
    }

    private static Quaternion ReadRotation(JsonElement element)
    {
        if (!Json.TryGet(element, "rotation", out var r)) return Quaternion.Identity;
        if (r.ValueKind == JsonValueKind.Array && r.GetArrayLength() == 4)
        {
            var f = Json.Floats(r, 4, "rotation");
            // Scaled to unit length, so rounded or unscaled numbers still give a pure rotation:
            // [0, 0, 0, 2] becomes [0, 0, 0, 1].
            return Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        }
        var e = Json.Floats(r, 3, "rotation");
        return MathEx.Euler(new Vector3(e[0], e[1], e[2]));
    }

    /// <summary>
    /// The second pass for one node. A bad member or an unknown type is logged and left out, and
    /// the rest of the node is still read.
    /// </summary>
    private void ReadComponents(PrefabNode node, JsonElement element)
    {
        // Walk chose a node type other than Transform because "rect" was an object, so its members
        // can be enumerated here without another check.
        if (node.NodeType != typeof(Transform) && Json.TryGet(element, "rect", out var rect))
        {
            var nodeMembers = ComponentTypes.StoredMembers(node.NodeType);
            foreach (var field in rect.EnumerateObject())
            {
                if (!nodeMembers.TryGetValue(field.Name, out var member))
                {
                    Log.Warning($"Prefab '{name}': the rect node '{Where(node)}' has no stored member '{field.Name}'; skipped");
                    continue;
                }
                var value = Convert(field.Value, member.Type, 0, out var error);
                // A null from Convert means failure. A JSON null that the member accepts arrives
                // as a ConstantValue holding null, and is stored.
                if (value is null) Log.Warning($"Prefab '{name}': rect {field.Name} on '{Where(node)}': {error}; skipped");
                else node.NodeFields.Add((member, value));
            }
        }
        if (!Json.TryGet(element, "components", out var list) || list.ValueKind != JsonValueKind.Array) return;
        foreach (var c in list.EnumerateArray())
        {
            var typeName = Json.String(c, "type");
            var type = typeName is null ? null : ComponentTypes.Resolve(typeName);
            if (type is null)
            {
                Log.Warning($"Prefab '{name}': unknown component type '{typeName}' on '{Where(node)}' skipped");
                continue;
            }
            var component = new PrefabComponent(type, Json.Bool(c, "enabled", true));
            if (Json.TryGet(c, "fields", out var fields) && fields.ValueKind == JsonValueKind.Object)
            {
                var members = ComponentTypes.StoredMembers(type);
                foreach (var field in fields.EnumerateObject())
                {
                    if (!members.TryGetValue(field.Name, out var member))
                    {
                        Log.Warning($"Prefab '{name}': {type.Name} on '{Where(node)}' has no stored member '{field.Name}'; skipped");
                        continue;
                    }
                    var value = Convert(field.Value, member.Type, 0, out var error);
                    if (value is null)
                    {
                        Log.Warning($"Prefab '{name}': {type.Name}.{field.Name} on '{Where(node)}': {error}; skipped");
                        continue;
                    }
                    component.Fields.Add((member, value));
                }
            }
            node.Components.Add(component);
        }
    }

    /// <summary>
    /// The root's path is empty and would leave a gap in a message, so its name is used instead.
    /// </summary>
    private static string Where(PrefabNode node) => node.Path.Length == 0 ? node.Name : node.Path;

    /// <summary>
    /// Turns one JSON value into a recipe for a member of the target type, or returns null with the
    /// reason in error. The order of the tests matters: null first, then text-keyed maps, node and
    /// asset references, and simple types before lists and plain objects. Maps and plain objects
    /// drop a bad entry with a warning, while a list fails as a whole.
    /// </summary>
    private PrefabValue? Convert(JsonElement json, Type target, int depth, out string error)
    {
        error = string.Empty;
        if (depth > MaxNesting) { error = "nested too deeply"; return null; }
        // An int? member is converted like an int; the boxed number fits both.
        var underlying = Nullable.GetUnderlyingType(target) ?? target;

        if (json.ValueKind == JsonValueKind.Null)
        {
            if (target.IsValueType && Nullable.GetUnderlyingType(target) is null) { error = "null for a value type"; return null; }
            return new ConstantValue(null);
        }
        // A map from texts to values is a JSON object whose names are the keys (checked first: a key may be "node").
        if (TextKeyedValueType(underlying) is { } valueType)
        {
            if (json.ValueKind != JsonValueKind.Object) return Fail("an object of named values", out error);
            var entries = new List<(string, PrefabValue)>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in json.EnumerateObject())
            {
                // For a map the first of two equal keys is kept, as opposed to fields, where the
                // later one is applied last.
                if (!seen.Add(p.Name)) { Log.Warning($"Prefab '{name}': the key '{p.Name}' is given twice; the first is kept"); continue; }
                var v = Convert(p.Value, valueType, depth + 1, out var inner);
                if (v is null) { Log.Warning($"Prefab '{name}': the value of '{p.Name}': {inner}; skipped"); continue; }
                entries.Add((p.Name, v));
            }
            return new DictionaryValue(underlying, [.. entries]);
        }
        // An object with "node", or with "asset" further down, is taken as a reference before
        // plain objects are considered, so a plain type cannot use these two names for members of
        // its own.
        if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("node", out var nodeRef))
        {
            if (target != typeof(SceneObject) && !typeof(Component).IsAssignableFrom(target)) { error = "a node reference for a member that is not a scene object or component"; return null; }
            var path = nodeRef.ValueKind == JsonValueKind.String ? nodeRef.GetString()! : null;
            // Trimming slashes makes "/Arm/Hand" and "Arm/Hand" the same, and "/" the root. The
            // path counts from the root of this prefab, not from the node holding the field.
            if (path is null || !_paths.TryGetValue(path.Trim('/'), out var index)) { error = $"no node '{path}' in the prefab"; return null; }
            if (!json.TryGetProperty("component", out var componentName)) return new NodeValue(index, target);
            // {"node", "component": type name}: that component of the node, for a member of a more general type.
            var typeName = componentName.ValueKind == JsonValueKind.String ? componentName.GetString()! : string.Empty;
            var type = NodeComponentType(typeName);
            if (type is null) { error = $"no component type '{typeName}'"; return null; }
            // The named type must be usable as the member's type. Whether the node really has such
            // a component is not looked at here, since components of later nodes may not have been
            // read; NodeValue asks the built object.
            if (!target.IsAssignableFrom(type)) { error = $"a {type.Name} does not fit a {target.Name} member"; return null; }
            return new NodeValue(index, type);
        }
        if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("asset", out _))
        {
            var reference = Json.Reference(json)!;
            // Scene objects and components belong to an instance and are reached with "node", so
            // they are refused before the resolver is asked.
            if (typeof(Component).IsAssignableFrom(target) || target == typeof(SceneObject)) { error = "an asset reference for a scene member"; return null; }
            var asset = resolve?.Invoke(reference);
            if (asset is null) { error = $"asset '{reference.Asset}' not found"; return null; }
            // A sprite entry is stored as data; a sprite member takes the sprite made of it.
            if (asset is SpriteData spriteData && target.IsAssignableFrom(typeof(Sprite))) asset = (object?)RenderingDecoders.ToSprite(spriteData) ?? asset;
            if (!target.IsInstanceOfType(asset)) { error = $"asset '{reference.Asset}' is a {asset.GetType().Name}, not a {target.Name}"; return null; }
            return new ConstantValue(asset);
        }
        if (underlying == typeof(string))
            return json.ValueKind == JsonValueKind.String ? new ConstantValue(json.GetString()) : Fail("a text", out error);
        if (underlying == typeof(bool))
            return json.ValueKind is JsonValueKind.True or JsonValueKind.False ? new ConstantValue(json.GetBoolean()) : Fail("true or false", out error);
        if (underlying.IsEnum)
        {
            // TryParse also accepts digits and comma-separated names as text, and IsDefined then
            // rejects results that are not a declared value. The case of the name must match.
            if (json.ValueKind == JsonValueKind.String && Enum.TryParse(underlying, json.GetString(), false, out var named) && Enum.IsDefined(underlying, named!))
                return new ConstantValue(named);
            // A number is taken without that check, which allows combined flags: 3 stands for the
            // flags 1 and 2 together.
            if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var n)) return new ConstantValue(Enum.ToObject(underlying, n));
            return Fail($"a {underlying.Name} name", out error);
        }
        if (IsNumber(underlying))
        {
            if (json.ValueKind != JsonValueKind.Number) return Fail("a number", out error);
            // ChangeType rounds to the nearest whole number, with halves going to the even one, so
            // 2.5 becomes 2 for an int. A value outside the type's range, such as 300 for a byte,
            // throws and is reported as a range error.
            try { return new ConstantValue(System.Convert.ChangeType(json.GetDouble(), underlying, CultureInfo.InvariantCulture)); }
            catch (OverflowException) { return Fail($"a number in the range of {underlying.Name}", out error); }
            catch (InvalidCastException) { return Fail("a number", out error); }
        }
        if (StoredMember.IsVectorType(underlying))
        {
            if (json.ValueKind != JsonValueKind.Array) return Fail("an array of numbers", out error);
            var count = json.GetArrayLength();
            float[] f;
            try
            {
                if (underlying == typeof(Vector2)) { f = Json.Floats(json, 2, "vector"); return new ConstantValue(new Vector2(f[0], f[1])); }
                if (underlying == typeof(Vector3)) { f = Json.Floats(json, 3, "vector"); return new ConstantValue(new Vector3(f[0], f[1], f[2])); }
                if (underlying == typeof(Vector4)) { f = Json.Floats(json, 4, "vector"); return new ConstantValue(new Vector4(f[0], f[1], f[2], f[3])); }
                // The three vector types have returned by now, so what is left is a rotation:
                // three numbers are Euler angles, any other count must pass as the four parts of a
                // quaternion.
                if (count == 3) { f = Json.Floats(json, 3, "rotation"); return new ConstantValue(MathEx.Euler(new Vector3(f[0], f[1], f[2]))); }
                f = Json.Floats(json, 4, "rotation");
                return new ConstantValue(Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3])));
            }
            catch (AssetFormatException e) { error = e.Message; return null; }
        }
        if (ElementType(target) is { } element)
        {
            if (json.ValueKind != JsonValueKind.Array) return Fail("an array", out error);
            var items = new List<PrefabValue>();
            foreach (var item in json.EnumerateArray())
            {
                var v = Convert(item, element, depth + 1, out error);
                // One bad item fails the whole list, because dropping it would shift the later
                // items to other positions. Messages nest, as in "item 2: item 0: expected a
                // number".
                if (v is null) { error = $"item {items.Count}: {error}"; return null; }
                items.Add(v);
            }
            return new ListValue(target, element, [.. items]);
        }
        if (IsPlain(underlying))
        {
            if (json.ValueKind != JsonValueKind.Object) return Fail($"an object for {underlying.Name}", out error);
            var members = StoredMember.DiscoverPlain(underlying);
            var values = new List<(StoredMember, PrefabValue)>();
            foreach (var p in json.EnumerateObject())
            {
                // Members that are not given, or that are skipped here, keep the value the type's
                // constructor leaves in them.
                if (!members.TryGetValue(p.Name, out var m)) { Log.Warning($"Prefab '{name}': {underlying.Name} has no member '{p.Name}'; skipped"); continue; }
                var v = Convert(p.Value, m.Type, depth + 1, out var inner);
                if (v is null) { Log.Warning($"Prefab '{name}': {underlying.Name}.{p.Name}: {inner}; skipped"); continue; }
                values.Add((m, v));
            }
            return new ObjectValue(underlying, values);
        }
        return Fail($"a value of a supported type (not {target.Name})", out error);
    }

    /// <summary>
    /// The two transform types are matched by name here, in short and full form, before the
    /// component registry is asked.
    /// </summary>
    private static Type? NodeComponentType(string name) => name switch
    {
        "Transform" or "Engine.Transform" => typeof(Transform),
        "RectTransform" or "Engine.UI.RectTransform" => typeof(UI.RectTransform),
        _ => ComponentTypes.Resolve(name),
    };

    /// <summary>
    /// Always returns null, so a caller can set the error and return failure in one expression.
    /// </summary>
    private static PrefabValue? Fail(string expected, out string error)
    {
        error = $"expected {expected}";
        return null;
    }

    private static bool IsNumber(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long)
        || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(ulong);

    // A dictionary type with text keys that can be made empty: its value type, else null.
    private static Type? TextKeyedValueType(Type t)
    {
        // DictionaryValue creates the type without arguments and fills it through IDictionary, so
        // both must be possible.
        if (t.IsAbstract || t.IsInterface || !typeof(IDictionary).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) is null) return null;
        // The base types are searched as well, so a class derived from Dictionary<string, float>
        // counts as a map to float.
        for (var b = t; b is not null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(Dictionary<,>) && b.GetGenericArguments()[0] == typeof(string))
                return b.GetGenericArguments()[1];
        return null;
    }

    private static Type? ElementType(Type t)
    {
        // Accepts one-dimensional arrays and List itself, the two shapes ListValue can build.
        // Types derived from List and collection interfaces are not treated as lists.
        if (t.IsArray && t.GetArrayRank() == 1) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    // Plain nested values: the member's own declared class or struct, never a type named by the data.
    private static bool IsPlain(Type t)
        => !t.IsAbstract && !t.IsInterface && !t.IsPrimitive && !typeof(Delegate).IsAssignableFrom(t) && !typeof(EngineObject).IsAssignableFrom(t)
           && t != typeof(object) && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null)
           && t.Assembly != typeof(object).Assembly;
}
