namespace Platform.Ui;

/// <summary>A resource file a compiled package needs beside its description: the builder ships it under <see cref="Asset"/> + "." + <see cref="Extension"/>.</summary>
public sealed record UiCompiledResource(string Asset, string Extension, UiResourceKind Kind, string SourcePath);
