namespace Assets.Script.Unzip;

/// <summary>
/// What an unpack reports on the main thread: (false, false, fraction 0..1) while it runs, then once
/// (true, outcome, 1).
/// </summary>
public delegate void DeCompressDelegate(bool completed, bool success, float percent);
