namespace Assets.Script.Patch;

/// <summary>How the fetch of one patch file ended.</summary>
internal enum PatchFetchStatus
{
    /// <summary>Downloaded, its digest matched the list, and it was moved into place.</summary>
    Stored,

    /// <summary>The request failed or the server answered another status than 200; the code says which.</summary>
    Failed,

    /// <summary>Downloaded whole, but its digest is not the listed one; nothing was moved.</summary>
    DigestMismatch,

    /// <summary>Downloaded and checked, but the move into place failed.</summary>
    StoreFailed,
}
