namespace Platform.Assets;

/// <summary>
/// One top-level object of a scene: either a tree written in the scene (<see cref="Node"/>), or a use of
/// an object template of the same bundle (<see cref="TemplateName"/>) with values for its root.
/// </summary>
public sealed record SceneEntry(TemplateNode? Node, string? TemplateName, TemplateOverrides Overrides);
