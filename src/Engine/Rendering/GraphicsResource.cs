namespace Engine.Rendering;

/// <summary>
/// Something the graphics device may keep a copy of (a mesh, a texture, a shader program).
/// <see cref="Version"/> moves on every change so the device knows when to upload again;
/// destroying the resource lets the device free its copy.
/// </summary>
public abstract class GraphicsResource : EngineObject
{
    private string _name;

    protected GraphicsResource(string name) => _name = name ?? string.Empty;

    public override string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>Moves on every change of the content the device uploads.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>The device's own object for this resource (buffers, texture names); opaque to the engine.</summary>
    public object? DeviceHandle { get; set; }

    /// <summary>The content <see cref="Version"/> the device's copy was made from.</summary>
    public int DeviceVersion { get; set; }

    protected void MarkChanged() => Version++;

    internal override void DestroyNow()
    {
        if (!IsAlive) return;
        OnDestroying();
        Graphics.ReleaseFromDevice(this);
        IsAlive = false;
    }

    /// <summary>Last look at the resource before it dies.</summary>
    private protected virtual void OnDestroying() { }
}
