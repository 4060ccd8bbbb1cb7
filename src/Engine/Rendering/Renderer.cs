using System.Numerics;

namespace Engine.Rendering;

public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }

/// <summary>Whether a renderer takes its ambient light from light probes.</summary>
public enum LightProbeUsage { Off, BlendProbes }

/// <summary>
/// Draws something with materials. <see cref="SharedMaterials"/> are the assets as given; the first read of
/// <see cref="Materials"/> (or <see cref="Material"/>) replaces them with private copies owned by this renderer,
/// and later reads return those same copies. The layer is the object's.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] _materials = [];
    private bool[] _owned = [];
    private MaterialPropertyBlock? _block;
    private MaterialPropertyBlock?[]? _slotBlocks;
    private bool _enabled = true;
    internal int RegistryIndex = -1;
    internal int VisibleFrame = -1;
    // The last culling's answer and what it was made from (CullBounds).
    private long _cullStamp = -1;
    private Mesh? _cullMesh;
    private bool _cullInWorld;
    private Bounds _cullLocal;
    private Matrix4x4 _cullMatrix;
    private Bounds _cullBounds;
    // The frame in which the interface last claimed this renderer: it then draws with its canvas, not in the scene.
    internal int InterfaceFrame = int.MinValue;

    /// <summary>True when the renderer lies under an interface canvas and draws in the interface's order.</summary>
    public bool DrawsWithInterface => InterfaceFrame >= Time.FrameCount - 1;

    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;

    /// <summary>Stored with the renderer; the forward pipeline has no light probes, so it draws the same either way.</summary>
    public LightProbeUsage LightProbeUsage { get; set; } = LightProbeUsage.BlendProbes;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Order among transparent draws of the same queue (lower first).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The scene lightmap this renderer is baked into (-1: none).</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Where its second UV set falls in that lightmap: scale xy, offset zw.</summary>
    public System.Numerics.Vector4 LightmapScaleOffset { get; set; } = LightmapSettings.IdentityScaleOffset;

    /// <summary>True when some camera drew this renderer in the last rendered frame.</summary>
    public bool IsVisible => VisibleFrame >= 0 && VisibleFrame >= Time.FrameCount - 1;

    /// <summary>True when enabled and on an active object.</summary>
    public bool IsDrawable => _enabled && IsAlive && SceneObject.ActiveInHierarchy;

    // --- materials ---

    /// <summary>The materials as assigned (a copy of the array; the materials are not copied).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            ReleaseOwned();
            _materials = value is null ? [] : (Material?[])value.Clone();
            _owned = new bool[_materials.Length];
        }
    }

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0)
            {
                _materials = [value];
                _owned = [false];
                return;
            }
            ReleaseSlot(0);
            _materials[0] = value;
            _owned[0] = false;
        }
    }

    /// <summary>This renderer's own copies of its materials, made on first read and kept.</summary>
    public Material?[] Materials
    {
        get
        {
            for (var i = 0; i < _materials.Length; i++) MakeOwned(i);
            return (Material?[])_materials.Clone();
        }
        set
        {
            ReleaseOwned();
            _materials = value is null ? [] : (Material?[])value.Clone();
            _owned = new bool[_materials.Length];
            for (var i = 0; i < _owned.Length; i++) _owned[i] = _materials[i] is not null;
        }
    }

    /// <summary>The own copy of the first material (made on first read).</summary>
    public Material? Material
    {
        get
        {
            if (_materials.Length == 0) return null;
            MakeOwned(0);
            return _materials[0];
        }
        set
        {
            if (_materials.Length == 0)
            {
                _materials = [value];
                _owned = [value is not null];
                return;
            }
            ReleaseSlot(0);
            _materials[0] = value;
            _owned[0] = value is not null;
        }
    }

    public int MaterialCount => _materials.Length;

    /// <summary>The material of a slot as drawn (shared or own), without making copies.</summary>
    internal Material? DrawMaterial(int slot) => (uint)slot < (uint)_materials.Length ? _materials[slot] : null;

    // --- property blocks ---

    /// <summary>Copies <paramref name="block"/> in as the values laid over every material (null clears).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty)
        {
            _block = null;
            return;
        }
        (_block ??= new MaterialPropertyBlock()).CopyFrom(block);
    }

    /// <summary>Copies in a block for one material slot only; it wins over the renderer-wide block.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block, int materialIndex)
    {
        if (materialIndex < 0) return;
        if (block is null || block.IsEmpty)
        {
            if (_slotBlocks is not null && materialIndex < _slotBlocks.Length) _slotBlocks[materialIndex] = null;
            return;
        }
        if (_slotBlocks is null || _slotBlocks.Length <= materialIndex) Array.Resize(ref _slotBlocks, materialIndex + 1);
        (_slotBlocks[materialIndex] ??= new MaterialPropertyBlock()).CopyFrom(block);
    }

    /// <summary>Copies this renderer's block out into <paramref name="block"/> (cleared when there is none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (_block is null) block.Clear();
        else block.CopyFrom(_block);
    }

    public void GetPropertyBlock(MaterialPropertyBlock block, int materialIndex)
    {
        ArgumentNullException.ThrowIfNull(block);
        var own = _slotBlocks is not null && (uint)materialIndex < (uint)_slotBlocks.Length ? _slotBlocks[materialIndex] : null;
        if (own is null) block.Clear();
        else block.CopyFrom(own);
    }

    public bool HasPropertyBlock => _block is not null || (_slotBlocks?.Any(b => b is not null) ?? false);

    internal MaterialPropertyBlock? DrawBlock(int slot)
        => _slotBlocks is not null && (uint)slot < (uint)_slotBlocks.Length && _slotBlocks[slot] is { } b ? b : _block;

    // --- geometry ---

    /// <summary>The mesh to draw, or null.</summary>
    internal abstract Mesh? DrawMesh { get; }

    /// <summary>The mesh to draw for one camera (camera-facing geometry builds it here).</summary>
    internal virtual Mesh? DrawMeshFor(Camera camera) => DrawMesh;

    /// <summary>True when the draw mesh is already in world space (drawn with the identity matrix).</summary>
    internal virtual bool DrawsInWorldSpace => false;

    public Matrix4x4 LocalToWorldMatrix => Transform.LocalToWorldMatrix;

    /// <summary>
    /// The world bounds of <paramref name="mesh"/> drawn by this renderer, and the matrix it is drawn with. A frame
    /// culls each renderer several times (the camera, its decals, the shadow view); the last answer is kept with the
    /// mesh, its bounds and the node change stamp it was made from, and handed back while none of them changed, so a
    /// later culling need not read the node again.
    /// </summary>
    internal Bounds CullBounds(Mesh mesh, out Matrix4x4 matrix)
    {
        var stamp = Transform.ChangeStamp;
        var local = mesh.Bounds;
        var inWorld = DrawsInWorldSpace;
        if (stamp == _cullStamp && ReferenceEquals(mesh, _cullMesh) && inWorld == _cullInWorld && local == _cullLocal)
        {
            matrix = _cullMatrix;
            return _cullBounds;
        }
        matrix = inWorld ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
        var bounds = local.Transform(matrix);
        _cullStamp = stamp;
        _cullMesh = mesh;
        _cullInWorld = inWorld;
        _cullLocal = local;
        _cullMatrix = matrix;
        _cullBounds = bounds;
        return bounds;
    }

    // A walk over many renderers loads the next ones ahead in steps (see MemoryHint): first the renderer itself, then
    // what it points at, then what those point at.

    /// <summary>Starts loading the renderer's object and its material list (once the renderer is loaded).</summary>
    internal void LoadObjectAhead()
    {
        MemoryHint.PrefetchBytes(AttachedObject);
        LoadMaterialsAhead();
        LoadMeshAhead();
    }

    /// <summary>Starts loading what finding the draw mesh reads beyond the renderer itself.</summary>
    internal virtual void LoadMeshAhead() { }

    /// <summary>Starts loading the renderer's node and first material (once its object and material list are loaded).</summary>
    internal void LoadNodeAhead()
    {
        MemoryHint.PrefetchBytes(AttachedObject?.Transform);
        LoadMaterialAhead();
    }

    /// <summary>Starts loading the material list (once the renderer is loaded).</summary>
    internal void LoadMaterialsAhead() => MemoryHint.PrefetchBytes(_materials, 48);

    /// <summary>Starts loading the first material (once the material list is loaded).</summary>
    internal void LoadMaterialAhead()
    {
        if (_materials.Length > 0) MemoryHint.PrefetchBytes(_materials[0]);
    }

    /// <summary>World bounds of what is drawn.</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = DrawMesh;
            var local = mesh is null ? default : mesh.Bounds;
            return DrawsInWorldSpace ? local : local.Transform(Transform.LocalToWorldMatrix);
        }
    }

    // --- lifetime ---

    internal override void OnAttached() => RenderWorld.Add(this);

    internal override void Teardown()
    {
        RenderWorld.Remove(this);
        base.Teardown();
    }

    private void MakeOwned(int slot)
    {
        if (_owned[slot] || _materials[slot] is not { } shared) return;
        _materials[slot] = new Material(shared) { Name = shared.Name + " (Instance)" };
        _owned[slot] = true;
    }

    // Own copies are not destroyed when replaced: a caller may have handed one on to another renderer.
    private void ReleaseSlot(int slot) => _owned[slot] = false;

    private void ReleaseOwned() => Array.Clear(_owned);
}

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;
    private bool _owned;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _owned = false;
        }
    }

    /// <summary>This filter's own copy of the mesh, made on first read.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_mesh is null || _owned) return _mesh;
            if (!_mesh.IsReadable) return _mesh;
            _mesh = _mesh.Clone(_mesh.Name + " Instance");
            _owned = true;
            return _mesh;
        }
        set
        {
            _mesh = value;
            _owned = value is not null;
        }
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, submesh i with material i.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    internal override Mesh? DrawMesh
    {
        get
        {
            if (_filter is null || !_filter.IsAlive) _filter = GetComponent<MeshFilter>();
            var mesh = _filter?.SharedMesh;
            return mesh is not null && mesh.IsAlive ? mesh : null;
        }
    }
}
