namespace Assets.Script.AssetLoader;

/// <summary>A source of Lua modules known by their bare names: an encoded archive or a folder of loose files.</summary>
public interface ILuaXFile : IDisposable
{
    /// <summary>Opens the source and reads its table of contents.</summary>
    bool Decode();

    /// <summary>Points every module name of this source at it, replacing earlier entries of the same name.</summary>
    void MapFileName(Dictionary<string, ILuaXFile> files);

    /// <summary>Fills <paramref name="fileData"/> with the bytes of module <paramref name="name"/>; false when absent or unreadable.</summary>
    bool DecodeData(string name, ZFileData fileData);
}
