using GameFramework;

namespace DaruDaduzorevIdovazi;

// What the scripts call to drop one resource's idle models.
public partial class CombatManager
{
    /// <summary>Destroys the idle pooled models of one resource id and releases their load keys.</summary>
    public void ClearObjectPool(int loadId) => GameObjectPool.Instance.Clear(loadId);
}
