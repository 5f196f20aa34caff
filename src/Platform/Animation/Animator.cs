using Platform.Engine;

namespace Platform.Animation;

/// <summary>
/// Plays a controller's states on the scene object's hierarchy: each frame every layer advances its
/// state (and the state it cross-fades from), samples their clips into poses, blends them, lays the
/// layers over each other by weight and mask, and writes the result into the local transforms of the
/// nodes the clips name. Nodes are found by name below (and including) this scene object. Main thread only.
/// </summary>
public sealed partial class Animator : Component
{
    private RuntimeAnimatorController? _controller;
    private AnimatorLayerState[] _layers = [];
    private float[] _parameters = [];
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private bool _wasEnabledBefore;

    /// <summary>Multiplies the speed of every state; 0 freezes the pose, negative values are taken as 0.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The controller played; setting one starts every layer in its default state.</summary>
    public RuntimeAnimatorController? Controller
    {
        get => _controller;
        set
        {
            MainThread.Assert("Setting an animator controller");
            var keepStates = value is AnimatorOverrideController over && _controller != null
                && (over.BaseController == _controller || (_controller is AnimatorOverrideController old && old.BaseController == over.BaseController));
            _controller = value;
            BindController(keepStates);
        }
    }

    public int LayerCount => _layers.Length;

    /// <summary>True when the controller has a state of this name on some layer.</summary>
    public bool HasState(int layer, string stateName) =>
        _controller != null && layer >= 0 && layer < _controller.Layers.Count && _controller.Layers[layer].FindState(stateName) >= 0;

    /// <summary>
    /// Plays <paramref name="stateName"/> at once on <paramref name="layer"/> (-1: the first layer that has
    /// it) from <paramref name="normalizedTime"/> (in clip lengths; negative infinity: from the start, or
    /// on from where it is when the state already plays). Ends any cross-fade of that layer.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!TryFindState(stateName, ref layer, out var state))
            return;
        var runtime = _layers[layer];
        if (float.IsNegativeInfinity(normalizedTime))
            normalizedTime = runtime.State == state ? runtime.Time : 0f;
        runtime.Stop();
        runtime.State = state;
        runtime.Time = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
    }

    /// <summary>
    /// Fades from what <paramref name="layer"/> plays to <paramref name="stateName"/> over
    /// <paramref name="normalizedTransitionDuration"/> lengths of the state faded from, the new state
    /// starting at <paramref name="normalizedTimeOffset"/> (negative infinity: 0). A fade that is running is
    /// cut short: its target becomes the state faded from.
    /// </summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
    {
        if (!TryFindState(stateName, ref layer, out var state))
            return;
        var runtime = _layers[layer];
        var offset = float.IsFinite(normalizedTimeOffset) ? normalizedTimeOffset : 0f;
        var seconds = float.IsFinite(normalizedTransitionDuration) ? Math.Max(0f, normalizedTransitionDuration) * StateSeconds(layer, runtime.State) : 0f;
        if (runtime.State < 0 || seconds <= 0f)
        {
            Play(stateName, layer, offset);
            return;
        }
        runtime.PreviousState = runtime.State;
        runtime.PreviousTime = runtime.Time;
        runtime.State = state;
        runtime.Time = offset;
        runtime.FadeDuration = seconds;
        runtime.FadeElapsed = 0f;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (layer < 0 || layer >= _layers.Length || _layers[layer].State < 0)
            return default;
        return Describe(layer, _layers[layer].State, _layers[layer].Time);
    }

    /// <summary>The state a running cross-fade fades from; default when the layer is not fading.</summary>
    public AnimatorStateInfo GetPreviousAnimatorStateInfo(int layer)
    {
        if (layer < 0 || layer >= _layers.Length || !_layers[layer].IsFading)
            return default;
        return Describe(layer, _layers[layer].PreviousState, _layers[layer].PreviousTime);
    }

    public bool IsInTransition(int layer) => layer >= 0 && layer < _layers.Length && _layers[layer].IsFading;

    public float GetLayerWeight(int layer) => layer >= 0 && layer < _layers.Length ? _layers[layer].Weight : 0f;

    /// <summary>Sets how strongly a layer above the first lays over the layers below it (0..1).</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (layer >= 0 && layer < _layers.Length && float.IsFinite(weight))
            _layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    public void SetFloat(string name, float value) => SetParameter(name, value);

    public float GetFloat(string name) => GetParameter(name);

    public void SetInteger(string name, int value) => SetParameter(name, value);

    public int GetInteger(string name) => (int)GetParameter(name);

    public void SetBool(string name, bool value) => SetParameter(name, value ? 1f : 0f);

    public bool GetBool(string name) => GetParameter(name) != 0f;

    public void SetTrigger(string name) => SetParameter(name, 1f);

    public void ResetTrigger(string name) => SetParameter(name, 0f);

    /// <summary>Advances the animation by <paramref name="deltaTime"/> seconds and poses the hierarchy.</summary>
    public void Step(float deltaTime)
    {
        if (_controller == null || !float.IsFinite(deltaTime))
            return;
        Evaluate(Math.Max(0f, deltaTime) * Math.Max(0f, Speed));
    }

    protected override void OnEnabled()
    {
        // A scene object switched off and on again starts over in the default states.
        if (_wasEnabledBefore)
            ResetLayers();
        _wasEnabledBefore = true;
    }

    protected override void OnLateFrame() => Step(GameTime.DeltaTime);

    private void SetParameter(string name, float value)
    {
        if (name != null && _parameterIndex.TryGetValue(name, out var index) && float.IsFinite(value))
            _parameters[index] = value;
    }

    private float GetParameter(string name) =>
        name != null && _parameterIndex.TryGetValue(name, out var index) ? _parameters[index] : 0f;

    private bool TryFindState(string stateName, ref int layer, out int state)
    {
        state = -1;
        if (_controller == null || stateName == null)
            return false;
        var layers = _controller.Layers;
        if (layer < 0)
        {
            for (var i = 0; i < layers.Count && state < 0; i++)
            {
                state = layers[i].FindState(stateName);
                if (state >= 0)
                    layer = i;
            }
        }
        else if (layer < layers.Count)
        {
            state = layers[layer].FindState(stateName);
        }
        if (state < 0)
            EngineLog.Warning("Animator \"" + SceneObjectName + "\" has no state \"" + stateName + "\"");
        return state >= 0;
    }

    private AnimatorStateInfo Describe(int layer, int state, float time)
    {
        var definition = _controller!.Layers[layer].States[state];
        var clip = _controller.ClipOf(definition);
        return new AnimatorStateInfo(definition.Name, time, clip?.Length ?? 0f, clip?.Loop ?? false);
    }

    /// <summary>Seconds one length of the state lasts at its own speed.</summary>
    private float StateSeconds(int layer, int state)
    {
        if (state < 0)
            return 0f;
        var definition = _controller!.Layers[layer].States[state];
        var length = _controller.ClipOf(definition)?.Length ?? 0f;
        var speed = MathF.Abs(definition.Speed);
        return speed > 0f ? length / speed : length;
    }

    private string SceneObjectName => IsAttached ? Name : "(detached)";
}
