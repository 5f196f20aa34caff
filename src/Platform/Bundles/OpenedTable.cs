using Microsoft.Win32.SafeHandles;

namespace Platform.Bundles;

/// <summary>A bundle file opened and its table read, not yet registered as an open bundle.</summary>
internal sealed record OpenedTable(SafeFileHandle File, BundleTable Table);
