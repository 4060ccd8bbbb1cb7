/*
 * Keeps the banks, voices, listeners, states and parameters of the audio system and mixes one
 * block of sound per frame. Current creates one runtime per player loop and hooks it in twice:
 * CompleteLoads finishes bank requests in the input phase, and Render does unloads, cleanup and
 * mixing in the rendering phase. PostEvent turns an event of a loaded bank into a voice, which
 * Render passes to AudioMixer each frame until it ends or is stopped. The state has no locks; only
 * the reading of bank files runs on a worker, and its result is installed from the loop. Most
 * operations are refused until Initialize has run.
 */
using System.Numerics;

namespace Engine.Audio;

/// <summary>Per-loop state of the audio system; see <see cref="AudioSystem"/>.</summary>
internal sealed class AudioRuntime
{
    private static AudioRuntime? _current;
    private static PlayerLoop? _loop;

    /// <summary>
    /// A bank in use. The turn counters in NextClip, keyed by event name, live here, so a bank that
    /// was really unloaded and loaded again starts its clip rotation afresh.
    /// </summary>
    private sealed class LoadedBank(SoundBank bank)
    {
        public readonly SoundBank Bank = bank;
        public bool MarkedForUnload;
        public readonly Dictionary<string, int> NextClip = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// One asynchronous request. Immediate holds a result that was settled when the request was
    /// made but is still delivered through the callbacks later; Work stays null when there is
    /// nothing to read.
    /// </summary>
    private sealed class BankLoad(string name, int dueFrame)
    {
        public readonly string Name = name;
        public readonly int DueFrame = dueFrame;
        public readonly List<Action<string, AudioResult>> Callbacks = [];
        public Task<SoundBank>? Work;
        public AudioResult? Immediate;
        public bool Cancelled;
    }

    /// <summary>
    /// Holds the same banks as _bankOrder, here by name and there in load order; both must change
    /// together.
    /// </summary>
    private readonly Dictionary<string, LoadedBank> _banks = new(StringComparer.Ordinal);
    private readonly List<LoadedBank> _bankOrder = [];
    /// <summary>
    /// The request that a further request for the same name joins. _operations holds all
    /// undelivered requests, including refused and cancelled ones that are no longer, or never
    /// were, listed here.
    /// </summary>
    private readonly Dictionary<string, BankLoad> _loading = new(StringComparer.Ordinal);
    private readonly List<BankLoad> _operations = [];
    private readonly List<BankLoad> _due = [];
    private readonly List<AudioVoice> _voices = [];
    private readonly Dictionary<SceneObject, string> _registered = [];
    private readonly List<SceneObject> _deadObjects = [];
    private readonly List<AudioListener> _listeners = [];
    private readonly Dictionary<string, string> _states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);
    private readonly List<string> _bankNames = [];
    private uint _nextPlayingId;
    /// <summary>
    /// The part of a frame left over from earlier renders, so that rounding down does not let the
    /// mix drift behind real time.
    /// </summary>
    private double _frameCarry;
    private float[] _mix = [];

    public bool Initialized { get; private set; }
    public List<AudioVoice> Voices => _voices;

    public static AudioRuntime Current
    {
        get
        {
            var loop = PlayerLoop.Current;
            // A changed player loop gets a fresh, uninitialised runtime, because the systems below
            // are tied to the loop they were added to.
            if (_current is null || _loop != loop)
            {
                var runtime = new AudioRuntime();
                _current = runtime;
                _loop = loop;
                loop.AddSystem(LoopPhase.Input, runtime.CompleteLoads);
                loop.AddSystem(LoopPhase.Rendering, runtime.Render);
            }
            return _current;
        }
    }

    /// <summary>
    /// Objects and listeners can be added before this runs, and they are kept.
    /// </summary>
    public void Initialize()
    {
        if (Initialized) return;
        Initialized = true;
        _frameCarry = 0;
    }

    /// <summary>
    /// Ends in-flight requests as cancelled and drops banks, voices, states and registrations.
    /// Listeners stay, since each adds itself only once, when attached, and must still be heard
    /// after a new Initialize.
    /// </summary>
    public void Shutdown()
    {
        if (!Initialized) return;
        // Cleared before the callbacks run, so a callback that asks for a bank gets
        // NotInitialized. The copy and the early clearing let such a callback add a new request
        // without disturbing the loop below.
        Initialized = false;
        var pending = _operations.ToArray();
        _operations.Clear();
        _loading.Clear();
        foreach (var op in pending) Deliver(op, AudioResult.BankLoadCancelled);
        foreach (var v in _voices) v.IsPlaying = false;
        _voices.Clear();
        _banks.Clear();
        _bankOrder.Clear();
        _states.Clear();
        _parameters.Clear();
        _registered.Clear();
    }

