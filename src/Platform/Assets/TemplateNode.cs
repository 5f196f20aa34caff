using System.Numerics;

namespace Platform.Assets;

/// <summary>
/// One object of an object template: name, active flag, local transform (position, rotation as Euler
/// angles in degrees, scale), components in order, and children in order. Immutable.
/// </summary>
public sealed record TemplateNode(
    string Name,
    bool Active,
    Vector3 Position,
    Vector3 Rotation,
    Vector3 Scale,
    IReadOnlyList<TemplateComponent> Components,
    IReadOnlyList<TemplateNode> Children)
{
    /// <summary>A Model entry of the same bundle whose nodes are made below this object; null for none.</summary>
    public string? Model { get; init; }

    /// <summary>A built-in shape the object draws with a mesh filter and renderer of its own; null for none.</summary>
    public Platform.Models.PrimitiveType? Primitive { get; init; }

    /// <summary>An AnimatorController entry of the same bundle for this object's animator; null for none.</summary>
    public string? Controller { get; init; }

    /// <summary>
    /// A Material entry of the same bundle that the primitive shape is drawn with (null: the default
    /// material); with a model, the shader and values its meshes draw with, each keeping its colour.
    /// </summary>
    public string? Material { get; init; }

    /// <summary>Adds the model and controller names of this node and every node below it.</summary>
    public void CollectAssetNames(HashSet<string> models, HashSet<string> controllers) => CollectAssetNames(models, controllers, null);

    /// <summary>Adds the model, controller and (when <paramref name="materials"/> is given) material names of this node and every node below it.</summary>
    public void CollectAssetNames(HashSet<string> models, HashSet<string> controllers, HashSet<string>? materials)
    {
        if (Model != null)
            models.Add(Model);
        if (Controller != null)
            controllers.Add(Controller);
        if (Material != null)
            materials?.Add(Material);
        foreach (var child in Children)
            child.CollectAssetNames(models, controllers, materials);
    }

    /// <summary>This node and every node below it.</summary>
    public int CountNodes()
    {
        var count = 1;
        foreach (var child in Children)
            count += child.CountNodes();
        return count;
    }
}
