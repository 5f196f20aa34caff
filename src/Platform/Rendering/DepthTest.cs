namespace Platform.Rendering;

/// <summary>When a fragment passes the depth test.</summary>
public enum DepthTest : byte
{
    /// <summary>When it is as near as or nearer than what is drawn.</summary>
    LessEqual = 0,

    /// <summary>Always (the depth buffer is ignored).</summary>
    Always = 1,
}
