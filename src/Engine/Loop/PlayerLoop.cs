namespace Engine;

/// <summary>
/// Points of the frame where engine systems (input, animation, rendering…) plug in. <see cref="AfterLate"/> runs
/// right after the late callbacks, before rendering (camera rigs place the camera there).
/// </summary>
public enum LoopPhase { Input, FixedStep, Animation, Rendering, EndOfFrame, AfterLate }

/// <summary>
/// The player loop. One frame, in this order:
/// 1 input (posted messages, input systems); 2 time; 3 fixed steps (fixed callbacks, fixed systems, fixed waits);
/// 4 starts of behaviours enabled since the last frame; 5 frame callbacks; 6 routines;
/// 7 animation, particles and timelines; 8 late callbacks, then the transform jobs still scheduled (see
/// <see cref="Jobs.JobScheduler"/>), then the systems after them (camera rigs); 9 rendering;
/// 10 end of frame (end-of-frame waits, end-of-frame systems, then deferred destroys).
/// It allocates nothing per frame once warm.
/// </summary>
public sealed class PlayerLoop : IDisposable
{
    private static PlayerLoop? _current;

    private readonly CallbackList[] _callbacks;
    private readonly List<Action>[] _systems;
    private List<Behaviour> _pendingStarts = new(64);
    private List<Behaviour> _startsRunning = new(64);
    private readonly List<EngineObject> _destroyQueue = new(64);
    private readonly List<(EngineObject Target, double Time)> _delayedDestroys = [];
    private readonly Queue<(string Target, string Method, string? Argument)> _posted = new();
    private readonly Lock _postedGate = new();
    private double _lastClock;

    private PlayerLoop(IClock clock)
    {
        Clock = clock;
        _callbacks = new CallbackList[Enum.GetValues<CallbackKind>().Length];
        for (var i = 0; i < _callbacks.Length; i++) _callbacks[i] = new CallbackList((CallbackKind)i);
        _systems = new List<Action>[Enum.GetValues<LoopPhase>().Length];
        for (var i = 0; i < _systems.Length; i++) _systems[i] = [];
        Scenes = new SceneRegistry();
        Routines = new RoutineRunner();
    }

    /// <summary>The running loop; a real-clock loop is made on first use when none was started.</summary>
    public static PlayerLoop Current => _current ??= new PlayerLoop(new RealClock());

    public IClock Clock { get; }
    internal SceneRegistry Scenes { get; }
    internal RoutineRunner Routines { get; }

    /// <summary>The colliders of this loop's scenes and their broad phase.</summary>
    internal Physics.PhysicsWorld Physics { get; } = new();

    /// <summary>True once something asked the application to quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Starts a fresh loop (resetting time, scenes and application state) and makes it current.</summary>
    public static PlayerLoop Start(IClock? clock = null, ApplicationOptions? options = null)
    {
        // The thread that starts the loop owns the scene (and runs transform jobs).
        Jobs.JobScheduler.SetMainThread();
        _current?.Dispose();
        Time.Reset();
        ProfilerMarkers.Reset();
        FrameCounters.Reset();
        SceneManager.ResetEvents();
        Application.Configure(options ?? new ApplicationOptions());
        var loop = new PlayerLoop(clock ?? new RealClock());
        _current = loop;
        loop._lastClock = loop.Clock.Now;
        Application.IsPlaying = true;
        return loop;
    }

