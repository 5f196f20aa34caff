namespace Platform.Rendering;

/// <summary>A linked GPU program in one graphics backend; 0 names none (a failed compile).</summary>
public readonly record struct ProgramHandle(int Value)
{
    public static readonly ProgramHandle None = default;

    public bool IsValid => Value != 0;
}
