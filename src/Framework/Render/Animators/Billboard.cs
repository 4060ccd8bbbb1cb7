using System.Numerics;
using Engine;
using Engine.Rendering;

namespace GameFramework;

/// <summary>
/// Turns its object about the vertical axis to face the last camera about to draw it. Seen from straight above the
/// camera's forward has no horizontal part: the object keeps its last heading.
/// </summary>
public sealed class Billboard : Behaviour
{
    public Camera? lastcam;
    private Action<RenderContext>? m_Hook;
    private RenderPipeline? m_Pipeline;

    protected override void OnEnabled()
    {
        m_Hook ??= OnCameraRendering;
        m_Pipeline = Graphics.Pipeline;
        m_Pipeline.BeginCameraRendering += m_Hook;
    }

    protected override void OnDisabled()
    {
        if (m_Pipeline is not null && m_Hook is not null) m_Pipeline.BeginCameraRendering -= m_Hook;
        m_Pipeline = null;
    }

    private void OnCameraRendering(RenderContext context)
    {
        var camera = context.Camera;
        if ((camera.CullingMask & (1 << SceneObject.Layer)) != 0) lastcam = camera;
    }

    protected override void OnFrame() => Face();

    /// <summary>Faces the remembered camera now.</summary>
    public void Face()
    {
        if (lastcam is not { IsAlive: true } cam) return;
        var f = cam.Transform.Forward;
        f.Y = 0f;
        if (f.LengthSquared() < 1e-10f) return;
        Transform.Rotation = MathEx.LookRotation(Vector3.Normalize(f), Vector3.UnitY);
    }
}
