namespace Assets.Script.Patch;

/// <summary>One entry of a patch list: a data file of one data version with its digest and size.</summary>
public sealed class PatchData
{
    /// <summary><see cref="Name"/> without its last extension; entries of one list are unique by it.</summary>
    public string Key = string.Empty;

    /// <summary>Path relative to the patch root, "/" separated (for example "data/x.dat").</summary>
    public string Name = string.Empty;

    /// <summary>32 lower-case hexadecimal digits.</summary>
    public string Md5 = string.Empty;

    public int Size;

    /// <summary>Data version folder on the content server that holds the file; null or "0" is the patch version's own.</summary>
    public string? No;

    /// <summary>A second digest that identifies the same content; null when not given.</summary>
    public string? OtherMd5;

    /// <summary>The file is removed in this version.</summary>
    public bool Deleted;

    /// <summary>True when the digests are equal, or else when both second digests are given and equal.</summary>
    public bool IsEqual(PatchData other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (string.Equals(Md5, other.Md5, StringComparison.Ordinal))
            return true;
        return !string.IsNullOrEmpty(OtherMd5) && !string.IsNullOrEmpty(other.OtherMd5)
            && string.Equals(OtherMd5, other.OtherMd5, StringComparison.Ordinal);
    }

    /// <summary>True when <see cref="No"/> names the patch version's own folder.</summary>
    public bool InPatchVersionFolder => string.IsNullOrEmpty(No) || No == "0";
}
