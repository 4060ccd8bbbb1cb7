/*
 * Finds or creates a named child under a given object and keeps that child's volume. Active fills
 * both fields, and Inactive clears them when the object it gets has that same child. Readers go
 * through the Volume property, which gives null once the volume is gone.
 */
using Engine;
using Engine.Rendering;

namespace GameFramework;

/// <summary>One named child of a scene's post-process object and its volume, found or made when the object registers.</summary>
public sealed class VolumeNode
{
    public SceneObject? m_Go;
    public readonly string m_Name;
    public Volume? m_Volume;

    public VolumeNode(string nodeName) => m_Name = nodeName;

    public Volume? Volume => EngineObject.IsNull(m_Volume) ? null : m_Volume;

    public void Active(SceneObject? go)
    {
        if (EngineObject.IsNull(go)) return;
        m_Go = TryGetTriggerPostProcessNode(go, m_Name)?.SceneObject;
        if (m_Go is null)
        {
            m_Go = new SceneObject(m_Name);
            m_Go.Transform.SetParent(go!.Transform, false);
            m_Go.Layer = go.Layer;
        }
        TryGetVolume(m_Go, ref m_Volume);
    }

    public void Inactive(SceneObject? go)
    {
        if (EngineObject.IsNull(m_Volume)) return;
        // The child is looked up again by name, so an object with a different child of that name
        // leaves both fields untouched.
        if (TryGetTriggerPostProcessNode(go, m_Name)?.SceneObject == m_Go)
        {
            m_Go = null;
            m_Volume = null;
        }
    }

    public static Transform? TryGetTriggerPostProcessNode(SceneObject? go, string name)
        => EngineObject.IsNull(go) ? null : go!.Transform.Find(name);

    public static void TryGetVolume(SceneObject? go, ref Volume? volume)
    {
        // A volume still alive in the reference is kept as it is; a component is added only when
        // the object has none.
        if (!EngineObject.IsNull(volume) || EngineObject.IsNull(go)) return;
        volume = go!.GetComponent<Volume>() ?? go.AddComponent<Volume>();
    }
}
