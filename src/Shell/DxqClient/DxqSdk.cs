using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Assets.Script.Logger;
using Platform.Dxq;
using Platform.Engine;
using Platform.Lua;

namespace Assets.DxqClient.Script;

/// <summary>
/// Connects the running Lua state to a remote debug server through the "dxq" library: it forwards the
/// main thread's console messages to the server and runs the Lua chunks the server sends, on the main
/// thread, once a frame. Because that runs code sent over the network, the client works only in its safe
/// form: debugging must be enabled in the package settings, the server must be the one they configure
/// (any other address, from the configuration items or a script, is refused), and the library runs a
/// chunk only after the server proved it holds the debug client's key. All state is static; the
/// component lives on the scene object "QKDxqClient" while the client runs. Main thread only.
/// </summary>
public sealed unsafe class DxqSdk : Component
{
    public const string DxqDll = DxqLibrary.LibraryName;
    public const string ClientObjectName = "QKDxqClient";

    // The native callback: an unmanaged entry point needs no object kept alive, so this holds its address.
    private static readonly nint _onLuaString = (nint)(delegate* unmanaged[Cdecl]<void>)&OnLuaString;
    private static volatile bool _hasLuaString;
    private static bool _started;
    private static string _ip = string.Empty;
    private static int _port;
    private static string _debugId = string.Empty;
    private static DxqSdk? _client;

    // Until this component's connection was ended, by Stop or by its destruction, whichever comes first.
    private bool _connected = true;

    public static string AppId { get; set; } = string.Empty;

    /// <summary>The debug client's key, set by the Lua host from the package settings; never logged.</summary>
    public static string AppKey { get; set; } = string.Empty;

    /// <summary>The debug id the library gave at <see cref="Init"/>, or "".</summary>
    public static string DebugId => _debugId;

    /// <summary>
    /// Initialises the library with the Lua state unless a debug id is held; returns the debug id. With
    /// debugging off in the package settings the library is left alone and "" comes back.
    /// </summary>
    public static string Init(string dllName, string dataPath, LuaStatePtr* luaState)
    {
        EngineLog.Info("DxqClient Init,dll:" + DxqDll);
        var settings = DxqSettings.Current;
        if (!settings.Enabled)
        {
            EngineLog.Info("DxqClient off: " + settings.Reason);
            return _debugId;
        }
        if (_debugId.Length > 0)
            return _debugId;
        var appId = Marshal.StringToHGlobalAnsi(AppId);
        var appKey = Marshal.StringToHGlobalAnsi(AppKey);
        var library = Marshal.StringToHGlobalAnsi(dllName);
        var folder = Marshal.StringToHGlobalAnsi(dataPath);
        try
        {
            var debugId = DxqLibrary.init((byte*)appId, (byte*)appKey, (byte*)library, (byte*)folder, luaState);
            if (debugId != null)
            {
                _debugId = Marshal.PtrToStringAnsi((nint)debugId) ?? string.Empty;
                EngineLog.Info("Init DxqSdk,DebugId is:" + _debugId);
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
        finally
        {
            Marshal.FreeHGlobal(appId);
            Marshal.FreeHGlobal(appKey);
            Marshal.FreeHGlobal(library);
            Marshal.FreeHGlobal(folder);
        }
        return _debugId;
    }

    /// <summary>Stops the client, forgets the debug id and lets the library go; the Lua host calls it before a state goes.</summary>
    public static void UnInit()
    {
        // The library ends its connection here, so a client left marked as started would claim a connection that is gone.
        Stop();
        _debugId = string.Empty;
        try
        {
            DxqLibrary.destroy();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>
    /// Starts the client for the server <paramref name="ip"/>:<paramref name="port"/> unless it runs. Refused,
    /// with a log line, unless debugging is enabled, the library was initialised and the address is the
    /// configured debug server. True when the client runs afterwards.
    /// </summary>
    public static bool Start(string? ip, int port)
    {
        EngineLog.Info("Start Init DxqSdk");
        var settings = DxqSettings.Current;
        if (!settings.Enabled)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "DxqSdk refused to start: " + settings.Reason);
            return false;
        }
        if (!settings.IsConfiguredServer(ip, port))
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "DxqSdk refused to start: " + ip + ":" + port + " is not the configured debug server");
            return false;
        }
        // A second start changes nothing: the first host and port stay (they are the configured ones anyway).
        if (_started)
            return true;
        if (_debugId.Length == 0)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "DxqSdk refused to start: the debug library is not initialised");
            return false;
        }
        _ip = ip!;
        _port = port;
        var host = new SceneObject(ClientObjectName);
        host.KeepAcrossScenes();
        _client = host.AddComponent<DxqSdk>();
        _started = true;
        return true;
    }

    /// <summary>Destroys the client's scene object when it exists and clears the started mark.</summary>
    public static void Stop()
    {
        var client = _client;
        _client = null;
        _started = false;
        if (client != null && !client.IsDestroyed)
        {
            // The connection ends now; the scene object goes at the end of the frame.
            client.Disconnect();
            SceneObject.Destroy(client.SceneObject);
        }
        else if (SceneObject.Find(ClientObjectName) is { } stray)
        {
            SceneObject.Destroy(stray);
        }
    }

    public static bool IsStart() => _started;

    /// <summary>Tells the server who plays; sent once the server proved the key.</summary>
    public static void SetRoleInfo(string? roleId, string? roleName)
    {
        var id = Marshal.StringToHGlobalAnsi(roleId ?? string.Empty);
        var name = Marshal.StringToHGlobalAnsi(roleName ?? string.Empty);
        try
        {
            DxqLibrary.set_role_info((byte*)id, (byte*)name);
        }
        finally
        {
            Marshal.FreeHGlobal(id);
            Marshal.FreeHGlobal(name);
        }
    }

    /// <summary>The started mark and the server, cleared (tests).</summary>
    internal static void ResetForTests()
    {
        UnInit();
        AppId = string.Empty;
        AppKey = string.Empty;
        _hasLuaString = false;
    }

    protected override void OnCreated()
    {
        var host = Marshal.StringToHGlobalAnsi(_ip);
        try
        {
            DxqLibrary.start((delegate* unmanaged[Cdecl]<void>)_onLuaString, (byte*)host, _port);
        }
        finally
        {
            Marshal.FreeHGlobal(host);
        }
        EngineLog.MessageLogged += HandleLog;
    }

    protected override void OnFrame()
    {
        if (!_hasLuaString)
            return;
        _hasLuaString = false;
        DxqLibrary.do_string();
    }

    protected override void OnDestroyed() => Disconnect();

    private void Disconnect()
    {
        if (!_connected)
            return;
        _connected = false;
        EngineLog.MessageLogged -= HandleLog;
        DxqLibrary.stop();
    }

    private static void HandleLog(string message, string stackTrace, LogType type)
    {
        var text = Marshal.StringToHGlobalAnsi(message);
        var stack = Marshal.StringToHGlobalAnsi(stackTrace);
        try
        {
            DxqLibrary.send_log((int)type, (byte*)text, (byte*)stack);
        }
        finally
        {
            Marshal.FreeHGlobal(text);
            Marshal.FreeHGlobal(stack);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLuaString() => _hasLuaString = true;
}
