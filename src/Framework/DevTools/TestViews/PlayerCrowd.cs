using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// One of the crowd's walkers: plays "Run", starts on a random one of four way points and walks between them at 10 units a second, picking a new
/// random one within 1 unit of the current target, while its move flag is on.
/// </summary>
public sealed class PlayerController : Behaviour
{
    public const string RunState = "Run";
    public const float Speed = 10f;
    public const float ArriveDistance = 1f;

    public static readonly Vector3[] WayPoints = [new(0f, 0f, 0f), new(0f, 0f, 30f), new(15f, 0f, 15f), new(-15f, 0f, 15f)];

    public bool m_IsMove = true;

    /// <summary>The chosen way point; seeded so a run can be repeated.</summary>
    public Random m_Random = new(0);

    public Vector3 Target { get; private set; }

    protected override void OnStart()
    {
        PlayAction();
        // It starts on a way point; arrived there, the first frame picks where to walk.
        Target = WayPoints[m_Random.Next(WayPoints.Length)];
        Transform.Position = Target;
    }

    protected override void OnFrame()
    {
        if (!m_IsMove) return;
        var position = Transform.Position;
        var to = Target - position;
        var flat = new Vector3(to.X, 0f, to.Z);
        if (flat.LengthSquared() > 1e-8f) Transform.LookAt(position + flat);
        var distance = to.Length();
        var step = Speed * Time.DeltaTime;
        Transform.Position = distance <= step ? Target : position + to / distance * step;
        if (Vector3.Distance(Transform.Position, Target) < ArriveDistance) Target = WayPoints[m_Random.Next(WayPoints.Length)];
    }

    /// <summary>Plays "Run"; a template without an animator is logged and skipped (the animator logs a missing state).</summary>
    public void PlayAction()
    {
        if (SceneObject.GetComponentInChildren<Animator>() is { } animator) animator.Play(RunState);
        else Log.Info("PlayerController: " + SceneObject.Name + " has no animator, \"" + RunState + "\" skipped");
    }

    public void Move() => m_IsMove = true;

    public void NoMove() => m_IsMove = false;
}

/// <summary>
/// Creates a crowd of ten walkers from one of two templates, chosen by whether the scripts have bone chains on, and
/// offers buttons to turn the camera and to drive the crowd.
/// </summary>
public sealed class PlayerManager : Behaviour, IGuiClient
{
    public const int Count = 10;
    public const string BoneChainOn = "开动态骨骼";
    public const string BoneChainOff = "不开动态骨骼";

    public static readonly Vector3 CameraHome = new(7.266f, 0f, 0f);
    public static readonly Vector3 CameraAway = new(-50f, 0f, 0f);

    public SceneObject? m_Player;
    public SceneObject? m_Player1;
    public Camera? m_Camera;

    private readonly List<PlayerController> _players = [];
    private string _text = string.Empty;

    public IReadOnlyList<PlayerController> Players => _players;

    public string Text => _text;

    protected override void OnEnabled() => Gui.Register(this);

    protected override void OnDisabled() => Gui.Unregister(this);

    protected override void OnStart()
    {
        var on = LuaUtils.IsBoneChainOn() == 1;
        _text = on ? BoneChainOn : BoneChainOff;
        Log.Info(_text);
        CreatePlayers(on ? m_Player : m_Player1);
    }

    public void CreatePlayer() => CreatePlayers(m_Player);

    public void CreatePlayer1() => CreatePlayers(m_Player1);

    private void CreatePlayers(SceneObject? template)
    {
        if (template is null || IsNull(template))
        {
            Log.Warning("PlayerManager: no player template");
            return;
        }
        for (var i = 0; i < Count; i++)
        {
            if (Engine.Assets.ObjectCopier.Copy(template) is not { } copy) continue;
            var player = copy.GetComponent<PlayerController>() ?? copy.AddComponent<PlayerController>();
            player.m_Random = new Random(_players.Count);
            copy.SetActive(true);
            _players.Add(player);
        }
    }

    public void OnGui()
    {
        Gui.Label(new Rect(Screen.Width / 2f, 100f, 100f, 50f), _text);
        if (Gui.Button(new Rect(30f, 50f, 100f, 50f), "相机复原")) TurnCamera(CameraHome);
        if (Gui.Button(new Rect(30f, 150f, 100f, 50f), "相机移开")) TurnCamera(CameraAway);
        if (Gui.Button(new Rect(30f, 250f, 100f, 50f), "播动作")) foreach (var p in _players) p.PlayAction();
        if (Gui.Button(new Rect(30f, 350f, 100f, 50f), "移动")) foreach (var p in _players) p.Move();
        if (Gui.Button(new Rect(30f, 450f, 100f, 50f), "不移动")) foreach (var p in _players) p.NoMove();
    }

    private void TurnCamera(Vector3 euler)
    {
        var camera = m_Camera ?? Camera.Main;
        if (camera is not null) camera.Transform.LocalEulerAngles = euler;
    }
}
