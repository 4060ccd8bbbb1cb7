using Engine;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>Announces its object and ambient sound id to the scripts while enabled; the scripts decide what plays.</summary>
public sealed class SceneAudioPlayComp : Behaviour
{
    public int audioId;

    protected override void OnEnabled() => LuaUtils.RegisterSceneAudio(audioId, SceneObject);

    protected override void OnDisabled() => LuaUtils.UnregisterSceneAudio(SceneObject);
}
