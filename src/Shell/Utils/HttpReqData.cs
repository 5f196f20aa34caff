using Assets.Script.Mono;
using Platform.Lua;

namespace Assets.Script.Utils;

/// <summary>One queued request of <see cref="HttpManager"/>: method, body, address, and whom to tell.</summary>
public sealed class HttpReqData
{
    public bool IsPost;

    /// <summary>The request body of a POST.</summary>
    public string? Data;

    public string Url = string.Empty;

    /// <summary>The Lua function called back with (status, data); may be absent.</summary>
    public LuaFunction? F;

    /// <summary>The main-thread host the result is queued on, taken when the request was made.</summary>
    internal UnionMonoMgr? Host;
}
