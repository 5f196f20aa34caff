namespace Platform.Android;

/// <summary>One telemetry call the Android side received ("onTLogEvent", "commonAction").</summary>
public readonly record struct AndroidRecordedCall(string Method, string Argument);
