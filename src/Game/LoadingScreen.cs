using System.Globalization;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Input;
using Engine.UI;
using GameFramework;

namespace GameApp;

/// <summary>
/// Drives the start scene's "LoadingScreen" canvas: a mask over the scene with a progress bar, shown from start-up
/// until the script layer has its tables and bundles, the shaders are warmed and the sample entities have all
/// loaded; shown again while the script layer restarts. The scripts report the first stages in
/// <c>game.loadProgress</c> (0 to 0.6); the rest is the share of entities whose models have all arrived.
/// A start that fails (the entry module, or a script error while loading) stays on the screen with its error in one
/// line, until F9 restarts the script layer.
/// </summary>
internal sealed class LoadingScreen : Behaviour
{
    public const string RootName = "LoadingScreen";
    public const string FailedTitle = "Start failed";
    public const KeyCode RestartKey = KeyCode.F9;
    private const float ScriptShare = 0.6f;
    private const float GiveUpSeconds = 30f;

    private SceneObject? _root;
    private Image? _fill;
    private Text? _title;
    private Text? _status;
    private string _titleText = string.Empty;
    private float _shownFor;
    private string _lastStatus = string.Empty;
    private volatile string? _scriptError;
    private readonly Action _onRestart;
    private readonly Action<LogLevel, string> _onLog;

    public LoadingScreen()
    {
        _onRestart = Show;
        _onLog = OnLog;
    }

    /// <summary>Whether the mask still covers the scene.</summary>
    public bool Showing { get; private set; }

    /// <summary>The bar's fill, 0 to 1.</summary>
    public float Progress { get; private set; }

    /// <summary>The status line as it reads now.</summary>
    public Text? Status => _status;

    /// <summary>Why the start failed, in one line; null while it has not.</summary>
    public string? Failure => GameManager.Instance?.StartFailure ?? _scriptError;

    protected override void OnCreated()
    {
        LuaManager.Restarting += _onRestart;
        Log.AddListener(_onLog);
    }

    protected override void OnDestroyed()
    {
        LuaManager.Restarting -= _onRestart;
        Log.RemoveListener(_onLog);
    }

    // A test scene's starter loads the start scene during the first frame: the root is looked for again at its end.
    private bool _rootLooked;

    protected override void OnStart() => FindRoot(last: false);

    private void FindRoot(bool last)
    {
        _rootLooked = last;
        _root = SceneObject.Find(RootName);
        if (_root is null)
        {
            if (!last) return;
            Log.Warning($"The start scene has no {RootName}; start-up shows no progress");
            Enabled = false;
            return;
        }
        _fill = _root.Transform.Find("BarBack/BarFill")?.SceneObject.GetComponent<Image>();
        _title = _root.Transform.Find("Title")?.SceneObject.GetComponent<Text>();
        _titleText = _title?.text ?? string.Empty;
        _status = _root.Transform.Find("Status")?.SceneObject.GetComponent<Text>();
        Show();
    }

    private void Show()
    {
        Showing = true;
        Progress = 0f;
        _shownFor = 0f;
        _scriptError = null;
        if (_title is not null) _title.text = _titleText;
        if (_root is not null && !EngineObject.IsNull(_root)) _root.SetActive(true);
    }

    // A script error while the screen shows is the reason the start went wrong (logged on any thread).
    private void OnLog(LogLevel level, string text)
    {
        if (!Showing || level != LogLevel.Exception || _scriptError is not null) return;
        if (!text.Contains(".lua:", StringComparison.Ordinal)) return;
        _scriptError = GameManager.OneLine(text);
    }

    protected override void OnLateFrame()
    {
        if (_root is null && !_rootLooked) FindRoot(last: true);
        if (!Showing || _root is null) return;
        if (Failure is { } failure)
        {
            ShowFailure(failure);
            return;
        }
        _shownFor += Time.UnscaledDeltaTime;
        var scripts = ScriptProgress();
        var (loaded, total) = EntityLoads();
        var entities = total == 0 ? 0f : (float)loaded / total;
        Progress = Math.Max(Progress, scripts + (1f - ScriptShare) * (scripts >= ScriptShare ? entities : 0f));
        if (_fill is not null) _fill.FillAmount = Progress;
        SetStatus(scripts < 0.3f ? "loading tables and bundles"
            : scripts < ScriptShare ? "warming shaders"
            : string.Create(CultureInfo.InvariantCulture, $"loading the scene: {loaded} of {total} entities"));
        if (scripts >= ScriptShare && total > 0 && loaded == total) Hide("Loading done");
        else if (_shownFor > GiveUpSeconds) Hide("Loading screen closed after 30 s without the scene being ready");
    }

    // The screen stays, with the error, until the scripts are restarted.
    private void ShowFailure(string failure)
    {
        if (_title is not null && _title.text != FailedTitle) _title.text = FailedTitle;
        var line = failure + "   (F9 restarts the scripts)";
        if (line != _lastStatus) Log.Warning("The loading screen shows that the start failed: " + line);
        SetStatus(line);
        if (!Input.GetKeyDown(RestartKey) || GameManager.Instance is not { } host) return;
        Log.Info("Restarting the script layer after a failed start");
        _scriptError = null;
        host.LuaRestart();
    }

    private void Hide(string message)
    {
        Showing = false;
        _root?.SetActive(false);
        if (_shownFor > GiveUpSeconds) Log.Warning(message);
        else Log.Info(string.Create(CultureInfo.InvariantCulture, $"{message} in {_shownFor:0.00} s"));
    }

    private void SetStatus(string text)
    {
        if (_status is null || text == _lastStatus) return;
        _lastStatus = text;
        _status.text = text;
    }

    private static float ScriptProgress()
    {
        var env = LuaManager.HasInstance() ? LuaManager.Instance.LuaEnv : null;
        if (env is null || env.IsDisposed) return 0f;
        return (float)Math.Clamp(env.Get("game.loadProgress", 0.0), 0.0, ScriptShare);
    }

    private static (int Loaded, int Total) EntityLoads()
    {
        var list = EntityManager.HasInstance() ? EntityManager.Instance.GetEntities() : null;
        if (list is null) return (0, 0);
        var loaded = 0;
        foreach (var e in list) if (e.IsAllLoadEnd()) loaded++;
        return (loaded, list.Count);
    }
}
