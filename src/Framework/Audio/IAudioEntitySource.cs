using Engine;

namespace GameFramework;

/// <summary>How the audio manager reaches an entity's sound objects; the entity registry provides it.</summary>
public interface IAudioEntitySource
{
    /// <summary>The object that plays the entity's sounds (its main shape's audio player), or null for an unknown entity.</summary>
    SceneObject? GetAudioPlayer(int entityId);

    /// <summary>The node of the entity's main shape, or null for an unknown entity.</summary>
    Transform? GetMainShapeNode(int entityId);
}
