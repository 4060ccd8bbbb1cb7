using Engine;

namespace GameFramework;

/// <summary>
/// A test scene's starter: it marks the run as a preview, keeps its object across scene loads, loads the scene
/// "Start" beside the test scene, and once that has loaded calls one function of the scripts' utility module with
/// its parameters as soon as the script layer has it (trying again every frame until then). The game's own flow
/// never creates one.
/// </summary>
public abstract class BaseSceneStarter : Behaviour
{
    public const string StartSceneName = "Start";

    public bool m_IsLoadFinish;
    public bool m_IsEnterScene;

    protected override void OnStart()
    {
        GameConst.PreviewScene = true;
        SceneObject.KeepAcrossLoads(SceneObject);
        // Subscribed first: a scene load here completes within the call.
        SceneManager.SceneLoaded += OnSceneLoaded;
        SceneManager.LoadScene(StartSceneName, SceneLoadMode.Additive);
    }

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        m_IsLoadFinish = true;
    }

    protected override void OnFrame()
    {
        if (!m_IsLoadFinish || m_IsEnterScene) return;
        EnterScene();
    }

    protected override void OnDestroyed() => SceneManager.SceneLoaded -= OnSceneLoaded;

    /// <summary>One try at handing the parameters over; sets <see cref="m_IsEnterScene"/> once done.</summary>
    protected abstract void EnterScene();

    /// <summary>Calls the function when the script layer has it, and then counts the scene as entered.</summary>
    protected void Enter(string function, params object?[] args)
    {
        if (StarterScripts.TryCall(function, out _, args)) m_IsEnterScene = true;
    }
}
