namespace Platform.Assets;

/// <summary>Which of the shared object members a JSON object gave (the others keep their defaults).</summary>
internal struct TransformPresence
{
    public bool Name;
    public bool Active;
    public bool Position;
    public bool Rotation;
    public bool Scale;
}
