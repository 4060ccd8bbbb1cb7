namespace GameFramework;

/// <summary>
/// The asset-bundle manager's host-facing surface: the frame and late ticks, start, clear and shutdown.
/// Bundle loading by load key fills these in.
/// </summary>
[Engine.Scripting.ScriptBound]
public class AssetBundleManager : Singleton<AssetBundleManager>
{
    public void Update() { }

    public void LateUpdate() { }

    public void Start(bool isForce, Action? callback) => callback?.Invoke();

    public void ClearData(bool unloadAllLoadedObjects) { }

    public void OnDestroy() { }
}
