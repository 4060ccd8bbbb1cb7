namespace Engine.Packages.CameraRig;

/// <summary>
/// The live virtual cameras and the enabled brains of the running loop. Brains step once a frame after the late
/// callbacks (before rendering), after the aim stages of the live cameras, and look again at once whenever a virtual camera goes live, leaves or changes
/// priority, so a camera enabled and disabled again within one frame still counts.
/// </summary>
internal static class CameraRigSystem
{
    private static readonly List<VirtualCamera> Live = [];
    private static readonly List<CameraBrain> Brains = [];
    private static PlayerLoop? _loop;
    private static long _activation;
    private static readonly Action StepAction = Step;

    public static IReadOnlyList<VirtualCamera> LiveCameras => Live;

    public static void AddVirtualCamera(VirtualCamera cam)
    {
        if (!Live.Contains(cam)) Live.Add(cam);
        OnVirtualCameraChanged(cam);
    }

    public static void RemoveVirtualCamera(VirtualCamera cam)
    {
        if (Live.Remove(cam)) Reevaluate();
    }

    public static void OnVirtualCameraChanged(VirtualCamera cam)
    {
        cam.Activation = ++_activation;
        Reevaluate();
    }

    public static void AddBrain(CameraBrain brain)
    {
        if (!Brains.Contains(brain)) Brains.Add(brain);
        var loop = PlayerLoop.Current;
        if (_loop == loop) return;
        _loop?.RemoveSystem(LoopPhase.AfterLate, StepAction);
        _loop = loop;
        loop.AddSystem(LoopPhase.AfterLate, StepAction);
    }

    public static void RemoveBrain(CameraBrain brain) => Brains.Remove(brain);

    /// <summary>The live camera a brain shows: highest priority, then the most recently activated.</summary>
    public static VirtualCamera? Best()
    {
        VirtualCamera? best = null;
        for (var i = 0; i < Live.Count; i++)
        {
            var c = Live[i];
            if (!c.IsLive) continue;
            if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.Activation > best.Activation)) best = c;
        }
        return best;
    }

    private static void Reevaluate()
    {
        for (var i = 0; i < Brains.Count; i++) Brains[i].Reevaluate();
    }

    private static void Step()
    {
        var dt = Time.DeltaTime;
        for (var i = 0; i < Live.Count; i++)
            if (Live[i].LookAt is not null) Live[i].StepAim(dt);
        for (var i = 0; i < Brains.Count; i++) Brains[i].Step(dt);
    }
}
