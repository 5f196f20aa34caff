using Assets.Script.Fight.Common;
using Platform.Engine;
using Platform.Lua;
using Platform.Rendering;

namespace Assets.Script.Lua;

/// <summary>The UI blur for scripts.</summary>
public static partial class LuaUseKit
{
    public static void SetUiBlurParameters(int downSampleNum, float blurSpreadSize, int blurIterations) =>
        RapidBlur.SetBlurParameters(downSampleNum, blurSpreadSize, blurIterations);

    /// <summary>Blurs the next UI image into <paramref name="rt"/> and then calls <paramref name="cb"/>; a failure goes to the engine's log.</summary>
    public static void UiBlur(RenderTexture? rt, LuaFunction? cb)
    {
        try
        {
            RapidBlur.Blur(rt!, cb);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