    // --- banks ---

    public AudioResult LoadBank(string name)
    {
        if (!Ready(nameof(LoadBank))) return AudioResult.NotInitialized;
        if (!SoundBankReader.IsValidBankName(name)) return Refuse(AudioResult.InvalidName, $"Sound bank name '{name}' is not valid");
        // A bank marked for unload is still in memory until the next Render, so taking the mark
        // off is enough, and its voices play on.
        if (_banks.TryGetValue(name, out var loaded))
        {
            if (!loaded.MarkedForUnload) return AudioResult.BankAlreadyLoaded;
            loaded.MarkedForUnload = false;
            return AudioResult.Success;
        }
        SoundBank bank;
        try
        {
            // Joins a background read of the same bank by waiting for it, which avoids reading it
            // twice. The pending request later finds the bank installed and reports success.
            // GetResult rethrows the original exception, so the AudioLoadException handler below
            // also works for the worker's failures.
            if (_loading.TryGetValue(name, out var op) && op.Work is not null) bank = op.Work.GetAwaiter().GetResult();
            else bank = SoundBankReader.Read(Locate(name), name);
        }
        catch (AudioLoadException e)
        {
            return Refuse(e.Result, e.Message);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return AudioResult.Failed;
        }
        Install(bank);
        return AudioResult.Success;
    }

    /// <summary>
    /// Returns whether the request was accepted, not whether the bank is loaded; the outcome comes
    /// through the callback from CompleteLoads. With a latency of 2, a request made in frame 100 is
    /// answered from frame 102 on.
    /// </summary>
    public AudioResult LoadBankAsync(string name, Action<string, AudioResult>? completed)
    {
        // Joins the request already under way and shares its due frame. A cancelled request has
        // left _loading, so asking again after an unload starts a new one.
        if (Initialized && _loading.TryGetValue(name ?? string.Empty, out var existing))
        {
            if (completed is not null) existing.Callbacks.Add(completed);
            return AudioResult.Success;
        }
        var op = new BankLoad(name ?? string.Empty, Time.FrameCount + AudioSystem.LoadLatencyFrames);
        if (completed is not null) op.Callbacks.Add(completed);
        // Listed before the checks, so that a refused request also gets its callback later and
        // never from inside this call.
        _operations.Add(op);
        if (!Ready(nameof(LoadBankAsync))) return (op.Immediate = AudioResult.NotInitialized).Value;
        if (!SoundBankReader.IsValidBankName(name)) return (op.Immediate = Refuse(AudioResult.InvalidName, $"Sound bank name '{name}' is not valid")).Value;
        _loading[op.Name] = op;
        if (_banks.TryGetValue(op.Name, out var loaded))
        {
            // Already here: the request calls off a marked unload and completes as loaded.
            loaded.MarkedForUnload = false;
            return AudioResult.Success;
        }
        // Copied here so that the worker does not read the shared list of roots while the game may
        // change it.
        var roots = AudioSystem.BankRoots.ToArray();
        op.Work = Task.Run(() => SoundBankReader.Read(Locate(op.Name, roots), op.Name));
        return AudioResult.Success;
    }

    /// <summary>
    /// Calls off a pending load and marks a loaded bank; both can apply to one name. The bank
    /// itself stays usable until ProcessPendingUnloads runs, and the cancelled request still gets
    /// its callback when due.
    /// </summary>
    public AudioResult UnloadBank(string name)
    {
        if (!Ready(nameof(UnloadBank))) return AudioResult.NotInitialized;
        var result = AudioResult.BankNotLoaded;
        if (_loading.Remove(name ?? string.Empty, out var op))
        {
            op.Cancelled = true;
            result = AudioResult.Success;
        }
        if (_banks.TryGetValue(name ?? string.Empty, out var loaded))
        {
            loaded.MarkedForUnload = true;
            result = AudioResult.Success;
        }
        return result;
    }

