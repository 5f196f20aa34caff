namespace Assets.KvAsset.Runtime;

/// <summary>
/// A bundle was asked to give up a reference that the named main bundle does not hold: its reference count
/// would drop below zero. The loader's bookkeeping and the caller disagree, so the bundle is kept.
/// </summary>
public sealed class BundleReferenceException : InvalidOperationException
{
    public BundleReferenceException(string bundleName, string mainBundle)
        : base("Bundle " + bundleName + " holds no reference from " + mainBundle + ": its reference count would drop below zero")
    {
        BundleName = bundleName;
        MainBundle = mainBundle;
    }

    public string BundleName { get; }

    public string MainBundle { get; }
}
