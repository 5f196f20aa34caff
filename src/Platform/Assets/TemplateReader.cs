using System.Numerics;
using System.Text.Json;

namespace Platform.Assets;

/// <summary>
/// Reads template objects from JSON:
/// <code>
/// { "name": "Root",                     // absent: "SceneObject"
///   "active": true,                     // absent: true
///   "position": [0, 0, 0],              // local; absent: 0, 0, 0
///   "rotation": [0, 90, 0],             // local Euler angles in degrees; absent: 0, 0, 0
///   "scale": [1, 1, 1],                 // local; absent: 1, 1, 1
///   "components": [ { "type": "Spinner", "properties": { "speed": 90 } } ],
///   "model": "walker",                  // a Model entry of the bundle, its nodes made below this object
///   "primitive": "Cube",                // a built-in shape drawn by this object (Sphere, Capsule, Cylinder, Cube, Plane, Quad)
///   "controller": "walker_controller",  // an AnimatorController entry for this object's animator
///   "material": "ground_material",      // a Material entry the primitive is drawn with (absent: the default); with
///                                       // a model, its meshes draw with the entry's shader, each in its own colour
///   "children": [ { ...the same shape... } ] }
/// </code>
/// Trees are limited in depth and size so a hostile file cannot exhaust the stack or memory.
/// </summary>
internal static class TemplateReader
{
    public const int MaxDepth = 32;
    public const int MaxNodes = 10000;
    public const string DefaultName = "SceneObject";

    public static TemplateNode? ReadTree(JsonElement element, string path, out string? reason)
    {
        var budget = MaxNodes;
        return ReadNode(element, path, 1, ref budget, out reason);
    }

    /// <summary>Reads the members an object of a tree and a scene's template use share.</summary>
    public static bool ReadTransform(JsonElement element, string path, ref string name, ref bool active,
        ref Vector3 position, ref Vector3 rotation, ref Vector3 scale, out TransformPresence presence, out string? reason)
    {
        presence = default;
        string? nameValue = null;
        if (!JsonRead.String(element, "name", path + ".name", ref nameValue, out reason))
            return false;
        if (nameValue != null)
        {
            name = nameValue;
            presence.Name = true;
        }
        presence.Active = element.TryGetProperty("active", out _);
        if (!JsonRead.Bool(element, "active", path + ".active", ref active, out reason)
            || !JsonRead.Vector3(element, "position", path + ".position", ref position, out presence.Position, out reason)
            || !JsonRead.Vector3(element, "rotation", path + ".rotation", ref rotation, out presence.Rotation, out reason)
            || !JsonRead.Vector3(element, "scale", path + ".scale", ref scale, out presence.Scale, out reason))
            return false;
        return true;
    }

    private static TemplateNode? ReadNode(JsonElement element, string path, int depth, ref int budget, out string? reason)
    {
        if (depth > MaxDepth)
        {
            reason = "objects are nested deeper than " + MaxDepth + " levels";
            return null;
        }
        if (--budget < 0)
        {
            reason = "more than " + MaxNodes + " objects";
            return null;
        }
        reason = JsonRead.RequireObject(element, "\"" + path + "\"");
        if (reason != null)
            return null;

        var name = DefaultName;
        var active = true;
        var position = Vector3.Zero;
        var rotation = Vector3.Zero;
        var scale = Vector3.One;
        if (!ReadTransform(element, path, ref name, ref active, ref position, ref rotation, ref scale, out _, out reason))
            return null;

        string? model = null;
        string? controller = null;
        string? material = null;
        if (!JsonRead.String(element, "model", path + ".model", ref model, out reason)
            || !JsonRead.String(element, "controller", path + ".controller", ref controller, out reason)
            || !JsonRead.String(element, "material", path + ".material", ref material, out reason))
            return null;
        string? primitiveName = null;
        if (!JsonRead.String(element, "primitive", path + ".primitive", ref primitiveName, out reason))
            return null;
        Platform.Models.PrimitiveType? primitive = null;
        if (primitiveName != null)
        {
            if (!Enum.TryParse<Platform.Models.PrimitiveType>(primitiveName, ignoreCase: false, out var shape) || !Enum.IsDefined(shape)
                || char.IsDigit(primitiveName[0]))
            {
                reason = "\"" + path + ".primitive\": \"" + primitiveName + "\" is not one of " + string.Join(", ", Enum.GetNames<Platform.Models.PrimitiveType>());
                return null;
            }
            primitive = shape;
        }

        var components = new List<TemplateComponent>();
        if (!JsonRead.Array(element, "components", path + ".components", out var componentArray, out var hasComponents, out reason))
            return null;
        if (hasComponents)
        {
            var index = 0;
            foreach (var item in componentArray.EnumerateArray())
            {
                var component = ReadComponent(item, path + ".components[" + index++ + "]", out reason);
                if (component == null)
                    return null;
                components.Add(component);
            }
        }

        var children = new List<TemplateNode>();
        if (!JsonRead.Array(element, "children", path + ".children", out var childArray, out var hasChildren, out reason))
            return null;
        if (hasChildren)
        {
            var index = 0;
            foreach (var item in childArray.EnumerateArray())
            {
                var child = ReadNode(item, path + ".children[" + index++ + "]", depth + 1, ref budget, out reason);
                if (child == null)
                    return null;
                children.Add(child);
            }
        }
        return new TemplateNode(name, active, position, rotation, scale, components, children) { Model = model, Controller = controller, Primitive = primitive, Material = material };
    }

    private static TemplateComponent? ReadComponent(JsonElement element, string path, out string? reason)
    {
        reason = JsonRead.RequireObject(element, "\"" + path + "\"");
        if (reason != null)
            return null;
        string? typeName = null;
        if (!JsonRead.String(element, "type", path + ".type", ref typeName, out reason))
            return null;
        var problem = ComponentRegistry.CheckTypeName(typeName);
        if (problem != null)
        {
            reason = "\"" + path + ".type\": " + problem;
            return null;
        }
        if (!JsonRead.Object(element, "properties", path + ".properties", out var properties, out var hasProperties, out reason))
            return null;
        return new TemplateComponent(typeName!, hasProperties ? new AssetProperties(properties.Clone()) : AssetProperties.Empty);
    }
}
