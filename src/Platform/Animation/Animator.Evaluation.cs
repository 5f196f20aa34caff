/*
 * Computes one frame of animation and writes it into the local transforms. Evaluate moves the
 * clocks of each layer and lets it start a transition, then gives the clips in use their slots,
 * blends the layers in order into one pose and copies that out. Curves reach nodes through slot
 * numbers, which SlotOf hands out by name and which index the transform list and all four poses
 * alike. BindController has to run after a controller change and before Evaluate, because it sizes
 * the layer and parameter arrays that the rest indexes.
 */
using Platform.Engine;

namespace Platform.Animation;

public sealed partial class Animator
{
    // Pose slots: one per node some clip names, found below the scene object when first needed.
    private readonly Dictionary<string, int> _slotOfName = new(StringComparer.Ordinal);
    private readonly List<Transform?> _slotTransforms = new();
    /// <summary>
    /// A node's local values at the moment its slot was made; each sample starts from them, so a
    /// property without a curve falls back to them.
    /// </summary>
    private readonly AnimationPose _rest = new();
    private readonly AnimationPose _result = new();
    private readonly AnimationPose _layerPose = new();
    private readonly AnimationPose _fadePose = new();

    // Curve i of a clip writes slot _curveSlots[clip][i]; built once per clip.
    private readonly Dictionary<AnimationClip, int[]> _curveSlots = new();

    // False until the first evaluation after a controller was bound has built the slots of every state's
    // clip, so that a later play or cross-fade into another state allocates nothing.
    private bool _everyClipBound;

    /// <summary>Nodes the animator moves, in slot order (a name not found below the object has a null transform).</summary>
    public int BoundNodeCount => _slotTransforms.Count;

    /// <summary>
    /// With keepStates, used when an override controller with the same base is swapped in, layers
    /// play on and parameters keep their values. Slots by name and their rest values survive either
    /// way.
    /// </summary>
    private void BindController(bool keepStates)
    {
        _curveSlots.Clear();
        _everyClipBound = false;
        var controller = _controller;
        _parameterIndex.Clear();
        var parameters = controller?.Parameters ?? [];
        var oldValues = _parameters;
        _parameters = new float[parameters.Count];
        for (var i = 0; i < parameters.Count; i++)
        {
            _parameterIndex[parameters[i].Name] = i;
            // Matching by index works because controllers that share a base share its parameter
            // list.
            _parameters[i] = keepStates && i < oldValues.Length ? oldValues[i] : parameters[i].DefaultValue;
        }
        var layerCount = controller?.Layers.Count ?? 0;
        if (keepStates && _layers.Length == layerCount)
            return;
        _layers = new AnimatorLayerState[layerCount];
        for (var i = 0; i < layerCount; i++)
            _layers[i] = new AnimatorLayerState();
        ResetLayers();
    }

    /// <summary>
    /// Also runs when the component is enabled again, and puts the parameters back to their
    /// defaults as well as the layers.
    /// </summary>
    private void ResetLayers()
    {
        if (_controller == null)
            return;
        for (var i = 0; i < _layers.Length; i++)
        {
            var layer = _controller.Layers[i];
            var runtime = _layers[i];
            runtime.Stop();
            // A layer without a default state, or whose default is not found, gets -1 and plays
            // nothing.
            runtime.State = layer.DefaultState == null ? -1 : layer.FindState(layer.DefaultState);
            runtime.Time = 0f;
            runtime.Weight = i == 0 ? 1f : Math.Clamp(layer.DefaultWeight, 0f, 1f);
        }
        for (var i = 0; i < _parameters.Length; i++)
            _parameters[i] = _controller.Parameters[i].DefaultValue;
    }

