using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// The combat world. The host runs its late update while one exists; entity shapes register their
/// late-update callbacks (sockets, aim IK) and run before the combat camera.
/// </summary>
[Engine.Scripting.ScriptBound]
public class CombatManager : Singleton<CombatManager>
{
    private readonly List<Action<float>> _lateUpdates = [];

    public void AddLateUpdate(Action<float> callback)
    {
        if (!_lateUpdates.Contains(callback)) _lateUpdates.Add(callback);
    }

    public void RemoveLateUpdate(Action<float> callback) => _lateUpdates.Remove(callback);

    public void LateUpdate(float deltaTime)
    {
        for (var i = 0; i < _lateUpdates.Count; i++) _lateUpdates[i](deltaTime);
    }
}
