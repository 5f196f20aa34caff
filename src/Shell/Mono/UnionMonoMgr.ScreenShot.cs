using Assets.KvAsset.Runtime;
using Platform.Engine;
using Platform.IO;
using Platform.Lua;

namespace Assets.Script.Mono;

public sealed partial class UnionMonoMgr
{
    /// <summary>The folder under <see cref="ZBundlePath.BundleTempPath"/> that holds screenshots.</summary>
    public const string ScreenFolderName = "screen";

    /// <summary>
    /// At the end of the current frame captures the whole screen as RGB, encodes it as JPEG and writes it
    /// to <see cref="ZBundlePath.BundleTempPath"/> + "/screen/" + <paramref name="fileName"/> (the folder is
    /// made when missing); <paramref name="func"/> then receives that full path, or null when the name
    /// would leave the folder or the capture failed (both logged).
    /// </summary>
    [ScriptFacing]
    public void ScreenShot(string fileName, Action<string?>? func)
    {
        var folder = ZBundlePath.JoinPath(ZBundlePath.BundleTempPath, ScreenFolderName);
        if (!ContainedPath.TryJoin(folder, fileName, out var path, out var reason))
        {
            EngineLog.Error("[ScreenShot] refused the file name " + fileName + ": " + reason);
            AddInvoke(new InvokeOne<Action<string?>?>(f => f?.Invoke(null), func));
            return;
        }
        ScreenCapture.Request(path, (saved, _) => func?.Invoke(saved ? path : null), jpeg: true);
    }
}
