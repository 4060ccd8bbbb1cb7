using GameFramework;

namespace DaruDaduzorevIdovazi;

// What the scripts call around a change of the loaded scene and to drop one resource's idle models.
public partial class CombatManager
{
    /// <summary>Destroys the idle pooled models of one resource id and releases their load keys.</summary>
    public void ClearObjectPool(int loadId) => GameObjectPool.Instance.Clear(loadId);

    /// <summary>
    /// Before the loaded scene changes. The scene's own effect managers (occluder translucence, scene-object
    /// material effects) drop what they hold of the old scene here once they exist.
    /// </summary>
    public void OnSceneChangedBegin()
    {
    }

    /// <summary>After the new scene has loaded: the scene's effect managers pick up its objects here once they exist.</summary>
    public void OnSceneChangedEnd()
    {
    }
}
