namespace Platform.Rendering;

/// <summary>One write into an instance buffer: the buffer's handle value, the first float written and how many.</summary>
public readonly record struct RecordedUpload(int Buffer, int FirstFloat, int FloatCount);
