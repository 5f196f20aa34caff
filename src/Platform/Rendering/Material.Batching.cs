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

    // The last material found to hold the same uniform values (see SameUniformValues), and the versions
    // of both sheets and the pass it was found for.
    private Material? _sameAs;
    private int _sameAsVersion;
    private int _sameAsOwnVersion;
    private ShaderPass? _sameAsPass;

    /// <summary>
    /// True when this material and <paramref name="other"/> hold the same values that
    /// <paramref name="pass"/> reads as uniforms. A positive answer is kept until either changes, so the
    /// copies of a batch's leader compare once, not every frame.
    /// </summary>
    internal bool SameUniformValues(Material other, ShaderPass pass)
    {
        if (ReferenceEquals(_sameAs, other) && ReferenceEquals(_sameAsPass, pass) && _sameAsVersion == other.Sheet.Version
            && _sameAsOwnVersion == Sheet.Version)
            return true;
        if (!BatchValues.SameSheets(pass, other.Sheet, Sheet))
            return false;
        _sameAs = other;
        _sameAsPass = pass;
        _sameAsVersion = other.Sheet.Version;
        _sameAsOwnVersion = Sheet.Version;
        return true;
    }
}
