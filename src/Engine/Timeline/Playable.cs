namespace Engine.Timeline;

/// <summary>
/// A node of a director's graph: the root (whose speed is the whole timeline's), a track's mixer with one input per
/// clip, or a clip. It holds an optional behaviour, its inputs with their weights, its local time and its speed.
/// Made only while the graph is being built; it lives until the graph is destroyed.
/// </summary>
public sealed class Playable
{
    private Playable?[] _inputs;
    private float[] _weights;
    private double _speed = 1.0;
    private double _time;

    // Factors other parts put on the root's speed, each by its owner: kept apart from the speed that anyone may
    // set, so that each can be taken back exactly and in any order.
    private object?[] _factorOwners = [];
    private double[] _factors = [];
    private int _factorCount;
    private double _factorProduct = 1.0;

    private Playable(PlayableGraph graph, PlayableBehaviour? behaviour, int inputCount)
    {
        Graph = graph;
        Behaviour = behaviour;
        _inputs = new Playable?[Math.Max(0, inputCount)];
        _weights = new float[_inputs.Length];
    }

    /// <summary>A playable without behaviour, with <paramref name="inputCount"/> empty inputs.</summary>
    public static Playable Create(PlayableGraph graph, int inputCount = 0) => Add(graph, null, inputCount);

    /// <summary>A playable that runs a member-wise copy of <paramref name="template"/>.</summary>
    public static Playable Create<T>(PlayableGraph graph, T template, int inputCount = 0) where T : PlayableBehaviour
    {
        ArgumentNullException.ThrowIfNull(template);
        return Add(graph, template.Copy(), inputCount);
    }

    /// <summary>A playable that runs a new <typeparamref name="T"/>.</summary>
    public static Playable Create<T>(PlayableGraph graph, int inputCount) where T : PlayableBehaviour, new() => Add(graph, new T(), inputCount);

    private static Playable Add(PlayableGraph graph, PlayableBehaviour? behaviour, int inputCount)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var playable = new Playable(graph, behaviour, inputCount);
        graph.Register(playable);
        return playable;
    }

    internal static Playable CreateRoot(PlayableGraph graph) => new(graph, null, 0);

    public PlayableGraph Graph { get; }

    /// <summary>The behaviour this playable runs (the copy of its template), or null.</summary>
    public PlayableBehaviour? Behaviour { get; }

    public T? GetBehaviour<T>() where T : PlayableBehaviour => Behaviour as T;

    public bool IsValid => !IsDestroyed && Graph.IsValid;

    internal bool IsDestroyed { get; set; }

    /// <summary>Between its behaviour's play and pause.</summary>
    public bool IsPlaying { get; internal set; }

    /// <summary>Local time in seconds (for a clip: from its start, with its clip-in, speed and loop).</summary>
    public double Time
    {
        get => _time;
        set => _time = double.IsFinite(value) ? value : 0.0;
    }

    /// <summary>Length in seconds (for a clip: its window's length).</summary>
    public double Duration { get; set; } = double.PositiveInfinity;

    /// <summary>Its own speed; on the root, the whole timeline's speed before the factors.</summary>
    public double Speed
    {
        get => _speed;
        set => _speed = double.IsFinite(value) ? value : 1.0;
    }

    /// <summary>The product of the factors put on this playable's speed (1 with none).</summary>
    public double SpeedFactor => _factorProduct;

    /// <summary><see cref="Speed"/> times <see cref="SpeedFactor"/>: what the director advances by on the root.</summary>
    public double EffectiveSpeed => _speed * _factorProduct;

    /// <summary>Puts (or replaces) <paramref name="owner"/>'s factor on the speed. A factor must be finite.</summary>
    public void ApplySpeedFactor(object owner, double factor)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!double.IsFinite(factor)) return;
        for (var i = 0; i < _factorCount; i++)
        {
            if (!ReferenceEquals(_factorOwners[i], owner)) continue;
            _factors[i] = factor;
            Recompute();
            return;
        }
        if (_factorCount == _factors.Length)
        {
            Array.Resize(ref _factors, Math.Max(4, _factorCount * 2));
            Array.Resize(ref _factorOwners, _factors.Length);
        }
        _factorOwners[_factorCount] = owner;
        _factors[_factorCount++] = factor;
        Recompute();
    }

    /// <summary>Takes <paramref name="owner"/>'s factor off again; false when it had none.</summary>
    public bool RemoveSpeedFactor(object owner)
    {
        for (var i = 0; i < _factorCount; i++)
        {
            if (!ReferenceEquals(_factorOwners[i], owner)) continue;
            _factorCount--;
            _factorOwners[i] = _factorOwners[_factorCount];
            _factors[i] = _factors[_factorCount];
            _factorOwners[_factorCount] = null;
            Recompute();
            return true;
        }
        return false;
    }

    public bool HasSpeedFactor(object owner)
    {
        for (var i = 0; i < _factorCount; i++)
            if (ReferenceEquals(_factorOwners[i], owner)) return true;
        return false;
    }

    // The product is made again from the factors, so taking one off leaves no rounding behind.
    private void Recompute()
    {
        var p = 1.0;
        for (var i = 0; i < _factorCount; i++) p *= _factors[i];
        _factorProduct = p;
    }

    // --- inputs ---

    public int InputCount => _inputs.Length;

    public Playable? GetInput(int index) => (uint)index < (uint)_inputs.Length ? _inputs[index] : null;

    public float GetInputWeight(int index) => (uint)index < (uint)_weights.Length ? _weights[index] : 0f;

    public void SetInputWeight(int index, float weight)
    {
        if ((uint)index < (uint)_weights.Length) _weights[index] = float.IsFinite(weight) ? weight : 0f;
    }

    /// <summary>Connects <paramref name="input"/> at <paramref name="index"/>, growing the inputs when needed.</summary>
    public void ConnectInput(int index, Playable? input, float weight = 0f)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        if (index >= _inputs.Length)
        {
            Array.Resize(ref _inputs, index + 1);
            Array.Resize(ref _weights, index + 1);
        }
        _inputs[index] = input;
        _weights[index] = weight;
    }

    public override string ToString() => Behaviour is null ? "Playable" : $"Playable ({Behaviour.GetType().Name})";
}
