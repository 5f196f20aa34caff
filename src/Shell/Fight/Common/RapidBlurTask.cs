using Platform.Lua;
using Platform.Rendering;

namespace Assets.Script.Fight.Common;

/// <summary>A pending blur: the texture the blurred UI image goes into and the script function told afterwards.</summary>
public readonly record struct RapidBlurTask(RenderTexture Rt, LuaFunction? F);
