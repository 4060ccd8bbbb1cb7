using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A target a command or a pass names: the camera's own target, a render texture, or a temporary (or global texture)
/// by property id, resolved when the command runs.
/// </summary>
public readonly struct TargetId : IEquatable<TargetId>
{
    private enum Kind : byte { None, Camera, Named, Texture }

    private readonly Kind _kind;
    private readonly int _nameId;
    private readonly RenderTexture? _texture;

    private TargetId(Kind kind, int nameId, RenderTexture? texture)
    {
        _kind = kind;
        _nameId = nameId;
        _texture = texture;
    }

    /// <summary>The target the camera draws into now (the screen, its texture, or its scaled or post copy).</summary>
    public static TargetId CameraTarget => new(Kind.Camera, 0, null);

    /// <summary>The camera temporary (or, failing that, the global render texture) of a property id.</summary>
    public static TargetId Named(int nameId) => new(Kind.Named, nameId, null);

    public static TargetId Named(string name) => Named(Shader.PropertyToID(name));

    public static implicit operator TargetId(RenderTexture? texture) => texture is null ? default : new(Kind.Texture, 0, texture);

    public bool IsNone => _kind == Kind.None;
    public bool IsCameraTarget => _kind == Kind.Camera;
    public bool IsNamed => _kind == Kind.Named;
    public int NameId => _nameId;
    public RenderTexture? Texture => _texture;

    public bool Equals(TargetId other) => _kind == other._kind && _nameId == other._nameId && ReferenceEquals(_texture, other._texture);
    public override bool Equals(object? obj) => obj is TargetId t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(_kind, _nameId, _texture);
    public static bool operator ==(TargetId a, TargetId b) => a.Equals(b);
    public static bool operator !=(TargetId a, TargetId b) => !a.Equals(b);

    public override string ToString() => _kind switch
    {
        Kind.Camera => "camera target",
        Kind.Named => PropertyIds.NameOf(_nameId),
        Kind.Texture => _texture!.Name,
        _ => "none",
    };
}

public enum BufferCommandKind
{
    SetRenderTarget, ClearRenderTarget, GetTemporary, ReleaseTemporary, SetGlobalTexture, SetGlobalVector, SetGlobalFloat,
    SetGlobalMatrix, EnableKeyword, DisableKeyword, Blit, DrawMesh, SetViewProjection, BeginSample, EndSample, DrawMeshInstanced,
}

/// <summary>One recorded command of a <see cref="CommandBuffer"/>; which fields mean something depends on <see cref="Kind"/>.</summary>
public struct BufferCommand
{
    public BufferCommandKind Kind;
    /// <summary>Property id of a global, a temporary or a keyword's command.</summary>
    public int Id;
    public TargetId Source;
    public TargetId Destination;
    public RenderTextureDescriptor Descriptor;
    public FilterMode Filter;
    public Vector4 Vector;
    public Matrix4x4 Matrix;
    public Matrix4x4 Matrix2;
    public Material? Material;
    public int Pass;
    public Mesh? Mesh;
    public int SubMesh;
    /// <summary>An instanced draw's matrices (its count in <see cref="Id"/>) and property block.</summary>
    public Matrix4x4[]? Instances;
    public MaterialPropertyBlock? Properties;
    /// <summary>A sample's or a keyword's name.</summary>
    public string? Text;
    public bool ClearColor;
    public bool ClearDepth;
    public Color Color;

    public readonly float Float => Vector.X;
}

/// <summary>
/// Commands recorded now and run later, in order, by <see cref="RenderContext.ExecuteCommandBuffer"/>: targets,
/// clears, named temporaries, global values, copies through materials and mesh draws. Passes take one from
/// <see cref="CommandBufferPool"/> and give it back within the same step. Recording allocates nothing once warm.
/// </summary>
public sealed class CommandBuffer
{
    private readonly List<BufferCommand> _commands = new(16);

    public CommandBuffer(string name = "CommandBuffer") => Name = name;

    public string Name { get; set; }

    public IReadOnlyList<BufferCommand> Commands => _commands;

    public int Count => _commands.Count;

    public void Clear() => _commands.Clear();

