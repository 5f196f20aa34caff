namespace Shell.Tests.Unzip;

/// <summary>One callback of an unpack, with the thread it came on.</summary>
internal sealed record UnzipCall(bool Completed, bool Success, float Percent, bool OnMainThread);
