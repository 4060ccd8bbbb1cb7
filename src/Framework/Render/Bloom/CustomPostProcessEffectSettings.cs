using Engine;
using Engine.Rendering;

namespace GameFramework;

/// <summary>
/// The base of the game's effects that a renderer draws into the post chain and that the scripts drive by value
/// updates (each effect overrides the updates it understands; the others do nothing). An effect runs while it is
/// present in the camera's volumes and <see cref="IsEnabledAndSupported"/> says yes: its renderer records into a pooled
/// command buffer with the chain's picture as source and the next target as destination, and the buffer runs at once.
/// </summary>
[Engine.Scripting.ScriptBound]
public abstract class CustomPostProcessEffectSettings : VolumeComponent
{
    private PostEffectRenderer? _renderer;
    private readonly PostStackContext _context = new();

    public virtual void UpdateInt(int i) { }
    public virtual void UpdateFloat(float f1) { }
    public virtual void UpdateVector2(float f1, float f2) { }
    public virtual void UpdateVector3(float f1, float f2, float f3) { }
    public virtual void UpdateVector4(float f1, float f2, float f3, float f4) { }
    public virtual void UpdateVector5(float f1, float f2, float f3, float f4, float f5) { }
    public virtual void UpdateVector6(float f1, float f2, float f3, float f4, float f5, float f6) { }
    public virtual void UpdateVector7(float f1, float f2, float f3, float f4, float f5, float f6, float f7) { }
    public virtual void UpdateVector8(float f1, float f2, float f3, float f4, float f5, float f6, float f7, float f8) { }

    /// <summary>Whether the effect draws (present and switched on by default).</summary>
    public virtual bool IsEnabledAndSupported(PostStackContext? context) => Active;

    public override bool IsDrawn => IsEnabledAndSupported(null);

    /// <summary>The effect's renderer, made once per effect.</summary>
    protected abstract PostEffectRenderer CreateRenderer();

    public override void Render(RenderContext context, Texture source, RenderTexture? destination)
    {
        if (source is not RenderTexture picture)
        {
            context.Blit(source, destination);
            return;
        }
        _renderer ??= CreateRenderer();
        var cmd = CommandBufferPool.Get(GetType().Name);
        _context.Set(context, cmd, picture, destination);
        try
        {
            _renderer.Render(_context);
            context.ExecuteCommandBuffer(cmd);
        }
        finally
        {
            _context.Clear();
            CommandBufferPool.Release(cmd);
        }
    }
}

/// <summary>Draws one kind of <see cref="CustomPostProcessEffectSettings"/> by recording into the context's command buffer.</summary>
public abstract class PostEffectRenderer
{
    public abstract void Render(PostStackContext context);
}

/// <summary>What an effect's renderer records against: the command buffer, the picture (source), where it goes (destination), sizes, the materials per shader.</summary>
public sealed class PostStackContext
{
    private static readonly Dictionary<string, Material?> Sheets = new(StringComparer.Ordinal);

    public CommandBuffer Command { get; private set; } = null!;
    public TargetId Source { get; private set; }
    public TargetId Destination { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public RenderTextureFormat SourceFormat { get; private set; }
    public RenderContext? Render { get; private set; }

    /// <summary>A context of its own (tests record into a buffer without drawing).</summary>
    public static PostStackContext For(CommandBuffer cmd, TargetId source, TargetId destination, int width, int height, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        var c = new PostStackContext();
        c.Command = cmd;
        c.Source = source;
        c.Destination = destination;
        c.Width = width;
        c.Height = height;
        c.SourceFormat = format;
        return c;
    }

    internal void Set(RenderContext render, CommandBuffer cmd, RenderTexture source, RenderTexture? destination)
    {
        Render = render;
        Command = cmd;
        Source = source;
        // The chain's last step draws into the camera's own target.
        Destination = destination is null ? TargetId.CameraTarget : destination;
        Width = source.Width;
        Height = source.Height;
        SourceFormat = source.Format;
    }

    internal void Clear()
    {
        Render = null;
        Command = null!;
        Source = default;
        Destination = default;
    }

    /// <summary>The material of a shader for the effects of every camera (one per shader, made on first use); null when the shader is missing.</summary>
    public static Material? Sheet(string shaderName)
    {
        if (Sheets.TryGetValue(shaderName, out var m) && m is not null && m.IsAlive) return m;
        var shader = Shader.Find(shaderName);
        m = shader is null ? null : new Material(shader, shaderName);
        Sheets[shaderName] = m;
        return m;
    }
}