    /// <summary>
    /// Expects a bound controller and a finite, non-negative time already scaled by Speed; Step
    /// ensures both.
    /// </summary>
    private void Evaluate(float deltaTime)
    {
        var controller = _controller!;
        for (var i = 0; i < _layers.Length; i++)
        {
            var runtime = _layers[i];
            Advance(i, runtime, deltaTime);
            // A running fade blocks new transitions. Advance comes first, so a fade that ends in
            // this frame can be followed by a transition at once.
            if (!runtime.IsFading)
                TakeTransition(i, runtime);
        }
        if (!_everyClipBound)
            BindEveryClip();
        // Every node the clips about to be sampled move has its slot and rest value before the blend starts
        // (a clip an override swapped in since the binding gets its slots here).
        for (var i = 0; i < _layers.Length; i++)
        {
            var runtime = _layers[i];
            var states = controller.Layers[i].States;
            if (runtime.State >= 0 && controller.ClipOf(states[runtime.State]) is { } clip)
                SlotsOf(clip);
            if (runtime.IsFading && controller.ClipOf(states[runtime.PreviousState]) is { } previous)
                SlotsOf(previous);
        }
        // Starting from rest means nodes that no active layer moves go back to their rest values
        // instead of keeping last frame's pose.
        _result.CopyFrom(_rest);
        for (var i = 0; i < _layers.Length; i++)
        {
            var runtime = _layers[i];
            // Only layers above the first are skipped for zero weight; the first is blended at
            // full strength and without a mask, whatever its settings.
            if (runtime.State < 0 || (i > 0 && runtime.Weight <= 0f))
                continue;
            var layer = controller.Layers[i];
            Sample(controller.ClipOf(layer.States[runtime.State]), runtime.Time, _layerPose);
            if (runtime.IsFading)
            {
                Sample(controller.ClipOf(layer.States[runtime.PreviousState]), runtime.PreviousTime, _fadePose);
                // The weight counts towards the new state: 0.1 s into a 0.4 s fade it is 0.25, so
                // the old state still dominates.
                _fadePose.BlendToward(_layerPose, runtime.FadeWeight);
                _layerPose.CopyFrom(_fadePose);
            }
            _result.BlendToward(_layerPose, i == 0 ? 1f : runtime.Weight, i == 0 ? null : LayerMask(i));
        }
        for (var slot = 0; slot < _slotTransforms.Count; slot++)
        {
            if (_slotTransforms[slot] is not { } transform)
                continue;
            transform.LocalPosition = _result.Translations[slot];
            transform.LocalRotation = _result.Rotations[slot];
            transform.LocalScale = _result.Scales[slot];
        }
    }

    private void Advance(int layerIndex, AnimatorLayerState runtime, float deltaTime)
    {
        if (runtime.State < 0)
            return;
        // Time counts clip lengths: 0.5 s into a 2 s clip adds 0.25, or 0.5 when the state's speed
        // is 2. The lower bound avoids dividing by zero for a state without a clip.
        runtime.Time += deltaTime / Math.Max(StateSeconds(layerIndex, runtime.State), 1e-6f);
        if (!runtime.IsFading)
            return;
        runtime.PreviousTime += deltaTime / Math.Max(StateSeconds(layerIndex, runtime.PreviousState), 1e-6f);
        runtime.FadeElapsed += deltaTime;
        // Stop forgets only the state faded from; the target plays on at its own time.
        if (runtime.FadeElapsed >= runtime.FadeDuration)
            runtime.Stop();
    }

    /// <summary>Starts the first transition of the layer whose source, conditions and exit time all hold.</summary>
    private void TakeTransition(int layerIndex, AnimatorLayerState runtime)
    {
        var layer = _controller!.Layers[layerIndex];
        var current = runtime.State < 0 ? null : layer.States[runtime.State].Name;
        // Indexed loops: a foreach over the read-only lists would box their enumerators every frame.
        var transitions = layer.Transitions;
        for (var t = 0; t < transitions.Count; t++)
        {
            var transition = transitions[t];
            // An any-state transition is skipped while its target already plays, otherwise it
            // would restart that state for as long as its conditions hold. A transition that names
            // its source may lead back to the same state.
            if (transition.From == null ? transition.To == current : transition.From != current)
                continue;
            // Time is not wrapped for loops, so an exit time of 0.75 stays passed at 1.3.
            if (transition.HasExitTime && runtime.Time < transition.ExitTime)
                continue;
            var conditions = transition.Conditions;
            var met = true;
            for (var c = 0; c < conditions.Count; c++)
            {
                if (!conditions[c].IsMet(GetParameter(conditions[c].Parameter)))
                {
                    met = false;
                    break;
                }
            }
            if (!met)
                continue;
            for (var c = 0; c < conditions.Count; c++)
            {
                // This lookup needs a declared parameter; Validate reports conditions that test
                // others.
                var index = _parameterIndex[conditions[c].Parameter];
                // Triggers are cleared only once all conditions hold, so a failed attempt leaves
                // them set. Layers run in order, so a later layer already sees the cleared value.
                if (_controller.Parameters[index].Type == AnimatorParameterType.Trigger)
                    _parameters[index] = 0f;
            }
            // Returning here limits a layer to one transition per frame; list order decides which
            // wins.
            CrossFade(transition.To, transition.Duration, layerIndex, 0f);
            return;
        }
    }

