/*
 * Keeps hold of one interface volume at a time and edits the radial blur in its profile. Active
 * takes the volume found on an object, and the other methods work on it until Inactive gets an
 * object carrying that same volume. With no live volume held, they change nothing and return null
 * or false.
 */
using Engine;
using Engine.Rendering;

namespace GameFramework;

/// <summary>The interface's post-process volume and its radial blur (type 0, the only type it knows).</summary>
public sealed class PostUIManager : Singleton<PostUIManager>
{
    public Volume? m_Volume;

    /// <summary>
    /// Maps a volume that IsNull reports as gone to a plain null, so the methods below can use
    /// patterns and ?. on it.
    /// </summary>
    private Volume? Held => EngineObject.IsNull(m_Volume) ? null : m_Volume;

    public void Active(SceneObject? go)
    {
        if (EngineObject.IsNull(go) || go!.GetComponent<Volume>() is not { } volume || volume == Held) return;
        m_Volume = volume;
    }

    public void Inactive(SceneObject? go)
    {
        if (Held is not { } held || EngineObject.IsNull(go)) return;
        if (go!.GetComponent<Volume>() == held) m_Volume = null;
    }

    public void SetUIPostEffectEnable(bool isEnable)
    {
        if (Held is { } held) held.Enabled = isEnable;
    }

    public CustomVolumeComponent? GetVolumeComponentByType(int type)
    {
        if (type != 0 || Held?.Profile is not { } profile) return null;
        if (profile.TryGet<RadialBlurV2>(out var blur)) return blur;
        // Asking for type 0 also creates it: a profile without the blur is changed by the lookup.
        var added = profile.Add<RadialBlurV2>(overrides: false);
        added.Active = true;
        return added;
    }

    public bool AddVolumeComponentByType(int type) => Held is not null && GetVolumeComponentByType(type) is not null;

    public void RemoveVolumeComponentByType(int type)
    {
        if (type == 0) Held?.Profile?.Remove<RadialBlurV2>();
    }
}