    public void AddSystem(LoopPhase phase, Action tick) => _systems[(int)phase].Add(tick);
    public void RemoveSystem(LoopPhase phase, Action tick) => _systems[(int)phase].Remove(tick);

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        // The markers' totals of the frame before are final from here on.
        ProfilerMarkers.EndFrame();
        FrameCounters.EndFrame();
        ProfilerMarkers.Frame.Begin();
        Time.FrameCount++;
        DeliverPosted();
        RunSystems(LoopPhase.Input);
        AdvanceTime();
        RunFixedSteps();
        RunStarts();
        ProfilerMarkers.FrameCallbacks.Begin();
        _callbacks[(int)CallbackKind.Frame].Invoke();
        ProfilerMarkers.FrameCallbacks.End();
        ProfilerMarkers.Routines.Begin();
        Routines.Tick();
        ProfilerMarkers.Routines.End();
        ProfilerMarkers.Animation.Begin();
        RunSystems(LoopPhase.Animation);
        ProfilerMarkers.Animation.End();
        ProfilerMarkers.LateCallbacks.Begin();
        _callbacks[(int)CallbackKind.LateFrame].Invoke();
        ProfilerMarkers.LateCallbacks.End();
        Jobs.JobScheduler.CompleteTransformJobs();
        RunSystems(LoopPhase.AfterLate);
        ProfilerMarkers.Rendering.Begin();
        RunSystems(LoopPhase.Rendering);
        ProfilerMarkers.Rendering.End();
        ProfilerMarkers.EndOfFrame.Begin();
        Routines.TickEndOfFrame();
        RunSystems(LoopPhase.EndOfFrame);
        RunDestroys();
        ProfilerMarkers.EndOfFrame.End();
        ProfilerMarkers.Frame.End();
    }

    /// <summary>Posts a message for a named object; safe from any thread, delivered at the start of the next frame.</summary>
    public void PostMessage(string objectName, string methodName, string? argument)
    {
        lock (_postedGate) _posted.Enqueue((objectName, methodName, argument));
    }

    public void SendFocus(bool hasFocus)
    {
        Application.IsFocused = hasFocus;
        var list = _callbacks[(int)CallbackKind.Focus];
        list.ForEach(b => b.InvokeFocus(hasFocus));
    }

    public void SendPause(bool paused)
    {
        Application.IsPaused = paused;
        _callbacks[(int)CallbackKind.Pause].ForEach(b => b.InvokePause(paused));
    }

    /// <summary>Asks the application to quit; the host finishes the frame and calls <see cref="RunQuit"/>.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Sends the quit callbacks once and ends play.</summary>
    public void RunQuit()
    {
        if (!Application.IsPlaying) return;
        _callbacks[(int)CallbackKind.Quit].ForEach(static b => b.Invoke(CallbackKind.Quit));
        Application.IsPlaying = false;
    }

    /// <summary>Destroys every object of every scene (disable and destroy callbacks run) and forgets the loop.</summary>
    public void Dispose()
    {
        if (Jobs.JobScheduler.IsMainThread) Jobs.JobScheduler.CompleteAll();
        foreach (var scene in Scenes.Loaded.ToArray())
            for (var i = scene.Roots.Count - 1; i >= 0; i--)
                if (i < scene.Roots.Count) EngineObject.DestroyImmediate(scene.Roots[i]);
        _destroyQueue.Clear();
        if (_current == this) _current = null;
    }

    internal void Register(Behaviour b)
    {
        var overrides = b.TypeInfo.Overrides;
        for (var i = 0; i < _callbacks.Length; i++)
            if (overrides[i]) _callbacks[i].Add(b);
    }

    internal void Unregister(Behaviour b)
    {
        for (var i = 0; i < _callbacks.Length; i++)
            if (b.Slots[i] >= 0) _callbacks[i].Remove(b);
    }

    internal void QueueStart(Behaviour b) => _pendingStarts.Add(b);

    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    internal void ScheduleDestroy(EngineObject obj, float delaySeconds) => _delayedDestroys.Add((obj, Time.TimeAsDouble + delaySeconds));

    private void RunSystems(LoopPhase phase)
    {
        var systems = _systems[(int)phase];
        for (var i = 0; i < systems.Count; i++)
        {
            try { systems[i](); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private void DeliverPosted()
    {
        while (true)
        {
            (string Target, string Method, string? Argument) message;
            lock (_postedGate)
            {
                if (!_posted.TryDequeue(out message)) return;
            }
            var target = SceneObject.Find(message.Target);
            if (target is null) Log.Warning($"Message '{message.Method}' for missing object '{message.Target}'");
            else target.SendMessage(message.Method, message.Argument);
        }
    }

    private void AdvanceTime()
    {
        var now = Clock.Now;
        var real = Math.Max(0.0, now - _lastClock);
        _lastClock = now;
        var unscaled = (float)Math.Min(real, Time.MaximumDeltaTime);
        var scaled = unscaled * Time.TimeScale;
        Time.RealtimeAsDouble = now;
        Time.UnscaledDeltaTime = unscaled;
        Time.DeltaTime = scaled;
        Time.UnscaledTimeAsDouble += unscaled;
        Time.TimeAsDouble += scaled;
        Time.SmoothDeltaTime = Time.FrameCount <= 1 ? scaled : Time.SmoothDeltaTime + (scaled - Time.SmoothDeltaTime) * 0.2f;
    }

    private void RunFixedSteps()
    {
        var step = Time.FixedDeltaTime;
        if (step <= 0f || Time.TimeScale <= 0f) return;
        var frameTime = Time.TimeAsDouble;
        var frameDelta = Time.DeltaTime;
        var ran = false;
        while (Time.FixedTimeAsDouble + step <= frameTime + 1e-7)
        {
            Time.FixedTimeAsDouble += step;
            Time.FixedUnscaledDeltaTime = step / Time.TimeScale;
            Time.FixedUnscaledTimeAsDouble += Time.FixedUnscaledDeltaTime;
            Time.InFixedStep = true;
            Time.DeltaTime = step;
            Time.TimeAsDouble = Time.FixedTimeAsDouble;
            _callbacks[(int)CallbackKind.FixedFrame].Invoke();
            RunSystems(LoopPhase.FixedStep);
            ran = true;
        }
        Time.InFixedStep = false;
        Time.DeltaTime = frameDelta;
        Time.TimeAsDouble = frameTime;
        if (ran) Routines.TickFixed();
    }

    private void RunStarts()
    {
        // Behaviours enabled by a start callback start in the same phase.
        while (_pendingStarts.Count > 0)
        {
            (_pendingStarts, _startsRunning) = (_startsRunning, _pendingStarts);
            for (var i = 0; i < _startsRunning.Count; i++)
            {
                var b = _startsRunning[i];
                if (b.IsAlive) b.InvokeStart();
                else b.StartQueued = false;
            }
            _startsRunning.Clear();
        }
    }

    private void RunDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, at) = _delayedDestroys[i];
                if (Time.TimeAsDouble < at && target.IsAlive) continue;
                _delayedDestroys.RemoveAt(i);
                EngineObject.Destroy(target);
            }
        }
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            var obj = _destroyQueue[i];
            if (obj.IsAlive) obj.DestroyNow();
        }
        _destroyQueue.Clear();
    }
}
