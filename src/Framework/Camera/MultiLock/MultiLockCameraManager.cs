using Engine;
using Engine.Assets;
using Engine.Packages.CameraRig;
using Engine.Rendering;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// A lock-on camera of its own: a ring of twelve virtual cameras round the manager, each framing a target group of
/// the player and a lock point, shown through the main camera's brain. One camera is raised; when it no longer
/// shows player and target well (and the brain is not blending), the nearest camera that does is raised instead,
/// with a blend picked by how far round the ring the switch goes.
/// </summary>
public sealed partial class MultiLockCameraManager : Behaviour
{
    public const int MAX_CAMERA_NUM = 12;
    public const float DEFAULT_LOCK_TIME = 0.75f;
    public const int RaisedPriority = 100;
    public const int RestPriority = 10;

    /// <summary>Template of one ring element, with the children "LockTarget", "Group" and "Camera".</summary>
    public Prefab? director_prefab;
    public SceneObject? player_go;
    public SceneObject? target_go;
    public VirtualCamera?[] camera_list = new VirtualCamera?[MAX_CAMERA_NUM];
    public CameraTargetGroup?[] camera_group_list = new CameraTargetGroup?[MAX_CAMERA_NUM];
    public LockTargetComp?[] my_group = new LockTargetComp?[MAX_CAMERA_NUM];
    public VirtualCamera? next_camera;
    public float camera_move_lock_time;
    public float max_dist = 7f;
    public float player_border_size = 0.18f;
    public float target_border_size = 0.12f;
    public float target_screen_min_y = 0.45f;
    public float target_screen_max_y = 0.8f;

    private readonly float[] _dist = new float[MAX_CAMERA_NUM];

    protected override void OnStart()
    {
        BuildRing();
        next_camera = camera_list[0];
    }

    protected override void OnFrame()
    {
        if (player_go is not { IsAlive: true } || target_go is not { IsAlive: true } || next_camera is not { IsAlive: true }) return;
        if (IsInAjustCameraPhase() || IsValidView(next_camera)) return;
        AjustCameraPriority();
    }

    protected override void OnDestroyed()
    {
        Array.Clear(camera_list);
        Array.Clear(camera_group_list);
        Array.Clear(my_group);
        next_camera = null;
    }

    private void BuildRing()
    {
        if (director_prefab is not { IsAlive: true } template)
        {
            Log.Error($"MultiLockCameraManager '{Name}': no ring element template");
            return;
        }
        for (var k = 0; k < MAX_CAMERA_NUM; k++)
        {
            Transform.Rotation = MathEx.Euler(7f, 30f * k, 0f);
            if (template.Instantiate() is not { } element) continue;
            GameObjectUtil.AddChild(SceneObject, element);
            element.Name = $"{template.Name}_{k}";
            var node = element.Transform;
            var lockPoint = node.Find("LockTarget")?.SceneObject.GetComponent<LockTargetComp>();
            lockPoint?.OnStartWithManager(this);
            var group = node.Find("Group")?.SceneObject.GetComponent<CameraTargetGroup>();
            var camera = node.Find("Camera")?.SceneObject.GetComponent<VirtualCamera>();
            // The lock point is the group's further member and the camera frames the group, unless the
            // template says otherwise (a template cannot name its own nodes in the group's list).
            if (group is not null && lockPoint is not null && group.FindMember(lockPoint.Transform) < 0)
                group.SetTarget(Math.Max(1, group.Count), lockPoint.Transform);
            if (camera is not null && camera.LookAt is null && group is not null) camera.LookAt = group.Transform;
            if (camera is not null) camera.Priority = RestPriority;
            my_group[k] = lockPoint;
            camera_group_list[k] = group;
            camera_list[k] = camera;
        }
    }

    public static CameraBrain? MainBrain => Camera.Main is { } main ? main.GetComponent<CameraBrain>() : null;

    public bool IsInAjustCameraPhase() => MainBrain is { IsBlending: true };

