namespace Platform.Ui;

/// <summary>A package compiled from its source folder: the description bytes and the resource files that go with them.</summary>
public sealed record UiCompiledPackage(string Name, byte[] Description, IReadOnlyList<UiCompiledResource> Resources);
