namespace Platform.Engine;

/// <summary>One stored preference value; only the field of <see cref="Kind"/> is meaningful.</summary>
internal readonly record struct StoredPreference(StoredPreferenceKind Kind, int Int, float Float, string? Text);