    public void ProcessPendingUnloads()
    {
        for (var i = _bankOrder.Count - 1; i >= 0; i--)
        {
            var loaded = _bankOrder[i];
            if (!loaded.MarkedForUnload) continue;
            _bankOrder.RemoveAt(i);
            _banks.Remove(loaded.Bank.Name);
            // Ends the bank's voices with it, so none goes on playing clips of a bank that is
            // gone.
            for (var v = _voices.Count - 1; v >= 0; v--)
                if (_voices[v].Bank == loaded.Bank) EndVoice(v);
        }
    }

    public bool IsBankLoaded(string name) => _banks.ContainsKey(name ?? string.Empty);

    public bool IsBankLoading(string name) => _loading.ContainsKey(name ?? string.Empty);

    /// <summary>
    /// Returns one shared list that the next call refills, so a caller that keeps the names must
    /// copy them. Banks marked for unload are still included.
    /// </summary>
    public IReadOnlyList<string> LoadedBankNames()
    {
        _bankNames.Clear();
        foreach (var b in _bankOrder) _bankNames.Add(b.Bank.Name);
        return _bankNames;
    }

    private static string Locate(string name, IReadOnlyList<string>? roots = null)
        => SoundBankReader.Locate(roots ?? AudioSystem.BankRoots, name)
           ?? throw new AudioLoadException(AudioResult.BankNotFound, $"Sound bank '{name}' is in none of the bank folders");

    private void Install(SoundBank bank)
    {
        var loaded = new LoadedBank(bank);
        _banks[bank.Name] = loaded;
        _bankOrder.Add(loaded);
    }

    private void CompleteLoads()
    {
        if (_operations.Count == 0) return;
        // Due requests are copied out first, because callbacks may add requests to _operations or
        // clear it.
        _due.Clear();
        foreach (var op in _operations)
            if (Time.FrameCount >= op.DueFrame) _due.Add(op);
        foreach (var op in _due)
        {
            if (!_operations.Remove(op)) continue; // a callback shut the system down and delivered it already
            // After a cancel and a new request, the name may belong to a newer operation, which
            // must stay. Removing the entry before delivery also keeps a callback from joining a
            // request that is just being answered.
            if (_loading.TryGetValue(op.Name, out var current) && current == op) _loading.Remove(op.Name);
            Deliver(op, Finish(op));
        }
        _due.Clear();
    }

    /// <summary>
    /// The order matters: a cancel wins over everything, then a result settled at request time,
    /// then a bank that a direct LoadBank installed in the meantime. Only after these is the
    /// worker's result used, waiting for it if it is not done by the due frame.
    /// </summary>
    private AudioResult Finish(BankLoad op)
    {
        if (op.Cancelled) return AudioResult.BankLoadCancelled;
        if (op.Immediate is { } immediate) return immediate;
        if (_banks.TryGetValue(op.Name, out var loaded))
        {
            loaded.MarkedForUnload = false;
            return AudioResult.Success;
        }
        if (op.Work is null) return AudioResult.BankNotLoaded;
        try
        {
            Install(op.Work.GetAwaiter().GetResult());
            return AudioResult.Success;
        }
        catch (AudioLoadException e)
        {
            return Refuse(e.Result, e.Message);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return AudioResult.Failed;
        }
    }

