using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Input;
using Engine.Packages.CameraRig;
using Engine.Physics;
using Engine.Rendering;
using GameFramework;

namespace GameApp;

/// <summary>
/// The ring lock of the sample (the quote key): a ring of twelve virtual cameras round the hero and the role nearest
/// to it, shown through the main camera's brain while the combat camera steps aside; a left click picks another
/// lock target through the camera's ray and a physics ray cast. The ring stands round the hero; it is built at the
/// origin, where its elements' template puts them, and follows the hero from then on.
/// </summary>
internal sealed class SampleCameraRing : Behaviour
{
    public const KeyCode ToggleKey = KeyCode.Quote;
    public const int ElementResId = 3301;
    public const int HeroId = 1;

    private MultiLockCameraManager? _ring;
    private Prefab? _element;
    private int? _elementKey;
    private bool _started;
    private BlendDefinition _savedBlend;

    public static SampleCameraRing? Current { get; private set; }

    public MultiLockCameraManager? Ring => _ring;

    public bool IsOn => _ring is { IsAlive: true };

    protected override void OnCreated() => Current = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Current, this)) Current = null;
        Off();
        ReleaseElement();
    }

    // The template is loaded while a ring stands only, so that a closing world leaves nothing loaded.
    private void ReleaseElement()
    {
        if (_elementKey is { } key && AssetBundleManager.HasInstance()) AssetBundleManager.Instance.UnLoadBundleByLoadKey(key);
        _elementKey = null;
        _element = null;
    }

    protected override void OnFrame()
    {
        if (Typing()) return;
        if (Input.GetKeyDown(ToggleKey)) Toggle();
        if (IsOn && Input.GetMouseButtonDown(0) && EventSystemFree()) Pick(Input.MousePosition);
    }

    protected override void OnLateFrame()
    {
        if (_ring is not { IsAlive: true } ring) return;
        if (ring.player_go is not { IsAlive: true } player || ring.target_go is not { IsAlive: true } target)
        {
            // One of the two left the world: the ring goes with it.
            Off();
            return;
        }
        ring.Transform.Position = player.Transform.Position;
        if (_started || ring.next_camera is null) return;
        // The ring was built this frame: its cameras aim from the next step on, the nearest valid one is raised then.
        _started = true;
        ring.SetFollowPlayer(player);
        ring.SetLockTarget(target);
        foreach (var point in ring.my_group) point?.Follow();
        foreach (var cam in ring.camera_list) cam?.StepAim(0f);
        ring.OnEnterMode();
        ring.ForceAjustCamera();
        if (Brain() is { } brain)
        {
            _savedBlend = brain.DefaultBlend;
            brain.Enabled = true;
        }
        Log.Info($"Camera ring: locked on {target.Name}");
    }

    public void Toggle()
    {
        if (IsOn) Off();
        else On();
    }

    public void On()
    {
        if (IsOn || Hero() is not { } hero) return;
        if (Nearest(hero) is not { } target)
        {
            Log.Warning("Camera ring: no role to lock on");
            return;
        }
        if (Element() is not { } element) return;
        var root = new SceneObject("CameraRing");
        root.SetActive(false);
        _ring = root.AddComponent<MultiLockCameraManager>();
        _ring.director_prefab = element;
        _ring.player_go = hero.SceneObject;
        _ring.target_go = target.SceneObject;
        _started = false;
        root.SetActive(true);
    }

    public void Off()
    {
        if (_ring is null) return;
        var ring = _ring;
        _ring = null;
        if (ring.IsAlive) EngineObject.DestroyImmediate(ring.SceneObject);
        ReleaseElement();
        if (!_started) return;
        _started = false;
        if (Brain() is { } brain)
        {
            brain.DefaultBlend = _savedBlend;
            // The impact shot may still want the brain; otherwise the combat camera has the view again.
            if (SampleImpact.Current is not { IsPlaying: true }) brain.Enabled = false;
        }
        Log.Info("Camera ring: off");
    }

    /// <summary>Locks on the role under a screen point (pixels from the bottom left), if any.</summary>
    public bool Pick(Vector2 screenPoint)
    {
        if (_ring is not { IsAlive: true } ring || Camera.Main is not { } camera) return false;
        var ray = camera.ScreenPointToRayAdvance(new Vector3(screenPoint, 0f));
        if (!PhysicsQuery.Raycast(ray.Origin, ray.Direction, out var hit, 200f, hitTriggers: true) || hit.Transform is not { } node) return false;
        var role = RoleOf(node);
        if (role is null || ReferenceEquals(role.SceneObject, ring.player_go)) return false;
        ring.SetLockTarget(role.SceneObject);
        Log.Info($"Camera ring: picked {role.Name}");
        return true;
    }

    // Keys typed into an input field of the interface are not the game's controls.
    internal static bool Typing() => Engine.UI.EventSystem.Current?.CurrentSelectedGameObject?.GetComponent<Engine.UI.InputField>() is { IsFocused: true };

    private static bool EventSystemFree() => Engine.UI.EventSystem.Current is not { } events || !events.IsPointerOverGameObject();

    private static CameraBrain? Brain()
    {
        if (CombatCameraManager.HasInstance() && CombatCameraManager.Instance.GetBrain() is { IsAlive: true } brain) return brain;
        return Camera.Main?.GetComponent<CameraBrain>();
    }

    private Prefab? Element()
    {
        if (_element is { IsAlive: true }) return _element;
        if (!AssetBundleManager.HasInstance()) return null;
        ReleaseElement();
        AssetBundleManager.Instance.LoadResSync(out var key, ElementResId, typeof(Prefab), (asset, _) => _element = asset as Prefab);
        _elementKey = key;
        if (_element is null) Log.Error("Camera ring: the ring element template did not load");
        return _element;
    }

    internal static Transform? Hero() => EntityManager.HasInstance() ? EntityManager.Instance.GetEntity(HeroId)?.GetShapeTransform() : null;

    // Roles are the entities that animate (the props do not).
    private static Transform? Nearest(Transform hero)
    {
        if (!EntityManager.HasInstance() || EntityManager.Instance.GetEntities() is not { } entities) return null;
        Transform? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var entity in entities)
        {
            if (entity.GetShapeTransform() is not { IsAlive: true } root || ReferenceEquals(root, hero)) continue;
            if (root.SceneObject.GetComponentInChildren<Animator>() is null || !root.SceneObject.ActiveInHierarchy) continue;
            var d = Vector3.DistanceSquared(root.Position, hero.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = root;
            }
        }
        return best;
    }

    private static Transform? RoleOf(Transform node)
    {
        if (!EntityManager.HasInstance() || EntityManager.Instance.GetEntities() is not { } entities) return null;
        for (var n = node; n is not null; n = n.Parent)
            foreach (var entity in entities)
                if (ReferenceEquals(entity.GetShapeTransform(), n) && n.SceneObject.GetComponentInChildren<Animator>() is not null) return n;
        return null;
    }
}
