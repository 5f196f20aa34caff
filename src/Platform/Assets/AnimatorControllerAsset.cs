/*
 * Turns the JSON of an animator controller into an AnimatorController, in two passes over the same
 * definition. TryRead parses the payload, keeps a detached copy of the root and runs Build once
 * without requiring clips, which checks the structure and collects the clip names. Link then runs
 * Build again with a lookup that loads the clips from the bundle, and Read does the same for
 * callers who supply their own lookup. Build reads parameters and layers, leaves each layer to
 * ReadLayer, and turns an InvalidDataException from either into a reason string, where null means
 * success.
 */
using System.Text.Json;
using Platform.Animation;
using Platform.Bundles;
using Platform.Models;

namespace Platform.Assets;

/// <summary>
/// An animator controller whose states play AnimationClip entries of the same bundle. The payload is JSON:
/// <code>
/// { "parameters": [ { "name": "Speed", "type": "Float", "default": 0 } ],      // Float, Int, Bool, Trigger
///   "layers": [ { "name": "Base", "defaultState": "idle", "weight": 1, "mask": [ "spine", "head" ],
///       "states": [ { "name": "idle", "clip": "walker_idle", "speed": 1 } ],      // no "clip": the rest pose
///       "transitions": [ { "from": "idle", "to": "walk", "duration": 0.25,        // no "from": from any state
///           "exitTime": 0.9, "conditions": [ { "parameter": "Speed", "mode": "Greater", "threshold": 0.1 } ] } ] } ] }
/// </code>
/// Condition modes: If, IfNot, Greater, Less, Equals, NotEqual. "duration" and "exitTime" count lengths of
/// the state left; without "exitTime" a transition may start at any time.
/// </summary>
public sealed class AnimatorControllerAsset : Asset
{
    public const int MaxLayers = 16;
    /// <summary>
    /// Counted per layer, so a controller can hold up to 16 * 256 = 4096 states. A count equal to
    /// the limit is accepted.
    /// </summary>
    public const int MaxStates = 256;

    /// <summary>
    /// A clone that does not depend on the parsed document, which TryRead disposes on return; Link
    /// and Read still build from it afterwards.
    /// </summary>
    private readonly JsonElement _definition;
    private AnimatorController? _controller;

    private AnimatorControllerAsset(string name, JsonElement definition, IReadOnlyDictionary<string, string>? metadata)
        : base(name, metadata) => _definition = definition;

    public override AssetKind Kind => AssetKind.AnimatorController;

    /// <summary>The AnimationClip entries the states play, as written.</summary>
    public IReadOnlyList<string> ClipNames { get; private set; } = [];

    public AnimatorController Controller => _controller ?? throw new InvalidOperationException("controller \"" + Name + "\" is not linked to its clips");

    /// <summary>Reads a controller outside a bundle, its clips found by <paramref name="findClip"/>; null with the reason on bad JSON.</summary>
    public static AnimatorController? Read(string name, byte[] json, Func<string, AnimationClip?> findClip, out string? reason)
    {
        ArgumentNullException.ThrowIfNull(findClip);
        var asset = TryRead(name, json, null, out reason);
        if (asset == null)
            return null;
        // The build inside TryRead had no clips, so this second one resolves them and fails on the
        // first name for which findClip gives null.
        reason = asset.Build(findClip);
        // Success is judged by the reason and not by the field, because a failed build leaves the
        // controller of the earlier pass in place.
        return reason == null ? asset._controller : null;
    }