    /// <summary>
    /// Each callback is guarded on its own, so one that throws does not keep the others from their
    /// result.
    /// </summary>
    private static void Deliver(BankLoad op, AudioResult result)
    {
        foreach (var callback in op.Callbacks)
        {
            try { callback(op.Name, result); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    // --- objects ---

    public AudioResult Register(SceneObject? obj, string? name)
    {
        if (EngineObject.IsNull(obj)) return AudioResult.InvalidObject;
        // Registering again replaces the name.
        _registered[obj!] = name ?? obj!.Name;
        return AudioResult.Success;
    }

    public AudioResult Unregister(SceneObject? obj)
    {
        // Does not ask whether the object is alive, so a destroyed one can still be taken out.
        if (obj is null || !_registered.Remove(obj)) return AudioResult.InvalidObject;
        StopVoices(obj, null);
        return AudioResult.Success;
    }

    public bool IsRegistered(SceneObject? obj) => obj is not null && obj.IsAlive && _registered.ContainsKey(obj);

    public void AddListener(AudioListener listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    // --- events ---

    public uint PostEvent(string eventName, SceneObject? target)
    {
        if (!Ready(nameof(PostEvent))) return 0;
        if (EngineObject.IsNull(target))
        {
            Log.Warning($"Audio event '{eventName}' posted on a missing object");
            return 0;
        }
        if (!FindEvent(eventName, out var loaded, out var description))
        {
            Log.Warning($"Audio event '{eventName}' is in no loaded sound bank");
            return 0;
        }
        var emitter = target!.GetComponent<AudioEmitter>() ?? target.AddComponent<AudioEmitter>();
        // An emitter registers its object only when attached, so one that outlived a Shutdown or
        // an Unregister is registered again here.
        if (!_registered.ContainsKey(target)) Register(target, null);
        // 0 means failure to the caller, so it is skipped when the counter wraps: after 4294967295
        // comes 1.
        var id = ++_nextPlayingId;
        if (id == 0) id = ++_nextPlayingId;
        // A stop event makes no voice but still returns a non-zero id as its sign of success.
        // Without a target it stops all voices of the object.
        if (description.Action == AudioEventAction.Stop)
        {
            StopVoices(target, description.Target);
            return id;
        }
        var voice = new AudioVoice(id, loaded.Bank, description, loaded.Bank.Clip(ChooseClip(loaded, description).File), emitter);
        UpdateGain(voice);
        _voices.Add(voice);
        return id;
    }

    public AudioResult Seek(string eventName, SceneObject? target, int positionMs)
    {
        if (!Ready(nameof(Seek))) return AudioResult.NotInitialized;
        if (EngineObject.IsNull(target)) return AudioResult.InvalidObject;
        var found = false;
        foreach (var v in _voices)
        {
            if (v.Emitter != target || v.EventName != eventName) continue;
            found = true;
            var frames = v.Clip.FrameCount;
            // Positions are in frames at the clip's own rate: 1500 ms at 48000 Hz is frame 72000.
            // In a clip of 48000 frames a loop wraps to 24000, while a one-shot is held at 48000
            // and ends at the next Render.
            var position = Math.Max(0, positionMs) / 1000.0 * v.Clip.SampleRate;
            if (v.IsLoop && frames > 0) position %= frames;
            v.Position = Math.Min(position, frames);
        }
        return found ? AudioResult.Success : AudioResult.EventNotPlaying;
    }

    public void StopAll(SceneObject? target)
    {
        if (target is null)
        {
            for (var i = _voices.Count - 1; i >= 0; i--) EndVoice(i);
        }
        else StopVoices(target, null);
    }

    /// <summary>
    /// Walks from the end because EndVoice removes by index, which shifts only voices already
    /// visited. A null event name matches all.
    /// </summary>
    public void StopVoices(SceneObject target, string? eventName)
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Emitter == target && (eventName is null || v.EventName == eventName)) EndVoice(i);
        }
    }

    private void EndVoice(int index)
    {
        _voices[index].IsPlaying = false;
        _voices.RemoveAt(index);
    }

    private bool FindEvent(string eventName, out LoadedBank bank, out AudioEventDescription description)
    {
        // When two banks hold the same event, the one loaded first wins. A bank marked for unload
        // is still searched.
        foreach (var b in _bankOrder)
        {
            if (b.Bank.TryGetEvent(eventName ?? string.Empty, out description))
            {
                bank = b;
                return true;
            }
        }
        bank = null!;
        description = null!;
        return false;
    }

    /// <summary>The clip of the current state of the event's group, else the stateless clips in turn.</summary>
    private AudioClipReference ChooseClip(LoadedBank bank, AudioEventDescription e)
    {
        // An unset state, or one that no clip carries, falls through to the stateless clips.
        if (e.StateGroup is not null && _states.TryGetValue(e.StateGroup, out var state))
            foreach (var c in e.Clips)
                if (c.State == state) return c;
        var stateless = 0;
        foreach (var c in e.Clips) if (c.State is null) stateless++;
        // With only state clips and no match, the first one plays. This relies on the event having
        // at least one clip.
        if (stateless == 0) return e.Clips[0];
        // A missing entry reads as 0. With 3 stateless clips, turn 4 gives pick 1, the second of
        // them; the loop below counts pick down on stateless clips only.
        bank.NextClip.TryGetValue(e.Name, out var turn);
        bank.NextClip[e.Name] = turn + 1;
        var pick = turn % stateless;
        foreach (var c in e.Clips)
            if (c.State is null && pick-- == 0) return c;
        return e.Clips[0];
    }

    // --- states, parameters, volumes ---

    public AudioResult SetState(string group, string state)
    {
        if (!Ready(nameof(SetState))) return AudioResult.NotInitialized;
        if (string.IsNullOrEmpty(group) || state is null) return AudioResult.InvalidName;
        _states[group] = state;
        return AudioResult.Success;
    }

    public string? GetState(string group) => _states.GetValueOrDefault(group ?? string.Empty);

    public AudioResult SetParameter(string name, float value)
    {
        if (!Ready(nameof(SetParameter))) return AudioResult.NotInitialized;
        // Refuses NaN and infinities, which would otherwise spread through the gain into the whole
        // mix.
        if (string.IsNullOrEmpty(name) || !float.IsFinite(value)) return AudioResult.InvalidName;
        _parameters[name] = value;
        return AudioResult.Success;
    }

    public float? GetParameter(string name) => _parameters.TryGetValue(name ?? string.Empty, out var v) ? v : null;

    public AudioResult SetEmitterVolume(SceneObject? emitter, SceneObject? listener, float volume)
    {
        if (!Ready(nameof(SetEmitterVolume))) return AudioResult.NotInitialized;
        if (EngineObject.IsNull(emitter) || EngineObject.IsNull(listener)) return AudioResult.InvalidObject;
        var component = emitter!.GetComponent<AudioEmitter>() ?? emitter.AddComponent<AudioEmitter>();
        // Negative volumes become 0 and non-finite ones 1; values above 1 are kept and amplify.
        component.SetVolume(listener!, float.IsFinite(volume) ? Math.Max(0f, volume) : 1f);
        return AudioResult.Success;
    }

    /// <summary>
    /// Sets volume and pan from the single listener that hears the voice loudest; gains of several
    /// listeners are not added up. With no active listener the volume is 0, but the voice keeps
    /// running.
    /// </summary>
    private void UpdateGain(AudioVoice voice)
    {
        var e = voice.Description;
        var emitter = voice.EmitterComponent;
        var position = emitter.Position;
        var source = emitter.UseDefaultListeners ? _listeners : emitter.OwnListeners;
        float best = 0f, pan = 0f;
        for (var i = 0; i < source.Count; i++)
        {
            var l = source[i];
            if (!l.IsListening || (emitter.UseDefaultListeners && !l.IsDefaultListener)) continue;
            var listenerPos = l.Transform.Position;
            var distance = Vector3.Distance(position, listenerPos);
            var gain = (e.Attenuation?.Gain(distance) ?? 1f) * emitter.GetVolume(l.SceneObject);
            // Equal gains keep the earlier listener.
            if (gain <= best) continue;
            best = gain;
            // The sideways part of the unit direction to the source: 3 to the right and 4 ahead
            // gives distance 5 and pan 0.6. The distance test avoids dividing by nearly 0, and
            // sounds without attenuation stay centred.
            pan = e.Attenuation is not null && distance > 1e-4f
                ? Math.Clamp(Vector3.Dot((position - listenerPos) / distance, l.Transform.Right), -1f, 1f)
                : 0f;
        }
        var parameterGain = 1f;
        if (e.VolumeParameter is { } p) parameterGain = p.Gain(_parameters.TryGetValue(p.Name, out var value) ? value : p.Default);
        voice.Volume = e.Volume * parameterGain * best;
        voice.Pan = pan;
    }

    // --- the audio frame ---

    private void Render()
    {
        if (!Initialized) return;
        // Unloads and dead objects go first, so the loop below meets no voice of a removed bank or
        // a destroyed emitter.
        ProcessPendingUnloads();
        PruneDead();
        var output = AudioSystem.Output;
        var rate = output.SampleRate;
        // At 48000 Hz a step of 16.6 ms is 796.8 frames: 796 are asked for and 0.8 is carried, so
        // the next such step gives 797. Unscaled time keeps sound running at its normal speed when
        // game time is slowed.
        _frameCarry += Time.UnscaledDeltaTime * (double)rate;
        // The cap leaves room for the doubling to stereo samples below; frames beyond it stay in
        // the carry.
        var elapsed = (int)Math.Min(_frameCarry, int.MaxValue / 4);
        _frameCarry -= elapsed;
        var frames = Math.Max(0, output.FramesToMix(elapsed));
        if (_mix.Length < frames * 2) _mix = new float[Math.Max(frames * 2, 2048)];
        var mix = _mix.AsSpan(0, frames * 2);
        // The buffer is reused and voices add to it, so the last frame's sound must be wiped
        // first.
        mix.Clear();
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            UpdateGain(v);
            if (!AudioMixer.Render(v, mix, frames, rate)) EndVoice(i);
        }
        // Clamped only after all voices are summed, so loud voices can still cancel each other
        // out.
        for (var i = 0; i < mix.Length; i++) mix[i] = Math.Clamp(mix[i], -1f, 1f);
        output.Write(mix);
    }

