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
    /// <summary>This node and every node below it.</summary>
    public int CountNodes()
    {
        var count = 1;
        foreach (var child in Children)
            count += child.CountNodes();
        return count;
    }
}
