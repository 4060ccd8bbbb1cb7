using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the hierarchy below its object. Clip tracks bind by path
/// to nodes under this object once, or under one of its children when a node was put in between (missing nodes
/// are skipped). Requests (<see cref="Play"/>, cross-fades)
/// take effect at the next update: the loop's animation phase or a manual <see cref="Update(float)"/>;
/// <c>Update(0)</c> applies them and writes the pose without advancing time.
/// Properties that a clip of the controller animates are owned by the animator: a state whose clip does not
/// animate one writes the value it had when it was bound. Post-evaluation jobs then edit the written pose, in the
/// order they were added (see <see cref="AddPostEvaluation"/>).
/// </summary>
public sealed partial class Animator : Behaviour, IActiveListItem
{
    private static readonly ActiveList<Animator> ActiveAnimators = new();
    private static readonly Action<Animator> AutoStepAction = static a => a.AutoStep();
    private static readonly Action<Animator, int> WarmAction = static (a, d) => a.Warm(d);
    private static readonly Action TickAll = static () => ActiveAnimators.ForEach(AutoStepAction, WarmAction, 4);

    private AnimatorController? _controller;
    private LayerRuntime[] _layers = [];
    private float[] _parameters = [];
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);

    // Bindings: one slot per animated (node, property), shared by all clips.
    private readonly List<Slot> _slots = [];
    private readonly Dictionary<SlotKey, int> _slotIndex = [];
    private readonly Dictionary<AnimationClip, ClipBinding> _clipBindings = new(ReferenceEqualityComparer.Instance);
    // The entry of the clip looked up last (an update asks for its playing clip three times).
    private AnimationClip? _lastClip;
    private ClipBinding _lastBinding;
    // The rest value of every node property once read, kept when the controller changes: a controller given for a
    // while (and taken back) binds to the same rest pose, not to whatever pose the model had at that moment.
    private readonly Dictionary<SlotKey, Vector4> _restValues = [];
    private bool _bound;
    private Vector4[] _defaults = [];
    private Vector4[] _bufA = [];
    private Vector4[] _bufB = [];
    private Vector4[] _out = [];
    private int[] _layerMark = [];
    private int[] _outMark = [];
    private int _layerStamp;
    private int _outStamp;

    int IActiveListItem.ActiveSlot { get; set; } = -1;

    /// <summary>
    /// The controller played; setting one restarts every layer in its default state with default parameters. The rest
    /// pose read when the animator first bound a node stays that node's rest pose under the new controller.
    /// </summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(value, _controller)) return;
            _controller = value;
            ResetRuntime(keepRest: true);
        }
    }

    public bool HasController => _controller is not null;

    /// <summary>The skeleton the controller's clips are made for; stored with the animator (its clips bind by path).</summary>
    public Avatar? Avatar { get; set; }

    /// <summary>Multiplies every time step (loop and manual); 0 freezes the animator.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : _speed;
    }

    private float _speed = 1f;

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    public int LayerCount => _layers.Length;

    public IReadOnlyList<AnimatorParameter> Parameters => _controller?.Parameters ?? [];

    public int ParameterCount => _controller?.Parameters.Count ?? 0;

    public string GetLayerName(int layer) => ValidLayer(layer, nameof(GetLayerName)) ? _layers[layer].Layer.Name : string.Empty;

    public float GetLayerWeight(int layer) => ValidLayer(layer, nameof(GetLayerWeight)) ? _layers[layer].Weight : 0f;

    /// <summary>Weight of a layer over those below it; layer 0 always counts fully.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (ValidLayer(layer, nameof(SetLayerWeight))) _layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    // --- requests ---

    /// <summary>
    /// Switches a layer to a state at a normalised time. Layer -1 takes the first layer that has the state.
    /// With the default time the state starts from 0, or keeps its time when it is already playing.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!FindForRequest(stateName, layer, nameof(Play), out var runtime, out var state)) return;
        var keep = float.IsNegativeInfinity(normalizedTime);
        runtime.Pending = new Request(state, crossFade: false, duration: 0f, normalizedStart: keep || float.IsNaN(normalizedTime) ? 0f : normalizedTime, keepIfSame: keep);
    }

    /// <summary>Blends to a state over <paramref name="fixedDuration"/> seconds, starting it <paramref name="fixedTimeOffset"/> seconds in.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedDuration, int layer = -1, float fixedTimeOffset = 0f)
    {
        if (!FindForRequest(stateName, layer, nameof(CrossFadeInFixedTime), out var runtime, out var state)) return;
        var start = float.IsFinite(fixedTimeOffset) ? fixedTimeOffset / state.ClipLength : 0f;
        runtime.Pending = new Request(state, crossFade: true, duration: float.IsFinite(fixedDuration) ? fixedDuration : 0f, normalizedStart: start, keepIfSame: false);
    }

    /// <summary>Blends to a state over a share of the current state's length, starting it at a normalised time.</summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (!FindForRequest(stateName, layer, nameof(CrossFade), out var runtime, out var state)) return;
        var reference = runtime.Current.State?.ClipLength ?? state.ClipLength;
        var duration = float.IsFinite(normalizedDuration) ? normalizedDuration * reference : 0f;
        runtime.Pending = new Request(state, crossFade: true, duration, float.IsFinite(normalizedTimeOffset) ? normalizedTimeOffset : 0f, keepIfSame: false);
    }

    /// <summary>
    /// Applies pending requests, advances every layer by <paramref name="deltaTime"/> × <see cref="Speed"/>
    /// and writes the pose. Works whether or not the component is enabled.
    /// </summary>
    public void Update(float deltaTime)
    {
        if ((_controller is null && !HasTimelinePose) || !IsAlive) return;
        if (!float.IsFinite(deltaTime))
        {
            Log.Warning($"Animator '{Name}': update by a non-finite time ignored");
            deltaTime = 0f;
        }
        EnsureBound();
        var step = deltaTime * Speed;
        for (var i = 0; i < _layers.Length; i++)
        {
            ApplyPending(_layers[i]);
            Advance(_layers[i], step);
        }
        EnsureBound();
        RestoreStreamPose();
        EvaluateAndWrite();
        RunPostEvaluation(step);
    }

    /// <summary>Forgets the bindings; they are made again (reading the current pose as the rest values) at the next update.</summary>
    public void Rebind()
    {
        _restValues.Clear();
        Forget();
    }

    private void Forget()
    {
        _slots.Clear();
        _slotIndex.Clear();
        _clipBindings.Clear();
        _lastClip = null;
        _bound = false;
        foreach (var l in _layers)
        {
            l.Frozen = null;
            l.FrozenMarks = null;
            l.HasFrozen = false;
        }
    }

    // --- state queries ---

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if (!ValidLayer(layer, nameof(GetCurrentStateInfo))) return default;
        var l = _layers[layer];
        return new AnimatorStateInfo(l.Current.State, l.Current.NormalizedTime, StateSpeed(l.Current.State));
    }

    /// <summary>The destination of a running cross-fade; empty when none.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        if (!ValidLayer(layer, nameof(GetNextStateInfo))) return default;
        var l = _layers[layer];
        return l.InTransition ? new AnimatorStateInfo(l.Next.State, l.Next.NormalizedTime, StateSpeed(l.Next.State)) : default;
    }

    public bool IsInTransition(int layer) => ValidLayer(layer, nameof(IsInTransition)) && _layers[layer].InTransition;

    /// <summary>How many clips the current state of a layer plays (0 or 1).</summary>
    public int GetCurrentClipInfoCount(int layer)
        => ValidLayer(layer, nameof(GetCurrentClipInfoCount)) && _layers[layer].Current.State?.Clip is not null ? 1 : 0;

    /// <summary>Adds the clips of the layer's current state, with their weights, to <paramref name="results"/>.</summary>
    public void GetCurrentClipInfo(int layer, List<AnimatorClipInfo> results)
    {
        if (!ValidLayer(layer, nameof(GetCurrentClipInfo))) return;
        var l = _layers[layer];
        if (l.Current.State?.Clip is { } clip) results.Add(new AnimatorClipInfo(clip, l.InTransition ? 1f - l.FadeWeight : 1f));
    }

    public AnimatorClipInfo[] GetCurrentClipInfo(int layer)
    {
        var list = new List<AnimatorClipInfo>(1);
        GetCurrentClipInfo(layer, list);
        return [.. list];
    }

    public void GetNextClipInfo(int layer, List<AnimatorClipInfo> results)
    {
        if (!ValidLayer(layer, nameof(GetNextClipInfo))) return;
        var l = _layers[layer];
        if (l.InTransition && l.Next.State?.Clip is { } clip) results.Add(new AnimatorClipInfo(clip, l.FadeWeight));
    }

    // --- parameters ---

    public bool HasParameter(string name) => name is not null && _parameterIndex.ContainsKey(name);

    public float GetFloat(string name) => TryParameter(name, AnimatorParameterType.Float, nameof(GetFloat), out var i) ? _parameters[i] : 0f;
    public void SetFloat(string name, float value)
    {
        if (TryParameter(name, AnimatorParameterType.Float, nameof(SetFloat), out var i)) _parameters[i] = value;
    }

    public int GetInteger(string name) => TryParameter(name, AnimatorParameterType.Int, nameof(GetInteger), out var i) ? (int)_parameters[i] : 0;
    public void SetInteger(string name, int value)
    {
        if (TryParameter(name, AnimatorParameterType.Int, nameof(SetInteger), out var i)) _parameters[i] = value;
    }

    public bool GetBool(string name) => TryParameter(name, AnimatorParameterType.Bool, nameof(GetBool), out var i) && _parameters[i] != 0f;
    public void SetBool(string name, bool value)
    {
        if (TryParameter(name, AnimatorParameterType.Bool, nameof(SetBool), out var i)) _parameters[i] = value ? 1f : 0f;
    }

    // --- lifecycle ---

    protected override void OnEnabled()
    {
        AnimationPhase.Require(AnimationPhase.AnimatorStage, TickAll);
        ActiveAnimators.Add(this);
    }

    protected override void OnDisabled() => ActiveAnimators.Remove(this);

    private void AutoStep()
    {
        if (UpdateMode == AnimatorUpdateMode.Manual || (_controller is null && !HasTimelinePose)) return;
        Update(UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
    }

    // Loads what this animator's update reads a few animators ahead of it, one level of references a step: the
    // animator, then its buffers and lists, then its layers, slots and jobs, then its nodes.
    private void Warm(int distance)
    {
        switch (distance)
        {
            case 4:
                MemoryHint.PrefetchFields(this, 256);
                break;
            case 3:
                MemoryHint.PrefetchArray(_layers);
                MemoryHint.PrefetchFields(_slots);
                MemoryHint.PrefetchArray(_defaults, 128);
                MemoryHint.PrefetchArray(_bufA, 128);
                MemoryHint.PrefetchArray(_out, 128);
                MemoryHint.PrefetchArray(_layerMark);
                MemoryHint.PrefetchArray(_outMark);
                MemoryHint.PrefetchArray(_lastBinding.Slots);
                MemoryHint.PrefetchFields(_streamPose);
                MemoryHint.PrefetchArray(_postJobs);
                break;
            case 2:
                foreach (var l in _layers) MemoryHint.PrefetchFields(l);
                MemoryHint.PrefetchSpan(CollectionsMarshal.AsSpan(_slots), 384);
                MemoryHint.PrefetchSpan(CollectionsMarshal.AsSpan(_streamPose), 384);
                foreach (var job in _postJobs) MemoryHint.PrefetchFields(job, 128);
                break;
            case 1:
                foreach (var slot in CollectionsMarshal.AsSpan(_slots)) MemoryHint.PrefetchFields(slot.Node, 128);
                foreach (var pose in CollectionsMarshal.AsSpan(_streamPose)) MemoryHint.PrefetchFields(pose.Node, 128);
                break;
        }
    }

    // --- runtime ---

    private void ResetRuntime(bool keepRest)
    {
        if (keepRest) Forget();
        else Rebind();
        _parameterIndex.Clear();
        if (_controller is null)
        {
            _layers = [];
            _parameters = [];
            return;
        }
        var ps = _controller.Parameters;
        _parameters = new float[ps.Count];
        for (var i = 0; i < ps.Count; i++)
        {
            _parameters[i] = ps[i].DefaultValue;
            _parameterIndex[ps[i].Name] = i;
        }
        var layers = _controller.Layers;
        _layers = new LayerRuntime[layers.Count];
        for (var i = 0; i < layers.Count; i++)
            _layers[i] = new LayerRuntime(layers[i]) { Current = new Playback(layers[i].DefaultState, 0f) };
    }

    private bool ValidLayer(int layer, string operation)
    {
        if ((uint)layer < (uint)_layers.Length) return true;
        Log.Warning(_controller is null
            ? $"Animator '{Name}': {operation} without a controller"
            : $"Animator '{Name}': {operation} on layer {layer}, which does not exist");
        return false;
    }

    private bool FindForRequest(string stateName, int layer, string operation, out LayerRuntime runtime, out AnimatorState state)
    {
        runtime = null!;
        state = null!;
        if (_controller is null)
        {
            Log.Warning($"Animator '{Name}': {operation}('{stateName}') without a controller");
            return false;
        }
        if (layer < 0)
        {
            foreach (var l in _layers)
            {
                if (l.Layer.FindState(stateName) is not { } s) continue;
                runtime = l;
                state = s;
                return true;
            }
        }
        else if (layer < _layers.Length && _layers[layer].Layer.FindState(stateName) is { } s)
        {
            runtime = _layers[layer];
            state = s;
            return true;
        }
        Log.Warning($"Animator '{Name}': {operation} found no state '{stateName}'" + (layer >= 0 ? $" on layer {layer}" : string.Empty));
        return false;
    }

    private bool TryParameter(string name, AnimatorParameterType type, string operation, out int index)
    {
        if (name is null || !_parameterIndex.TryGetValue(name, out index))
        {
            index = -1;
            Log.Warning($"Animator '{Name}': {operation} of parameter '{name}', which does not exist");
            return false;
        }
        if (_controller!.Parameters[index].Type != type)
        {
            Log.Warning($"Animator '{Name}': {operation} of parameter '{name}', which is a {_controller.Parameters[index].Type}");
            return false;
        }
        return true;
    }

    private float StateSpeed(AnimatorState? state)
    {
        if (state is null) return 0f;
        var speed = state.Speed;
        if (state.SpeedParameter is { } p && _parameterIndex.TryGetValue(p, out var i) && _controller!.Parameters[i].Type == AnimatorParameterType.Float)
            speed *= _parameters[i];
        return speed;
    }

    private void ApplyPending(LayerRuntime l)
    {
        if (l.Pending is not { } r) return;
        l.Pending = null;
        if (r.KeepIfSame && !l.InTransition && ReferenceEquals(l.Current.State, r.State)) return;
        if (!r.CrossFade || r.Duration <= 0f)
        {
            l.Current = new Playback(r.State, r.NormalizedStart);
            l.EndTransition();
            return;
        }
        if (l.InTransition)
        {
            // An interrupted fade blends on from the pose it had reached.
            l.Frozen ??= new Vector4[_slots.Count];
            l.FrozenMarks ??= new bool[_slots.Count];
            if (l.Frozen.Length < _slots.Count)
            {
                l.Frozen = new Vector4[_slots.Count];
                l.FrozenMarks = new bool[_slots.Count];
            }
            _layerStamp++;
            EvaluateLayer(l, l.Frozen);
            for (var s = 0; s < _slots.Count; s++) l.FrozenMarks![s] = _layerMark[s] == _layerStamp;
            l.HasFrozen = true;
            l.Current = l.Next;
        }
        l.Next = new Playback(r.State, r.NormalizedStart);
        l.FadeDuration = r.Duration;
        l.FadeElapsed = 0f;
        l.InTransition = true;
    }

    private void Advance(LayerRuntime l, float dt)
    {
        if (dt == 0f) return;
        l.Current.NormalizedTime += dt * StateSpeed(l.Current.State) / (l.Current.State?.ClipLength ?? 1f);
        if (!l.InTransition) return;
        l.Next.NormalizedTime += dt * StateSpeed(l.Next.State) / (l.Next.State?.ClipLength ?? 1f);
        l.FadeElapsed += MathF.Abs(dt);
        if (l.FadeElapsed >= l.FadeDuration)
        {
            l.Current = l.Next;
            l.EndTransition();
        }
    }

    private static float ClipTime(AnimatorState state, float normalizedTime)
    {
        var length = state.Clip!.Length;
        if (length <= 0f) return 0f;
        var t = state.Loop ? normalizedTime - MathF.Floor(normalizedTime) : Math.Clamp(normalizedTime, 0f, 1f);
        return t * length;
    }

    // --- binding ---

    /// <summary>
    /// Binds every clip of the controller at the first update (so rest values are read before anything is
    /// animated), then keeps the bindings of the playing clips current; evaluation never binds.
    /// </summary>
    private void EnsureBound()
    {
        if (!_bound)
        {
            _bound = true;
            if (_controller is not null)
                foreach (var clip in _controller.AnimationClips) GetBinding(clip);
        }
        foreach (var l in _layers)
        {
            if (l.Current.State?.Clip is { } a) GetBinding(a);
            if (l.InTransition && l.Next.State?.Clip is { } b) GetBinding(b);
            if (l.Pending?.State.Clip is { } c) GetBinding(c);
        }
    }

    private int[] GetBinding(AnimationClip clip)
    {
        if (ReferenceEquals(clip, _lastClip) && _lastBinding.Version == clip.Version) return _lastBinding.Slots;
        if (_clipBindings.TryGetValue(clip, out var b) && b.Version == clip.Version)
        {
            _lastClip = clip;
            _lastBinding = b;
            return b.Slots;
        }
        var tracks = clip.Tracks;
        var slots = new int[tracks.Count];
        for (var i = 0; i < tracks.Count; i++) slots[i] = Resolve(tracks[i]);
        var binding = new ClipBinding(clip.Version, slots);
        _clipBindings[clip] = binding;
        _lastClip = clip;
        _lastBinding = binding;
        GrowBuffers();
        return slots;
    }

    // The slots of a clip already bound, whatever its version.
    private int[] BoundSlots(AnimationClip clip) => ReferenceEquals(clip, _lastClip) ? _lastBinding.Slots : _clipBindings[clip].Slots;

    private int Resolve(AnimationTrack track)
    {
        if (track.Property == TrackProperty.Float && track.Path.Length == 0 && _parameterIndex.TryGetValue(track.PropertyName, out var p)
            && _controller!.Parameters[p].Type == AnimatorParameterType.Float)
            return SlotFor(new SlotKey(this, TrackProperty.Float, track.PropertyName), () => new Slot(null, TrackProperty.Float, track.PropertyName, p, null, default));

        var node = track.Path.Length == 0 ? Transform : Transform.Find(track.Path) ?? FindBelowChild(track.Path);
        if (node is null) return -1;
        switch (track.Property)
        {
            case TrackProperty.Position:
            {
                var key = new SlotKey(node, TrackProperty.Position, string.Empty);
                return SlotFor(key, () => new Slot(node, TrackProperty.Position, string.Empty, -1, null, Rest(key, new Vector4(node.LocalPosition, 0f))));
            }
            case TrackProperty.Scale:
            {
                var key = new SlotKey(node, TrackProperty.Scale, string.Empty);
                return SlotFor(key, () => new Slot(node, TrackProperty.Scale, string.Empty, -1, null, Rest(key, new Vector4(node.LocalScale, 0f))));
            }
            case TrackProperty.Rotation:
            {
                var key = new SlotKey(node, TrackProperty.Rotation, string.Empty);
                return SlotFor(key, () =>
                {
                    var q = node.LocalRotation;
                    return new Slot(node, TrackProperty.Rotation, string.Empty, -1, null, Rest(key, new Vector4(q.X, q.Y, q.Z, q.W)));
                });
            }
            default:
                var components = new List<IAnimatedProperties>();
                node.SceneObject.GetComponents(components);
                foreach (var c in components)
                {
                    if (!c.TryGetAnimatedFloat(track.PropertyName, out var value)) continue;
                    return SlotFor(new SlotKey(c, TrackProperty.Float, track.PropertyName), () => new Slot(node, TrackProperty.Float, track.PropertyName, -1, c, new Vector4(value, 0f, 0f, 0f)));
                }
                return -1;
        }
    }

    // A node put between the animator and its model (an entity's node that holds the model's children) leaves the
    // tracks' paths one level down.
    private Transform? FindBelowChild(string path)
    {
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].Find(path) is { } node) return node;
        return null;
    }

    // The node property's rest value: the one read the first time, or now.
    private Vector4 Rest(SlotKey key, Vector4 now)
    {
        if (_restValues.TryGetValue(key, out var rest)) return rest;
        _restValues[key] = now;
        return now;
    }

    private int SlotFor(SlotKey key, Func<Slot> make)
    {
        if (_slotIndex.TryGetValue(key, out var index)) return index;
        index = _slots.Count;
        _slots.Add(make());
        _slotIndex.Add(key, index);
        return index;
    }

    private void GrowBuffers()
    {
        var n = _slots.Count;
        if (_defaults.Length >= n) return;
        var old = _defaults.Length;
        Array.Resize(ref _defaults, n);
        for (var i = old; i < n; i++) _defaults[i] = _slots[i].Default;
        Array.Resize(ref _bufA, n);
        Array.Resize(ref _bufB, n);
        Array.Resize(ref _out, n);
        Array.Resize(ref _layerMark, n);
        Array.Resize(ref _outMark, n);
    }

    // --- evaluation ---

    private void EvaluateAndWrite()
    {
        var n = _slots.Count;
        if (n == 0) return;
        _outStamp++;
        for (var li = 0; li < _layers.Length; li++)
        {
            var l = _layers[li];
            var weight = li == 0 ? 1f : l.Weight;
            if (li > 0 && weight <= 0f) continue;
            _layerStamp++;
            EvaluateLayer(l, _bufA);
            if (li == 0)
            {
                Array.Copy(_bufA, _out, n);
                for (var s = 0; s < n; s++)
                    if (_layerMark[s] == _layerStamp) _outMark[s] = _outStamp;
                continue;
            }
            var layerSlots = CollectionsMarshal.AsSpan(_slots);
            for (var s = 0; s < n; s++)
            {
                if (_layerMark[s] != _layerStamp) continue;
                _out[s] = Blend(layerSlots[s].Kind, _out[s], _bufA[s], weight);
                _outMark[s] = _outStamp;
            }
        }
        BlendTimelinePose(n);
        // The slots are read in place: a frame writes every animated property of every animator.
        var slots = CollectionsMarshal.AsSpan(_slots);
        var output = _out.AsSpan(0, n);
        for (var s = 0; s < slots.Length && s < output.Length; s++)
        {
            ref readonly var slot = ref slots[s];
            var v = output[s];
            if (slot.ParameterIndex >= 0)
            {
                if (_outMark[s] == _outStamp) _parameters[slot.ParameterIndex] = v.X;
                continue;
            }
            var node = slot.Node!;
            if (!node.IsAlive) continue;
            switch (slot.Kind)
            {
                case TrackProperty.Position: node.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case TrackProperty.Scale: node.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
                case TrackProperty.Rotation: node.LocalRotation = new Quaternion(v.X, v.Y, v.Z, v.W); break;
                default:
                    if (slot.Target is EngineObject { IsAlive: false }) continue;
                    slot.Target!.SetAnimatedFloat(slot.Property, v.X);
                    break;
            }
        }
    }

    /// <summary>The pose of one layer (source blended with the fade destination) into <paramref name="dst"/>; marks touched slots.</summary>
    private void EvaluateLayer(LayerRuntime l, Vector4[] dst)
    {
        var n = _slots.Count;
        if (l.HasFrozen)
        {
            var frozen = l.Frozen!;
            var marks = l.FrozenMarks!;
            var m = Math.Min(frozen.Length, n);
            Array.Copy(frozen, dst, m);
            if (m < n) Array.Copy(_defaults, m, dst, m, n - m);
            for (var s = 0; s < m; s++)
                if (marks[s]) _layerMark[s] = _layerStamp;
        }
        else
        {
            Array.Copy(_defaults, dst, n);
            Sample(l.Current, dst);
        }
        if (!l.InTransition) return;
        Array.Copy(_defaults, _bufB, n);
        Sample(l.Next, _bufB);
        var w = l.FadeWeight;
        var slots = CollectionsMarshal.AsSpan(_slots);
        for (var s = 0; s < n; s++) dst[s] = Blend(slots[s].Kind, dst[s], _bufB[s], w);
    }

    private void Sample(in Playback playback, Vector4[] dst)
    {
        if (playback.State is not { Clip: { } clip } state) return;
        var slots = BoundSlots(clip);
        var time = ClipTime(state, playback.NormalizedTime);
        var tracks = clip.Tracks;
        for (var i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            if (slot < 0) continue;
            tracks[i].Sample(time, ref dst[slot]);
            _layerMark[slot] = _layerStamp;
        }
    }

    private static Vector4 Blend(TrackProperty kind, Vector4 a, Vector4 b, float w)
    {
        if (w <= 0f) return a;
        if (w >= 1f) return b;
        if (kind != TrackProperty.Rotation) return Vector4.Lerp(a, b, w);
        var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), w);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    private readonly record struct SlotKey(object Target, TrackProperty Kind, string Property);

    private readonly record struct Slot(Transform? Node, TrackProperty Kind, string Property, int ParameterIndex, IAnimatedProperties? Target, Vector4 Default);

    private readonly record struct ClipBinding(int Version, int[] Slots);

    private struct Playback(AnimatorState? state, float normalizedTime)
    {
        public AnimatorState? State = state;
        public float NormalizedTime = normalizedTime;
    }

    private readonly struct Request(AnimatorState state, bool crossFade, float duration, float normalizedStart, bool keepIfSame)
    {
        public AnimatorState State { get; } = state;
        public bool CrossFade { get; } = crossFade;
        public float Duration { get; } = duration;
        public float NormalizedStart { get; } = normalizedStart;
        public bool KeepIfSame { get; } = keepIfSame;
    }

    private sealed class LayerRuntime(AnimatorLayer layer)
    {
        public readonly AnimatorLayer Layer = layer;
        public float Weight = layer.DefaultWeight;
        public Playback Current;
        public Playback Next;
        public bool InTransition;
        public float FadeDuration;
        public float FadeElapsed;
        public Request? Pending;
        public Vector4[]? Frozen;
        public bool[]? FrozenMarks;
        public bool HasFrozen;

        public float FadeWeight => FadeDuration <= 0f ? 1f : Math.Clamp(FadeElapsed / FadeDuration, 0f, 1f);

        public void EndTransition()
        {
            InTransition = false;
            Next = default;
            FadeElapsed = FadeDuration = 0f;
            HasFrozen = false;
        }
    }
}
