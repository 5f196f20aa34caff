namespace Platform.Engine;

/// <summary>The type a stored preference was set with; a getter of another type sees its default.</summary>
internal enum StoredPreferenceKind : byte
{
    Int,
    Float,
    String,
}
