namespace Shell.Bench;

/// <summary>Reaches the engine's internal component pass (the bench is a friend of the platform assembly).</summary>
internal static class SceneWorldAccess
{
    public static void RunFramePass() => Platform.Engine.SceneWorld.RunFrame();
}
