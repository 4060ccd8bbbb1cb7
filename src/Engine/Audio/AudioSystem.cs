namespace Engine.Audio;

/// <summary>
/// The audio system: sound banks loaded by name, events posted on objects, global states and game parameters,
/// emitters heard by listeners with distance attenuation, and a software mixer feeding an <see cref="IAudioOutput"/>.
/// Main thread only. Banks are found in <see cref="BankRoots"/>, the first root holding a bank's folder wins.
/// Asynchronous loads read on worker threads and complete on the main thread at the input phase of the first frame
/// at least <see cref="LoadLatencyFrames"/> after they started (a read still running then is waited for, so the
/// completion frame is the same from run to run). Unloads are marked and carried out at the next audio frame or by
/// <see cref="ProcessPendingUnloads"/>. Each player loop starts with an empty, uninitialised system.
/// </summary>
public static class AudioSystem
{
    private static IAudioOutput _output = new SilentAudioOutput();
    private static int _latency = 1;

    /// <summary>Where the mix goes; silent unless a sound device is plugged in.</summary>
    public static IAudioOutput Output
    {
        get => _output;
        set => _output = value ?? new SilentAudioOutput();
    }

    /// <summary>Folders that hold bank folders, searched in order.</summary>
    public static IReadOnlyList<string> BankRoots { get; set; } = [];

    public static int LoadLatencyFrames
    {
        get => _latency;
        set => _latency = Math.Max(1, value);
    }

    public static bool IsInitialized => AudioRuntime.Current.Initialized;

    public static void Initialize() => AudioRuntime.Current.Initialize();

    /// <summary>Stops every sound, unloads every bank, cancels pending loads (their callbacks hear it now) and forgets states.</summary>
    public static void Shutdown() => AudioRuntime.Current.Shutdown();

    // --- banks ---

    /// <summary>Loads a bank now. <see cref="AudioResult.BankAlreadyLoaded"/> when it is loaded (a pending unload is then called off).</summary>
    public static AudioResult LoadBank(string bankName) => AudioRuntime.Current.LoadBank(bankName);

    /// <summary>
    /// Starts loading a bank. The callback runs exactly once, on the main thread, with the load's result — also when the
    /// load could not start, whose reason is returned here as well; <see cref="AudioResult.Success"/> means started.
    /// Requests for a bank already on its way join that load.
    /// </summary>
    public static AudioResult LoadBankAsync(string bankName, Action<string, AudioResult>? completed)
        => AudioRuntime.Current.LoadBankAsync(bankName, completed);

    /// <summary>Marks a bank for unloading (its sounds stop when that is carried out) and cancels a load of it on its way.</summary>
    public static AudioResult UnloadBank(string bankName) => AudioRuntime.Current.UnloadBank(bankName);

    /// <summary>Carries out the marked unloads now.</summary>
    public static void ProcessPendingUnloads() => AudioRuntime.Current.ProcessPendingUnloads();

    public static bool IsBankLoaded(string bankName) => AudioRuntime.Current.IsBankLoaded(bankName);

    public static bool IsBankLoading(string bankName) => AudioRuntime.Current.IsBankLoading(bankName);

    /// <summary>Loaded banks in load order (marked ones included until their unload is carried out).</summary>
    public static IReadOnlyList<string> LoadedBanks => AudioRuntime.Current.LoadedBankNames();

    // --- objects ---

    public static AudioResult RegisterObject(SceneObject? obj, string? name = null) => AudioRuntime.Current.Register(obj, name);

    /// <summary>Forgets the object and stops its sounds.</summary>
    public static AudioResult UnregisterObject(SceneObject? obj) => AudioRuntime.Current.Unregister(obj);

    public static bool IsRegistered(SceneObject? obj) => AudioRuntime.Current.IsRegistered(obj);

    // --- events ---

    /// <summary>Posts an event on an object (which becomes an emitter); the playing id, or 0 when nothing was posted.</summary>
    public static uint PostEvent(string eventName, SceneObject? target) => AudioRuntime.Current.PostEvent(eventName, target);

    /// <summary>Moves the sounds of an event playing on an object to a position in milliseconds.</summary>
    public static AudioResult SeekOnEvent(string eventName, SceneObject? target, int positionMs)
        => AudioRuntime.Current.Seek(eventName, target, positionMs);

    /// <summary>Stops the sounds on one object, or every sound.</summary>
    public static void StopAll(SceneObject? target = null) => AudioRuntime.Current.StopAll(target);

    /// <summary>The sounds playing now, in the order they started.</summary>
    public static IReadOnlyList<AudioVoice> Voices => AudioRuntime.Current.Voices;

    // --- global states and parameters ---

    public static AudioResult SetState(string stateGroup, string state) => AudioRuntime.Current.SetState(stateGroup, state);

    public static string? GetState(string stateGroup) => AudioRuntime.Current.GetState(stateGroup);

    public static AudioResult SetGameParameter(string name, float value) => AudioRuntime.Current.SetParameter(name, value);

    /// <summary>The parameter's value, or null while it was never set.</summary>
    public static float? GetGameParameter(string name) => AudioRuntime.Current.GetParameter(name);

    /// <summary>Sets the output volume of an emitter towards one listener object (0 and up; 1 is unchanged).</summary>
    public static AudioResult SetEmitterVolume(SceneObject? emitter, SceneObject? listener, float volume)
        => AudioRuntime.Current.SetEmitterVolume(emitter, listener, volume);
}
