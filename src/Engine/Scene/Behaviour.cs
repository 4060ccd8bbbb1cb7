using System.Collections;

namespace Engine;

/// <summary>
/// A component with lifecycle callbacks and routines. Only the callbacks a type overrides are registered
/// with the player loop, so an idle behaviour costs nothing per frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Created;
    internal bool Registered;
    internal bool Started;
    internal bool StartQueued;
    internal int RoutineCount;
    internal readonly int[] Slots = [-1, -1, -1, -1, -1, -1];
    internal readonly BehaviourTypeInfo TypeInfo;

    protected Behaviour() => TypeInfo = BehaviourTypeInfo.Of(GetType());

    /// <summary>An enabled behaviour on an active object receives its callbacks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsAlive) return;
            if (value)
            {
                if (Created && SceneObject.ActiveInHierarchy) Enable();
            }
            else
            {
                Disable();
            }
        }
    }

    public bool IsActiveAndEnabled => IsAlive && _enabled && Created && SceneObject.ActiveInHierarchy;

    /// <summary>After the component is created on an active object (or when its object first becomes active).</summary>
    protected virtual void OnCreated() { }
    /// <summary>Each time the behaviour becomes enabled on an active object.</summary>
    protected virtual void OnEnabled() { }
    /// <summary>Once, before the behaviour's first frame callback.</summary>
    protected virtual void OnStart() { }
    /// <summary>Every frame.</summary>
    protected virtual void OnFrame() { }
    /// <summary>Every frame, after animation and timelines.</summary>
    protected virtual void OnLateFrame() { }
    /// <summary>Every fixed (physics) step.</summary>
    protected virtual void OnFixedFrame() { }
    /// <summary>Each time the behaviour stops receiving callbacks (disabled, deactivated or destroyed).</summary>
    protected virtual void OnDisabled() { }
    /// <summary>Once, when a created behaviour is destroyed.</summary>
    protected virtual void OnDestroyed() { }
    /// <summary>Once, when the behaviour goes, whether or not its object was ever active (after OnDestroyed when it
    /// was): where a component hands back what it holds, so a never-shown object does not keep it.</summary>
    protected virtual void OnTornDown() { }
    protected virtual void OnFocusChanged(bool hasFocus) { }
    protected virtual void OnPauseChanged(bool paused) { }
    protected virtual void OnQuitting() { }

    /// <summary>Runs an iterator routine now up to its first wait; it continues on later frames.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsAlive || !SceneObject.ActiveInHierarchy)
        {
            Log.Error($"Routine on '{Name}' not started: its object is inactive or destroyed");
            return Routine.Finished(this);
        }
        return PlayerLoop.Current.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines() => PlayerLoop.Current.Routines.StopAll(this);

    // --- lifecycle plumbing, driven by the scene object and the player loop ---

    internal void HandleActivated()
    {
        if (!Created)
        {
            Created = true;
            Guard(Step.Created);
            if (!IsAlive || !SceneObject.ActiveInHierarchy) return;
        }
        if (_enabled) Enable();
    }

    internal void HandleDeactivated()
    {
        Disable();
        if (RoutineCount > 0) PlayerLoop.Current.Routines.StopAll(this);
    }

    private void Enable()
    {
        if (Registered) return;
        Registered = true;
        var loop = PlayerLoop.Current;
        loop.Register(this);
        Guard(Step.Enabled);
        if (!Started && !StartQueued && Registered)
        {
            StartQueued = true;
            loop.QueueStart(this);
        }
    }

    private void Disable()
    {
        if (!Registered) return;
        Registered = false;
        PlayerLoop.Current.Unregister(this);
        Guard(Step.Disabled);
    }

    internal override void Teardown()
    {
        Disable();
        if (RoutineCount > 0) PlayerLoop.Current.Routines.StopAll(this);
        if (Created) Guard(Step.Destroyed);
        Guard(Step.TornDown);
        base.Teardown();
    }

    internal void InvokeStart()
    {
        StartQueued = false;
        if (Started || !Registered) return;
        Started = true;
        Guard(Step.Start);
    }

    internal void Invoke(CallbackKind kind)
    {
        try
        {
            switch (kind)
            {
                case CallbackKind.Frame: OnFrame(); break;
                case CallbackKind.LateFrame: OnLateFrame(); break;
                case CallbackKind.FixedFrame: OnFixedFrame(); break;
                case CallbackKind.Quit: OnQuitting(); break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal void InvokeFocus(bool value) => Guard(() => OnFocusChanged(value));
    internal void InvokePause(bool value) => Guard(() => OnPauseChanged(value));

    private enum Step { Created, Enabled, Disabled, Destroyed, TornDown, Start }

    // A switch instead of a delegate: activation and deactivation happen often and should make no garbage.
    private void Guard(Step step)
    {
        try
        {
            switch (step)
            {
                case Step.Created: OnCreated(); break;
                case Step.Enabled: OnEnabled(); break;
                case Step.Disabled: OnDisabled(); break;
                case Step.Destroyed: OnDestroyed(); break;
                case Step.TornDown: OnTornDown(); break;
                case Step.Start: OnStart(); break;
            }
        }
        catch (Exception e) { Log.Exception(e); }
    }

    private static void Guard(Action callback)
    {
        try { callback(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
