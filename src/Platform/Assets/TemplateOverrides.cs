using System.Numerics;

namespace Platform.Assets;

/// <summary>Values that replace those of a template's root object when it is instantiated; null keeps the template's.</summary>
public sealed record TemplateOverrides(string? Name, bool? Active, Vector3? Position, Vector3? Rotation, Vector3? Scale)
{
    public static readonly TemplateOverrides None = new(null, null, null, null, null);
}
