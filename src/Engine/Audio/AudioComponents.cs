using System.Numerics;

namespace Engine.Audio;

/// <summary>Starts the audio system when added (normally to the audio root object) and shuts it down when destroyed.</summary>
public sealed class AudioInitializer : Component
{
    internal override void OnAttached() => AudioSystem.Initialize();

    internal override void Teardown()
    {
        AudioSystem.Shutdown();
        base.Teardown();
    }
}

/// <summary>
/// Makes its object a sound source. It is heard by every default listener, or, with
/// <see cref="UseDefaultListeners"/> off, only by the listeners added to it. Posting an event on an object adds one.
/// </summary>
public sealed class AudioEmitter : Component
{
    private readonly List<AudioListener> _listeners = [];
    private readonly Dictionary<SceneObject, float> _volumes = [];
    private bool _updatePosition = true;
    private Vector3 _fixedPosition;

    public bool UseDefaultListeners { get; set; } = true;

    /// <summary>When off, the emitter stays where it was when updates were switched off (for sounds without a place).</summary>
    public bool UpdatePosition
    {
        get => _updatePosition;
        set
        {
            if (!value && _updatePosition) _fixedPosition = Transform.Position;
            _updatePosition = value;
        }
    }

    public Vector3 Position => _updatePosition ? Transform.Position : _fixedPosition;

    /// <summary>The listeners added to this emitter (used when default listeners are off).</summary>
    public IReadOnlyList<AudioListener> Listeners => _listeners;

    public void AddListener(AudioListener? listener)
    {
        if (listener is not null && !_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public bool RemoveListener(AudioListener? listener) => listener is not null && _listeners.Remove(listener);

    /// <summary>The output volume towards a listener object (1 unless set).</summary>
    public float GetVolume(SceneObject listener) => _volumes.TryGetValue(listener, out var v) ? v : 1f;

    internal void SetVolume(SceneObject listener, float volume) => _volumes[listener] = volume;

    internal List<AudioListener> OwnListeners => _listeners;

    internal override void OnAttached() => AudioRuntime.Current.Register(SceneObject, null);

    internal override void Teardown()
    {
        AudioRuntime.Current.StopVoices(SceneObject, null);
        base.Teardown();
    }
}

/// <summary>A point that hears emitters; it hears while its object is active.</summary>
public sealed class AudioListener : Component
{
    /// <summary>Default listeners hear every emitter that uses default listeners.</summary>
    public bool IsDefaultListener { get; set; } = true;

    public bool IsListening => IsAlive && SceneObject.ActiveInHierarchy;

    internal override void OnAttached() => AudioRuntime.Current.AddListener(this);

    internal override void Teardown()
    {
        AudioRuntime.Current.RemoveListener(this);
        base.Teardown();
    }
}
