namespace Assets.Script.Patch;

/// <summary>
/// The end of one file's fetch, handed from the fetcher's worker to the main thread: the file's index in
/// the run, how it ended, the failure code (0 unless <see cref="PatchFetchStatus.Failed"/>), the address
/// asked, and for a mismatch the digest computed (lower case).
/// </summary>
internal readonly record struct PatchFetchOutcome(int Index, PatchFetchStatus Status, int Code, string Url, string ComputedMd5, string? Error);