    private void PruneDead()
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
            if (!_voices[i].EmitterComponent.IsAlive) EndVoice(i);
        foreach (var obj in _registered.Keys)
            if (!obj.IsAlive) _deadObjects.Add(obj);
        foreach (var obj in _deadObjects) _registered.Remove(obj);
        _deadObjects.Clear();
        for (var i = _listeners.Count - 1; i >= 0; i--)
            if (!_listeners[i].IsAlive) _listeners.RemoveAt(i);
    }

    private bool Ready(string operation)
    {
        if (Initialized) return true;
        Log.Warning($"Audio {operation}: the audio system is not initialised");
        return false;
    }

    private static AudioResult Refuse(AudioResult result, string message)
    {
        Log.Warning(message);
        return result;
    }
}

/// <summary>Adds voices into the stereo mix.</summary>
internal static class AudioMixer
{
    /// <summary>Mixes <paramref name="frames"/> frames of the voice and advances it; false when it ended.</summary>
    public static bool Render(AudioVoice voice, Span<float> mix, int frames, int outputRate)
    {
        var clip = voice.Clip;
        var length = clip.FrameCount;
        // An empty clip ends at once even when looping, which also keeps the remainders below from
        // dividing by 0.
        if (length <= 0) return false;
        // Clip frames per output frame: a 44100 Hz clip on a 48000 Hz output moves 0.91875 frames
        // at a time.
        var step = clip.SampleRate / (double)outputRate;
        var samples = clip.Samples;
        // Pan only lowers the far side: 0.5 gives left half volume and right full, and the centre
        // leaves both full.
        var left = voice.Volume * (voice.Pan > 0 ? 1f - voice.Pan : 1f);
        var right = voice.Volume * (voice.Pan < 0 ? 1f + voice.Pan : 1f);
        var pos = voice.Position;
        // Nothing audible to add, but time still passes, so the voice is at the right place when
        // it is heard again.
        if (samples is null || (left <= 0f && right <= 0f))
        {
            pos += frames * step;
        }
        else
        {
            var channels = clip.Channels;
            for (var i = 0; i < frames; i++)
            {
                if (pos >= length)
                {
                    if (!voice.IsLoop) break;
                    pos %= length;
                }
                var i0 = (long)pos;
                var frac = (float)(pos - i0);
                var i1 = i0 + 1;
                // The frame after the last is the first one in a loop, which hides the seam, and
                // silence in a one-shot. The index is set to 0 in both cases so that it stays in
                // range.
                var next = i1 < length || voice.IsLoop;
                if (i1 >= length) i1 = 0;
                if (channels == 1)
                {
                    var a = samples[i0];
                    var b = next ? samples[i1] : 0f;
                    // Linear interpolation: at position 2.25 between 0.4 and 0.8 the result is
                    // 0.5.
                    var s = a + (b - a) * frac;
                    mix[i * 2] += s * left;
                    mix[i * 2 + 1] += s * right;
                }
                else
                {
                    var al = samples[i0 * 2];
                    var ar = samples[i0 * 2 + 1];
                    var bl = next ? samples[i1 * 2] : 0f;
                    var br = next ? samples[i1 * 2 + 1] : 0f;
                    mix[i * 2] += (al + (bl - al) * frac) * left;
                    mix[i * 2 + 1] += (ar + (br - ar) * frac) * right;
                }
                pos += step;
            }
        }
        if (voice.IsLoop)
        {
            // A skipped stretch can pass the end several times; the remainder handles them all at
            // once.
            if (pos >= length) pos %= length;
            voice.Position = pos;
            return true;
        }
        // Held at the end so that the position never exceeds the clip; false then makes the caller
        // remove the voice.
        voice.Position = Math.Min(pos, length);
        return pos < length;
    }
}