    /// <summary>Fills <paramref name="pose"/> with the rest pose and then the clip's curves at <paramref name="normalizedTime"/>.</summary>
    private void Sample(AnimationClip? clip, float normalizedTime, AnimationPose pose)
    {
        // Slots are fetched before the copy because making one can grow the rest pose. Without a
        // clip the result is the plain rest pose.
        var slots = clip == null ? null : SlotsOf(clip);
        pose.CopyFrom(_rest);
        if (clip == null || slots == null)
            return;
        var time = clip.ClipTime(normalizedTime);
        var curves = clip.Curves;
        for (var i = 0; i < curves.Count; i++)
        {
            var slot = slots[i];
            var curve = curves[i];
            switch (curve.Property)
            {
                case AnimatedProperty.Translation:
                    pose.Translations[slot] = curve.SampleVector(time);
                    break;
                case AnimatedProperty.Rotation:
                    pose.Rotations[slot] = curve.SampleRotation(time);
                    break;
                default:
                    pose.Scales[slot] = curve.SampleVector(time);
                    break;
            }
        }
    }

    private void BindEveryClip()
    {
        var layers = _controller!.Layers;
        for (var i = 0; i < layers.Count; i++)
        {
            var states = layers[i].States;
            for (var k = 0; k < states.Count; k++)
            {
                if (_controller.ClipOf(states[k]) is { } clip)
                    SlotsOf(clip);
            }
        }
        _everyClipBound = true;
    }

    /// <summary>
    /// The array runs parallel to the clip's curves, and curves with the same target share a slot:
    /// targets A, A, B in a fresh animator give 0, 0, 1.
    /// </summary>
    private int[] SlotsOf(AnimationClip clip)
    {
        if (_curveSlots.TryGetValue(clip, out var slots))
            return slots;
        slots = new int[clip.Curves.Count];
        for (var i = 0; i < slots.Length; i++)
            slots[i] = SlotOf(clip.Curves[i].Target);
        _curveSlots[clip] = slots;
        return slots;
    }

    /// <summary>The pose slot of the node named <paramref name="name"/>, made on first use from that node's current local values.</summary>
    private int SlotOf(string name)
    {
        // A name that was not found is remembered too, so a node added under that name later is
        // not picked up.
        if (_slotOfName.TryGetValue(name, out var slot))
            return slot;
        slot = _slotTransforms.Count;
        var transform = Transform.FindInHierarchy(name);
        _slotOfName[name] = slot;
        _slotTransforms.Add(transform);
        // All poses grow together so that one slot number is valid in each.
        foreach (var pose in (ReadOnlySpan<AnimationPose>)[_rest, _result, _layerPose, _fadePose])
            pose.Resize(slot + 1);
        _rest.Translations[slot] = transform?.LocalPosition ?? default;
        _rest.Rotations[slot] = transform?.LocalRotation ?? System.Numerics.Quaternion.Identity;
        _rest.Scales[slot] = transform?.LocalScale ?? System.Numerics.Vector3.One;
        // Masks hold one entry per slot, so a new slot makes them stale; LayerMask rebuilds them
        // when next asked.
        foreach (var runtime in _layers)
            runtime.Mask = null;
        return slot;
    }

    /// <summary>
    /// Names are matched one by one, so listing a node does not include its children. Null means no
    /// restriction.
    /// </summary>
    private bool[]? LayerMask(int layerIndex)
    {
        var mask = _controller!.Layers[layerIndex].Mask;
        if (mask == null)
            return null;
        var runtime = _layers[layerIndex];
        if (runtime.Mask == null || runtime.Mask.Length != _slotTransforms.Count)
        {
            runtime.Mask = new bool[_slotTransforms.Count];
            foreach (var pair in _slotOfName)
                runtime.Mask[pair.Value] = mask.Contains(pair.Key);
        }
        return runtime.Mask;
    }
}