    public void SetRenderTarget(TargetId target) => Add(new BufferCommand { Kind = BufferCommandKind.SetRenderTarget, Destination = target });

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor)
        => Add(new BufferCommand { Kind = BufferCommandKind.ClearRenderTarget, ClearDepth = clearDepth, ClearColor = clearColor, Color = backgroundColor });

    /// <summary>A camera temporary named by a property id (bilinear unless said otherwise); sizes below one pixel are refused when it runs.</summary>
    public void GetTemporary(int nameId, RenderTextureDescriptor descriptor, FilterMode filter = FilterMode.Bilinear)
        => Add(new BufferCommand { Kind = BufferCommandKind.GetTemporary, Id = nameId, Descriptor = descriptor, Filter = filter });

    public void GetTemporary(int nameId, int width, int height, int depthBits = 0, FilterMode filter = FilterMode.Bilinear,
        RenderTextureFormat format = RenderTextureFormat.Default)
        => GetTemporary(nameId, new RenderTextureDescriptor(width, height, depthBits, format), filter);

    public void ReleaseTemporary(int nameId) => Add(new BufferCommand { Kind = BufferCommandKind.ReleaseTemporary, Id = nameId });

    public void SetGlobalTexture(int id, TargetId texture) => Add(new BufferCommand { Kind = BufferCommandKind.SetGlobalTexture, Id = id, Source = texture });

    public void SetGlobalVector(int id, Vector4 value) => Add(new BufferCommand { Kind = BufferCommandKind.SetGlobalVector, Id = id, Vector = value });

    public void SetGlobalColor(int id, Color value) => SetGlobalVector(id, value);

    public void SetGlobalFloat(int id, float value) => Add(new BufferCommand { Kind = BufferCommandKind.SetGlobalFloat, Id = id, Vector = new Vector4(value, 0f, 0f, 0f) });

    public void SetGlobalMatrix(int id, Matrix4x4 value) => Add(new BufferCommand { Kind = BufferCommandKind.SetGlobalMatrix, Id = id, Matrix = value });

    public void EnableKeyword(string keyword) => Add(new BufferCommand { Kind = BufferCommandKind.EnableKeyword, Text = keyword });

    public void DisableKeyword(string keyword) => Add(new BufferCommand { Kind = BufferCommandKind.DisableKeyword, Text = keyword });

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> through a material pass (a plain copy without one).</summary>
    public void Blit(TargetId source, TargetId destination, Material? material = null, int pass = 0)
        => Add(new BufferCommand { Kind = BufferCommandKind.Blit, Source = source, Destination = destination, Material = material, Pass = pass });

    /// <summary>Draws a mesh with a material: one pass, or every forward pass when <paramref name="pass"/> is below 0.</summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int subMesh = 0, int pass = -1)
        => Add(new BufferCommand { Kind = BufferCommandKind.DrawMesh, Mesh = mesh, Matrix = matrix, Material = material, SubMesh = subMesh, Pass = pass });

    /// <summary>
    /// Draws the first <paramref name="count"/> matrices (at most 1023) as instances of one mesh pass. The array and
    /// the block are kept by reference, not copied: they must hold their values until the buffer runs.
    /// </summary>
    public void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, int pass, Matrix4x4[] matrices, int count, MaterialPropertyBlock? properties = null)
        => Add(new BufferCommand
        {
            Kind = BufferCommandKind.DrawMeshInstanced, Mesh = mesh, SubMesh = subMesh, Material = material, Pass = pass,
            Instances = matrices, Id = count, Properties = properties,
        });

    /// <summary>The view and projection the following draws use ("_MatrixV", "_MatrixP", "_MatrixVP").</summary>
    public void SetViewProjection(Matrix4x4 view, Matrix4x4 projection)
        => Add(new BufferCommand { Kind = BufferCommandKind.SetViewProjection, Matrix = view, Matrix2 = projection });

    public void BeginSample(string name) => Add(new BufferCommand { Kind = BufferCommandKind.BeginSample, Text = name });

    public void EndSample(string name) => Add(new BufferCommand { Kind = BufferCommandKind.EndSample, Text = name });

    private void Add(in BufferCommand command) => _commands.Add(command);

    public override string ToString() => $"{Name} ({_commands.Count} commands)";
}

/// <summary>Command buffers to take by name and give back within one step.</summary>
public static class CommandBufferPool
{
    private static readonly Stack<CommandBuffer> Spare = new();

    public static CommandBuffer Get(string name)
    {
        var cmd = Spare.Count > 0 ? Spare.Pop() : new CommandBuffer();
        cmd.Name = name;
        cmd.Clear();
        return cmd;
    }

    public static void Release(CommandBuffer? cmd)
    {
        if (cmd is null) return;
        cmd.Clear();
        if (!Spare.Contains(cmd)) Spare.Push(cmd);
    }

    /// <summary>Buffers waiting in the pool (tests check that a step gave its buffer back).</summary>
    public static int SpareCount => Spare.Count;
}
