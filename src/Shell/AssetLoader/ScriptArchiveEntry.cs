namespace Assets.Script.AssetLoader;

/// <summary>One script to write into an archive: its bare module name and its plain bytes.</summary>
public readonly record struct ScriptArchiveEntry(string Name, ReadOnlyMemory<byte> Data);