    /// <summary>
    /// Whether the camera shows the player and the target within the margins: measured through the main camera
    /// moved to the virtual camera's pose, which it gets back afterwards whatever happens.
    /// </summary>
    public bool IsValidView(VirtualCamera? camera)
    {
        if (camera is not { IsAlive: true } || Camera.Main is not { } main) return false;
        if (player_go is not { IsAlive: true } player || target_go is not { IsAlive: true } target) return false;
        var mainNode = main.Transform;
        var savedPosition = mainNode.Position;
        var savedRotation = mainNode.Rotation;
        try
        {
            mainNode.SetPositionAndRotation(camera.Transform.Position, camera.Transform.Rotation);
            var p = main.WorldToViewportPoint(player.Transform.Position);
            var t = main.WorldToViewportPoint(target.Transform.Position);
            return player_border_size < p.X && p.X < 1f - player_border_size
                && target_border_size < t.X && t.X < 1f - target_border_size
                && target_screen_min_y < t.Y && t.Y < target_screen_max_y;
        }
        finally
        {
            mainNode.SetPositionAndRotation(savedPosition, savedRotation);
        }
    }

    public void ForceAjustCamera() => AjustCameraPriority();

    /// <summary>Raises the valid ring camera nearest to the main camera, blending by how far round the ring it is.</summary>
    public void AjustCameraPriority()
    {
        var main = Camera.Main;
        var from = main is null ? default : main.Transform.Position;
        for (var k = 0; k < MAX_CAMERA_NUM; k++)
        {
            var cam = camera_list[k];
            _dist[k] = cam is { IsAlive: true } && IsValidView(cam) ? System.Numerics.Vector3.DistanceSquared(from, cam.Transform.Position) : 0f;
        }
        var best = -1;
        for (var k = 0; k < MAX_CAMERA_NUM; k++)
        {
            if (camera_list[k] is { IsAlive: true } cam) cam.Priority = RestPriority;
            if (_dist[k] > 0f && (best < 0 || _dist[k] < _dist[best])) best = k;
        }
        if (best < 0) return;
        var steps = GetCameraIndexDist(next_camera, camera_list[best]);
        var brain = MainBrain;
        if (steps <= 2)
        {
            if (brain is not null) brain.DefaultBlend = new BlendDefinition(BlendStyle.Linear, 1f);
        }
        else if (steps == 6)
        {
            // Straight across: the neighbour below it, round the ring from camera 0 to camera 11.
            best = best == 0 ? MAX_CAMERA_NUM - 1 : best - 1;
        }
        else if (brain is not null)
        {
            brain.DefaultBlend = new BlendDefinition(BlendStyle.EaseInOut, steps * 0.1f + 0.8f);
        }
        next_camera = camera_list[best];
        if (next_camera is { IsAlive: true } raised) raised.Priority = RaisedPriority;
    }

    public void SetLockTarget(SceneObject? go) => target_go = go;

    public void SetFollowPlayer(SceneObject? go)
    {
        player_go = go;
        foreach (var group in camera_group_list) group?.SetTarget(0, go?.Transform);
    }

    /// <summary>Chooses the ring camera nearest to the main camera; priorities stay as they are.</summary>
    public void OnEnterMode()
    {
        if (Camera.Main is not { } main) return;
        var from = main.Transform.Position;
        VirtualCamera? nearest = null;
        var best = float.PositiveInfinity;
        foreach (var cam in camera_list)
        {
            if (cam is not { IsAlive: true }) continue;
            var d = System.Numerics.Vector3.DistanceSquared(from, cam.Transform.Position);
            if (d < best)
            {
                best = d;
                nearest = cam;
            }
        }
        if (nearest is not null) next_camera = nearest;
    }

    public void RotateAllVirtualCamera(float deltaDeg)
    {
        foreach (var cam in camera_list)
        {
            if (cam is not { IsAlive: true }) continue;
            var e = cam.Transform.EulerAngles;
            cam.Transform.Rotation = MathEx.Euler(e.X, e.Y + deltaDeg, e.Z);
        }
    }

    /// <summary>How many steps round the ring lie between two cameras (0 to 6); a camera not in the ring counts as camera 0.</summary>
    public int GetCameraIndexDist(VirtualCamera? cur_camera, VirtualCamera? next_camera)
    {
        if (ReferenceEquals(cur_camera, next_camera)) return 0;
        var a = Math.Max(0, Array.IndexOf(camera_list, cur_camera));
        var b = Math.Max(0, Array.IndexOf(camera_list, next_camera));
        var d = Math.Abs(a - b);
        return d < 7 ? d : MAX_CAMERA_NUM - d;
    }
}
