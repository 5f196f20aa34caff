using System.Numerics;
using System.Text;
using Assets.NLua.Scripts;
using Platform.Engine;
using Platform.Ui;

namespace Assets.Script.Lua;

/// <summary>UI objects of the UI package system for scripts: paths, clones, textures and root positions.</summary>
public static partial class LuaUseKit
{
    /// <summary>
    /// The UI object that the path <paramref name="name"/> reaches from <paramref name="currentObj"/>
    /// (see <see cref="ObjSubNameParser"/>), or null when the path is malformed or a step finds nothing.
    /// An empty path gives <paramref name="currentObj"/>. Allocates nothing once its names were seen.
    /// </summary>
    public static UiElement? FindObject(UiElement? currentObj, string name)
    {
        var steps = ParsedPath(name);
        if (steps == null)
            return null;
        var current = currentObj;
        for (var i = 0; i < steps.Length && current != null; i++)
        {
            var step = steps[i];
            current = step.Type switch
            {
                ObjSubName.ObjSubNameRoot => UiRoot.Instance,
                ObjSubName.ObjSubNameParent => current.Parent,
                ObjSubName.ObjSubNameChild => (current as UiComponent)?.GetChild(step.ChildName!),
                ObjSubName.ObjSubNameIndexChild => (current as UiComponent)?.GetChildAt(step.ChildIndex),
                _ => null,
            };
        }
        return current;
    }

    // Scripts walk the same few paths again and again: each good path is parsed once and its steps kept
    // (up to MaxParsedPaths paths; later ones are parsed on every call). A malformed path is never kept,
    // so each use of it logs its error again.
    private const int MaxParsedPaths = 1024;
    private static readonly Dictionary<string, ObjSubName[]> _parsedPaths = new(StringComparer.Ordinal);

    private static ObjSubName[]? ParsedPath(string? name)
    {
        if (name != null && _parsedPaths.TryGetValue(name, out var kept))
            return kept;
        var parsed = ObjSubNameParser.Parse(name);
        if (parsed == null)
            return null;
        var steps = new ObjSubName[parsed.Count];
        for (var i = 0; i < steps.Length; i++)
            steps[i] = new ObjSubName { Type = parsed[i].Type, ChildName = parsed[i].ChildName, ChildIndex = parsed[i].ChildIndex };
        if (name != null && _parsedPaths.Count < MaxParsedPaths)
            _parsedPaths.Add(name, steps);
        return steps;
    }

    /// <summary>
    /// A copy of a UI object placed on the UI root's level at the root position of <paramref name="obj"/>'s
    /// origin: components made again from their package, images with the same texture; null for anything
    /// else. Bit 0 of <paramref name="cloneFlag"/> copies controller selections, bit 1 starts the transitions
    /// that play on the original, each pairwise through the children. Bounds are always computed on
    /// demand here, so <paramref name="ensureBounds"/> needs no work.
    /// </summary>
    public static UiElement? CloneObject(UiElement? obj, int cloneFlag, bool ensureBounds)
    {
        if (obj == null)
            return null;
        UiElement? clone = obj switch
        {
            UiComponent { Package: { IsRemoved: false } package, DefinitionName: { } definition } => package.CreateObject(definition),
            UiImage image => new UiImage { Texture = image.Texture, Color = image.Color, Slice = image.Slice },
            _ => null,
        };
        if (clone == null)
            return null;
        clone.Name = obj.Name;
        clone.SetSize(obj.Width, obj.Height);
        clone.SetScale(obj.ScaleX, obj.ScaleY);
        clone.SetPivot(obj.PivotX, obj.PivotY);
        clone.Rotation = obj.Rotation;
        clone.Alpha = obj.Alpha;
        clone.Visible = obj.Visible;
        clone.Grayed = obj.Grayed;
        clone.Touchable = obj.Touchable;
        var origin = obj.LocalToRoot(Vector2.Zero);
        clone.SetPosition(origin.X, origin.Y);
        if ((cloneFlag & 1) != 0)
            CopyControllers(obj, clone);
        if ((cloneFlag & 2) != 0)
            CopyTransitions(obj, clone);
        return clone;
    }

    /// <summary>The root-space position of the object's origin as (x, −y).</summary>
    public static float TransformUiPointToRoot(UiElement localObject, out float y)
    {
        ArgumentNullException.ThrowIfNull(localObject);
        var point = localObject.LocalToRoot(Vector2.Zero);
        y = -point.Y;
        return point.X;
    }

    /// <summary>
    /// A texture from image bytes (PNG, JPEG or BMP) or, when the text is not image data, from the image file
    /// of that name; released with its wrapper. Null (logged) when it cannot be read or decoded.
    /// </summary>
    public static UiTexture? LoadTexture(byte[] fileNameOrData)
    {
        ArgumentNullException.ThrowIfNull(fileNameOrData);
        return global::Platform.IO.ImageHeader.FileType(fileNameOrData) != null
            ? DecodeTexture("bytes", fileNameOrData)
            : LoadTexture(Encoding.UTF8.GetString(fileNameOrData));
    }

    /// <summary>A texture from an image file; null (logged) when it cannot be read or decoded.</summary>
    [Platform.Lua.ScriptHidden]
    public static UiTexture? LoadTexture(string fileName)
    {
        try
        {
            return DecodeTexture(fileName, File.ReadAllBytes(fileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error("[LoadTexture] " + fileName + ": " + e.Message);
            return null;
        }
    }

    private static UiTexture? DecodeTexture(string name, byte[] data)
    {
        if (UiTexture.TryDecode(name, data, out var texture, out var reason))
            return texture;
        EngineLog.Error("[LoadTexture] " + name + ": " + reason);
        return null;
    }

    private static void CopyControllers(UiElement from, UiElement to)
    {
        if (from is not UiComponent source || to is not UiComponent target)
            return;
        for (var i = 0; i < source.Controllers.Count; i++)
        {
            var controller = target.GetControllerAt(i);
            if (controller != null)
                controller.SelectedIndex = source.Controllers[i].SelectedIndex;
        }
        for (var i = 0; i < source.ChildCount && i < target.ChildCount; i++)
            CopyControllers(source.GetChildAt(i)!, target.GetChildAt(i)!);
    }

    private static void CopyTransitions(UiElement from, UiElement to)
    {
        if (from is not UiComponent source || to is not UiComponent target)
            return;
        for (var i = 0; i < source.Transitions.Count; i++)
        {
            if (source.Transitions[i].IsPlaying)
                target.GetTransitionAt(i)?.Play();
        }
        for (var i = 0; i < source.ChildCount && i < target.ChildCount; i++)
            CopyTransitions(source.GetChildAt(i)!, target.GetChildAt(i)!);
    }
}
