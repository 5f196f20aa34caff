namespace Platform.Rendering;

public sealed partial class Material
{
    // The last uniform hash worked out (for _hashPass at sheet version _hashVersion); -1: none yet.
    private int _hashVersion = -1;
    private ShaderPass? _hashPass;
    private ulong _hash;

    /// <summary>
    /// A hash of this material's values that <paramref name="pass"/> reads as uniforms (see
    /// <see cref="BatchValues"/>), worked out again only after a value changed or for another pass.
    /// </summary>
    internal ulong UniformHash(ShaderPass pass)
    {
        if (_hashVersion != Sheet.Version || !ReferenceEquals(_hashPass, pass))
        {
            _hash = BatchValues.SheetHash(pass, Sheet);
            _hashPass = pass;
            _hashVersion = Sheet.Version;
        }
        return _hash;
    }
}
