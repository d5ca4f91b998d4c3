namespace Kickline.Platform;

/// <summary>A state of an animator: a named looping (or not) clip of known length.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, float length, bool loop = true)
    {
        this.name = name ?? string.Empty;
        this.length = Math.Max(0f, length);
        this.loop = loop;
        nameHash = Animator.StringToHash(this.name);
    }

    public string name { get; }
    public int nameHash { get; }
    public float length { get; }
    public bool loop { get; }
}

/// <summary>Where a layer of an animator is: its state and the time through it (whole loops included).</summary>
public readonly record struct AnimatorStateInfo(int fullPathHash, float normalizedTime, float length, bool loop);

/// <summary>
/// A state-machine animator, reduced to what the scenes use: each layer plays one state of the controller
/// at a time, the first state added being the layer's default, advanced by scaled frame time. A play names
/// its state by hash (0 for the layer's default) and may start it part-way through its loop.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly List<AnimatorState> _states = new();
    private LayerState[] _layers = { new() };

    [CopiedWithItsComponent]
    private sealed class LayerState
    {
        public AnimatorState? state;
        public double time;
    }

    public float speed = 1f;

    // Parameters by name hash: bools are stored as 0 and 1 beside the integers, as the controller keeps them.
    private readonly Dictionary<int, int> _intParameters = new();

    /// <summary>Sets a bool parameter; the states read it on their own, so a set changes no state here.</summary>
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);

    public void SetBool(int nameHash, bool value) => _intParameters[nameHash] = value ? 1 : 0;

    /// <summary>The bool parameter; false when it was never set.</summary>
    public bool GetBool(string name) => GetBool(StringToHash(name));

    public bool GetBool(int nameHash) => _intParameters.TryGetValue(nameHash, out int v) && v != 0;

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);

    public void SetInteger(int nameHash, int value) => _intParameters[nameHash] = value;

    /// <summary>The integer parameter; 0 when it was never set.</summary>
    public int GetInteger(string name) => GetInteger(StringToHash(name));

    public int GetInteger(int nameHash) => _intParameters.TryGetValue(nameHash, out int v) ? v : 0;

    /// <summary>The hash that names a state, as the controller's tools compute it (stable across runs).</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a: stable from run to run, unlike string.GetHashCode; 0 is kept for "the default state".
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name ?? string.Empty)
            {
                h ^= c;
                h *= 16777619;
            }
            return h == 0 ? 1 : (int)h;
        }
    }

    public int layerCount => _layers.Length;

    /// <summary>The states added, in order: what the controller holds; none for an animator without one.</summary>
    public IReadOnlyList<AnimatorState> states => _states;

    /// <summary>Adds a state; the first one is every layer's default. Layers beyond the count asked for are added.</summary>
    public void AddState(AnimatorState state, int layers = 1)
    {
        if (state is null) return;
        _states.Add(state);
        if (layers > _layers.Length)
        {
            var grown = new LayerState[layers];
            for (int i = 0; i < grown.Length; i++) grown[i] = i < _layers.Length ? _layers[i] : new LayerState();
            _layers = grown;
        }
        foreach (var layer in _layers) layer.state ??= _states[0];
    }

    public bool HasState(int layer, int stateHash) => (uint)layer < (uint)_layers.Length && Find(stateHash) is not null;

    /// <summary>
    /// Plays the state on the layer from that fraction of its length (1.5 is halfway through the second loop).
    /// Hash 0 is the layer's default state. An unknown state or layer is logged and changes nothing.
    /// </summary>
    public void Play(int stateNameHash, int layer = 0, float normalizedTime = 0f)
    {
        if ((uint)layer >= (uint)_layers.Length)
        {
            Log.Warning($"Animator on {name} has no layer {layer}");
            return;
        }
        var state = stateNameHash == 0 ? (_states.Count > 0 ? _states[0] : null) : Find(stateNameHash);
        if (state is null)
        {
            Log.Warning($"Animator on {name} has no state {stateNameHash}");
            return;
        }
        if (float.IsNaN(normalizedTime) || float.IsInfinity(normalizedTime)) normalizedTime = 0f;
        _layers[layer].state = state;
        _layers[layer].time = Math.Max(0f, normalizedTime) * state.length;
    }

    public void Play(string stateName, int layer = 0, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime);

    /// <summary>The layer's state and time; an empty record for a layer or animator without states.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if ((uint)layer >= (uint)_layers.Length || _layers[layer].state is not { } state) return default;
        double t = _layers[layer].time;
        float normalized = state.length > 0 ? (float)(t / state.length) : 0f;
        return new AnimatorStateInfo(state.nameHash, normalized, state.length, state.loop);
    }

    private AnimatorState? Find(int hash)
    {
        for (int i = 0; i < _states.Count; i++)
            if (_states[i].nameHash == hash) return _states[i];
        return null;
    }

    protected override void OnUpdate()
    {
        double dt = Time.deltaTime * speed;
        for (int i = 0; i < _layers.Length; i++)
        {
            var layer = _layers[i];
            if (layer.state is not { } state) continue;
            layer.time += dt;
            // A clip that does not loop holds its last pose.
            if (!state.loop && layer.time > state.length) layer.time = state.length;
        }
    }
}
