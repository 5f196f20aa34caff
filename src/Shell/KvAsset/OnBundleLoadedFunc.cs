namespace Assets.KvAsset.Runtime;

/// <summary>A bundle load has completed; <paramref name="success"/> is false when no bundle could be loaded.</summary>
public delegate void OnBundleLoadedFunc(string bundleName, bool success);
