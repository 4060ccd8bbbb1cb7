namespace Engine.Rendering;

/// <summary>
/// A part of a renderer asset that adds passes to cameras: <see cref="Create"/> once when the pipeline builds the
/// renderer (again when the asset or the tier changes), <see cref="AddRenderPasses"/> for every camera of every frame.
/// Settings are read from the asset into the feature's public fields before <see cref="Create"/>.
/// </summary>
public abstract class RenderFeature
{
    /// <summary>The feature's name in its asset (its type's by default).</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>An inactive feature adds nothing.</summary>
    public bool IsActive { get; set; } = true;

    public abstract void Create();

    /// <summary>Decides what to enqueue for the camera in <paramref name="camera"/>.</summary>
    public abstract void AddRenderPasses(RenderPassQueue queue, CameraRenderData camera);

    public override string ToString() => Name.Length > 0 ? Name : GetType().Name;
}

/// <summary>What a camera draws with this frame, as the features see it before its passes run.</summary>
public sealed class CameraRenderData
{
    public Camera Camera { get; internal set; } = null!;

    /// <summary>The camera's colour target (resolved when a pass runs).</summary>
    public TargetId ColorTarget => TargetId.CameraTarget;

    /// <summary>The camera's depth (it goes with the colour target here).</summary>
    public TargetId DepthTarget => TargetId.CameraTarget;

    /// <summary>Size, depth and format of what the camera draws into.</summary>
    public RenderTextureDescriptor TargetDescriptor { get; internal set; }

    /// <summary>Whether the camera and the pipeline ask for the transparent texture ("_CameraTransparentTexture").</summary>
    public bool RequiresTransparentTexture { get; internal set; }

    /// <summary>Whether the camera's object carries the main camera tag.</summary>
    public bool IsMainCamera => Camera.SceneObject.Tag == Camera.MainCameraTag;

    public CameraType CameraType => Camera.CameraType;
}

/// <summary>The passes enqueued for one camera, in the order they were enqueued.</summary>
public sealed class RenderPassQueue
{
    internal readonly List<RenderPass> Passes = new(16);

    public void Enqueue(RenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        Passes.Add(pass);
    }

    public int Count => Passes.Count;

    internal void Clear() => Passes.Clear();
}