    internal static AnimatorControllerAsset? TryRead(string name, byte[] payload, IReadOnlyDictionary<string, string>? metadata, out string? reason)
    {
        using var document = JsonRead.Parse(payload, out reason);
        if (document == null)
            return null;
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            reason = "a controller must be a JSON object";
            return null;
        }
        // Clips are resolved when the bundle links the entry; the definition waits until then.
        var asset = new AnimatorControllerAsset(name, document.RootElement.Clone(), metadata);
        var clipNames = new List<string>();
        // The lookup only records names. It runs once per state that names a clip, in layer and
        // state order, so two states playing "walk" list it twice.
        reason = asset.Build(clipName =>
        {
            clipNames.Add(clipName);
            return null;
        }, clipsRequired: false);
        asset.ClipNames = clipNames;
        return reason == null ? asset : null;
    }

    /// <summary>
    /// A clip entry that is absent and one that fails to load both come back as null, so ReadLayer
    /// reports them with the same message.
    /// </summary>
    internal override string? Link(BundleFile bundle) => Build(clipName =>
    {
        if (!bundle.Contains(clipName, AssetKind.AnimationClip))
            return null;
        return (bundle.LoadAsset(clipName, AssetKind.AnimationClip, out _) as AnimationClipAsset)?.Clip;
    });

    /// <summary>
    /// Makes new parameter, layer and state objects on each call, so it can be repeated with
    /// another lookup. Only InvalidDataException becomes a reason; other exceptions reach the
    /// caller.
    /// </summary>
    private string? Build(Func<string, AnimationClip?> findClip, bool clipsRequired = true)
    {
        try
        {
            var parameters = new List<AnimatorParameter>();
            foreach (var element in GltfJson.Array(_definition, "parameters"))
            {
                var parameterName = GltfJson.String(element, "name") ?? throw new InvalidDataException("a parameter has no name");
                var typeName = GltfJson.String(element, "type") ?? nameof(AnimatorParameterType.Float);
                // TryParse also accepts numeric text, even for a number that no member has, so
                // IsDefined has to refuse those.
                if (!Enum.TryParse<AnimatorParameterType>(typeName, ignoreCase: false, out var type) || !Enum.IsDefined(type))
                    throw new InvalidDataException("parameter \"" + parameterName + "\" has unknown type \"" + typeName + "\"");
                parameters.Add(new AnimatorParameter(parameterName, type, GltfJson.Float(element, "default", 0f)));
            }
            var layers = new List<AnimatorControllerLayer>();
            // Checked before a layer is read, so an oversized definition fails without any clip
            // lookups.
            if (GltfJson.Length(_definition, "layers") > MaxLayers)
                throw new InvalidDataException("a controller has at most " + MaxLayers + " layers");
            foreach (var element in GltfJson.Array(_definition, "layers"))
                layers.Add(ReadLayer(element, findClip, clipsRequired));
            var controller = new AnimatorController(Name, layers, parameters);
            if (controller.Validate() is { } problem)
                return problem;
            // Assigned only once validation has passed, so a failure never replaces the previous
            // controller.
            _controller = controller;
            return null;
        }
        catch (InvalidDataException e)
        {
            return e.Message;
        }
    }

    private static AnimatorControllerLayer ReadLayer(JsonElement element, Func<string, AnimationClip?> findClip, bool clipsRequired)
    {
        var layerName = GltfJson.String(element, "name") ?? "Layer";
        if (GltfJson.Length(element, "states") > MaxStates)
            throw new InvalidDataException("layer \"" + layerName + "\" has more than " + MaxStates + " states");
        var states = new List<AnimatorState>();
        foreach (var state in GltfJson.Array(element, "states"))
        {
            var stateName = GltfJson.String(state, "name") ?? throw new InvalidDataException("a state of layer \"" + layerName + "\" has no name");
            var clipName = GltfJson.String(state, "clip");
            AnimationClip? clip = null;
            if (clipName != null)
            {
                clip = findClip(clipName);
                // In the reading pass a null clip is expected and the state is kept with its clip
                // name alone; in the linking pass it ends the build.
                if (clip == null && clipsRequired)
                    throw new InvalidDataException("state \"" + stateName + "\" plays clip \"" + clipName + "\", which is not in the bundle");
            }
            states.Add(new AnimatorState(stateName, clipName ?? string.Empty, clip, GltfJson.Float(state, "speed", 1f)));
        }
        var transitions = new List<AnimatorTransition>();
        foreach (var transition in GltfJson.Array(element, "transitions"))
        {
            var conditions = new List<AnimatorCondition>();
            foreach (var condition in GltfJson.Array(transition, "conditions"))
            {
                var modeName = GltfJson.String(condition, "mode") ?? nameof(AnimatorConditionMode.If);
                if (!Enum.TryParse<AnimatorConditionMode>(modeName, ignoreCase: false, out var mode) || !Enum.IsDefined(mode))
                    throw new InvalidDataException("a condition has unknown mode \"" + modeName + "\"");
                conditions.Add(new AnimatorCondition(GltfJson.String(condition, "parameter") ?? throw new InvalidDataException("a condition names no parameter"),
                    mode, GltfJson.Float(condition, "threshold", 0f)));
            }
            // Presence is kept apart from the value because the fallback of 1 would look like a
            // written exit time: an absent member gives false and 1, while 0.9 gives true and 0.9.
            var hasExitTime = transition.TryGetProperty("exitTime", out _);
            transitions.Add(new AnimatorTransition(GltfJson.String(transition, "from"),
                GltfJson.String(transition, "to") ?? throw new InvalidDataException("a transition of layer \"" + layerName + "\" has no target"),
                GltfJson.Float(transition, "duration", 0.25f), conditions, hasExitTime, GltfJson.Float(transition, "exitTime", 1f)));
        }
        // Stays null when the member is absent, which keeps "no mask" distinct from an empty list
        // written as [].
        List<string>? mask = null;
        if (element.TryGetProperty("mask", out _))
        {
            mask = new List<string>();
            foreach (var node in GltfJson.Array(element, "mask"))
                mask.Add(node.ValueKind == JsonValueKind.String ? node.GetString()! : throw new InvalidDataException("a mask entry is not a node name"));
        }
        return new AnimatorControllerLayer(layerName, states, GltfJson.String(element, "defaultState"), transitions,
            GltfJson.Float(element, "weight", 1f), mask);
    }
}
