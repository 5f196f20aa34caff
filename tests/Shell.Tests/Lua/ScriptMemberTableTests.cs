using Assets.Script.Lua;
using Assets.Script.Start;

namespace Shell.Tests.Lua;

/// <summary>
/// Every member that scripts are promised, resolved by name in a running Lua state: a binding that goes
/// missing fails here with its name.
/// </summary>
[Collection("Engine")]
public sealed class ScriptMemberTableTests
{
    private enum Kind
    {
        /// <summary>A function or readable property of the class table.</summary>
        Static,
        /// <summary>A static property scripts may also assign.</summary>
        StaticWritable,
        /// <summary>A method of the instance the owner expression gives.</summary>
        Method,
        Property,
        WritableProperty,
    }

    private static readonly (string Owner, Kind Kind, string[] Members)[] Table =
    [
        ("StartupConfig", Kind.Static, ["Instance"]),
        ("StartupConfig.Instance", Kind.Method, ["AsLuaData", "ConfigItemAsInt", "ConfigItemAsString", "ConfigItemAsIntArray", "ConfigItemAsStringArray"]),
        ("StartupConfig.Instance", Kind.Property, ["ConfigName", "HttpDnsServer", "HttpDnsToken", "PackageVersion"]),
        ("StartupConfig.Instance", Kind.WritableProperty, ["IsLocalStart"]),
        ("VersionManager", Kind.Static, ["Instance"]),
        ("VersionManager.Instance", Kind.Method, ["Init", "Load", "IsNeedUpgrade", "ClearDeviceFile"]),
        ("VersionManager.Instance", Kind.WritableProperty, ["InstallVersion", "VersionData", "PatchVersion"]),
        ("ResVersion", Kind.Static, ["New"]),
        ("ResVersion.New('1.2.3')", Kind.Property, ["PackageVersion", "MajorVersion", "MinorVersion"]),
        ("Md5Util", Kind.Static, ["GetMd5", "GetMd5HashFromFile"]),
        ("ZBundlePath", Kind.Static, ["New", "GetDataFilePath", "CreateFilePath", "Platform", "ProjectPath", "DeviceFilePath", "DownloadFolderPath",
            "PackageAssetPath", "PackageBundlePath", "PackageDataPath", "PatchAssetPath", "PatchBundlePath", "PatchDataPath", "SplitAssetPath",
            "SplitBundlePath", "CachePath", "CacheBundlePath", "CacheDataPath", "BundleTempPath", "DebugLuaPath", "LogFilePath"]),
        ("GameSetting", Kind.StaticWritable, ["Lang", "LangShortName", "ZObjectShaderLod", "MessageVersion", "Project", "ServerUrl", "EffectReplaceId",
            "IsDebug", "IsNotchScreen", "SafeInsetTop", "NotchType"]),
        ("GameSetting", Kind.Static, ["IsUseMultiServer", "StoreCustomData", "GetCustomData", "ClearCustomData", "Token", "GetShowVersion",
            "IsReleaseVersion", "Is2019", "GetApkSrcDir", "GetPid", "RequestNotchInfo"]),
        ("ZBundleLoader", Kind.Static, ["Instance", "LogName"]),
        ("ZBundleLoader.Instance", Kind.Method, ["LoadAsset", "UnloadAsset", "UnloadBundle", "UnloadGroup", "UnloadAll", "MarkAssetUnUsed", "UnloadUnusedBundle"]),
        ("UiLoader", Kind.Static, ["Instance", "LogName"]),
        ("UiLoader.Instance", Kind.Method, ["Load", "Unload"]),
        ("SceneLoader", Kind.Static, ["Instance"]),
        ("SceneLoader.Instance", Kind.Method, ["LoadScene", "LoadSceneSync", "Clear"]),
        ("FontLoader", Kind.Static, ["Clear", "RegisterFont", "RegisterTmpFont"]),
        ("ConfigLoader", Kind.Static, ["Instance"]),
        ("ConfigLoader.Instance", Kind.Method, ["GetConfig", "GetAllConfigItems"]),
        ("ConsoleLogger", Kind.Static, ["Log", "LogL", "LogException"]),
        ("ConsoleLogger", Kind.StaticWritable, ["LogLevel"]),
        ("FileLogger", Kind.Static, ["Open", "Write", "Flush", "Close", "CloseAll"]),
        ("ClientLogMgr", Kind.Static, ["Instance", "GetNowTime", "GameId", "GetAccount", "GetUid", "GetRoleId", "RegisterSubChannelId",
            "LoginSubChanelID", "GetPlatform", "CreateAccountTime", "GetTelephonyService", "GetNetworkType", "GetPhoneName", "GetPhoneModel",
            "GetGameVersion", "GetIpAddress", "GetIMEI", "GetMac", "GetIdfa", "GetSdkVersion", "GetSdkId", "GetDeviceOSVersion", "GetCpuFramework",
            "GetCpuType", "GetCpuFreq", "GetCPUCores", "GetMemorySize", "GetFreeMemorySize", "GetMemoryEnough", "GetDeviceTotalSize",
            "GetDeviceFreeSize", "GetExternalStorageSize", "GetExternalFreeStorageSize", "GetResolution", "GetBasebandVer", "GetLinuxCoreVer",
            "GetGpuType", "GetGpuFreq", "GetGpuCores", "GetOpenGLRenderer", "GetOpenGLVendor", "GetOpenGLVersion", "GetAreaId", "GetAdLink",
            "GetPublicKey", "GetTimeStamp", "CreateAccountTimeStamp"]),
        ("ClientLogMgr.Instance", Kind.Method, ["SendStartStepLog", "SendClientLog", "SendFirstOpenLog", "SendCommonLog", "SendOpenClientLog",
            "SendLogData", "SendLogMessage", "PostToServer", "SendPatchFinishLog", "SendPatchExceptionLog", "SendPatchLog", "ResetLogUrl",
            "InitClientData", "SendClientData"]),
        ("LuaManager", Kind.Static, ["Instance", "IsStart", "NewTable"]),
        ("LuaManager.Instance", Kind.Method, ["DoFile", "DoString", "Reload", "GetLuaState", "CacheData", "GetCacheData", "GetStack", "Gc",
            "GetLuaCount", "GetLuaMemory", "SetLuaFunction"]),
        ("LuaUseKit", Kind.StaticWritable, ["PayUseGm"]),
        ("LuaUseKit", Kind.Static, ["GetFile", "SaveFile", "MoveFileToDownloadFolder", "DeleteFile", "DeleteFile2", "DeleteUnuseDownloadFile",
            "EncryptFile", "DecryptFile", "UploadFile", "SetString", "SetInt", "GetString", "GetInt", "ScreenShot", "LoadTexture", "CloneObject",
            "FindObject", "TransformUiPointToRoot", "SetShaderLod", "LoadAsset", "UpdateGameInfo", "ActiveUpload", "TriggerSdkEvent", "ExitGame",
            "IsEditor", "GetCsVersion", "GetAreaVersion", "GetPlatform", "GetRuntime", "IsLua54", "GetManagedHeapSize", "GetEngineMemory",
            "GetTimezone", "Double2String", "StringSize", "GetVideoUrl", "FPSFightEnd", "BeginSample", "EndSample", "ExitEditorPlayMode"]),
        ("Rc4", Kind.Static, ["Encrypt", "Decrypt", "Encrypt_utf8", "Decrypt_utf8"]),
        ("LCallAdapter", Kind.Static, ["CallI", "CallS", "CallV", "CheckTrace", "DetectEnv"]),
        ("SdkData", Kind.StaticWritable, ["GameId", "AppKey", "RoleId", "RoleCreateTime", "Uid", "RoleLv", "UserName", "RoleName", "SubChannelId",
            "ChannelId", "SdkVersion3", "SdkVersionQk", "SdkType"]),
        ("SdkEventDispatcher", Kind.Static, ["RegisterFunction", "UnRegisterFunction", "OnSdkEvent"]),
        ("UnionMonoMgr", Kind.Static, ["Instance"]),
        ("UnionMonoMgr.Instance", Kind.Method, ["ScreenShot"]),
        ("PingManager", Kind.Static, ["Instance"]),
        ("PingManager.Instance", Kind.Method, ["Ping"]),
        ("HttpManager", Kind.Static, ["Instance"]),
        ("HttpManager.Instance", Kind.Method, ["HttpPost", "HttpGet"]),
        ("HttpUploader", Kind.Static, ["Instance"]),
        ("HttpUploader.Instance", Kind.Method, ["Upload"]),
        ("TrackingLog", Kind.Static, ["Instance"]),
        ("TrackingLog.Instance", Kind.Method, ["SetLogServer", "SendLog"]),
        ("ToolKitsEx", Kind.Static, ["StartDebug", "SetDebugInfo", "IsDebugStart", "StopDebug"]),
        ("ZObjectKit", Kind.Static, ["Init", "Clear", "Destory", "Cache", "SetReplaceRes", "SetIdValue", "MapId", "SetGameStatus", "AllocObject",
            "AllocObject2", "FreeObject", "GetObject", "GetPosition", "SetPosition", "SetPositionAndClearTrail", "GetRotation", "GetEulerAngles",
            "SetEulerAngle", "SetLocalPosition", "SetLocalEulerAngles", "SetLocalScale", "AddNavAgent", "AddObstacle", "SetObstacleEnable",
            "SetAnimatorController", "InitSkinMeshRenderer", "AnimationType", "GetParticleTime", "Add2dBindPoint", "ShowSimpleShadow",
            "SetBindPointVisible", "GetBindInfo2", "SyncFromLua", "SyncFromLuaOnce", "SyncToLua", "SetFrameData", "GetFrameData", "GetFrameData2",
            "AllocYObject", "FreeYObject", "SetYPosition", "SetYScale", "SetYEulerAngle", "SetYValue", "SetObjectRimLight", "SetObjectMeshRenderer",
            "SetObjectMRColor", "TestLuaAccess"]),
        ("SceneEffectMgr", Kind.Static, ["Instance"]),
        ("SceneEffectMgr.Instance", Kind.Method, ["SetDayNightLightMap", "SetNightColor", "SetPlayerLight", "SetCharacterPos", "DayNightChange",
            "EnableExponentialFog", "DisableExponentialFog", "SetDayNightFogTex"]),
        ("LuaUseKit", Kind.Static, ["SetUiBlurParameters", "UiBlur"]),
        ("AudioMgr", Kind.Static, ["Instance", "KeyMinDistance", "KeyMaxDistance", "KeyRolloffMode", "KeyDopplerLevel", "KeyReverbZoneMix", "KeySpatialBlend"]),
        ("AudioMgr.Instance", Kind.Method, ["Init", "SetAudioParam", "Play", "Stop", "SetVolume", "Update"]),
        ("ReplaceMgr", Kind.Static, ["Instance", "ReplaceTypeDropRandom"]),
        ("ReplaceMgr.Instance", Kind.Method, ["GetReplaceData", "SetReplaceData", "ClearReplaceData", "GetReplaceTab"]),
        ("JoyStick", Kind.Static, ["Instance", "Destroy", "EvtMoveBegin", "EvtMoveEnd", "EvtMoving"]),
        ("JoyStick.Instance", Kind.Method, ["Init", "SetEnable", "ForceEnd", "OnUpdate"]),
        ("JoyStick.Instance", Kind.WritableProperty, ["AlwaysMove", "IsStop"]),
        ("DrawMeshMgr", Kind.Static, ["Instance"]),
        ("DrawMeshMgr.Instance", Kind.Method, ["AddDraw", "RemoveDraw", "SetPosBuff", "Clear"]),
        ("SkillScopeMgr", Kind.Static, ["Instance"]),
        ("SkillScopeMgr.Instance", Kind.Method, ["DrawRectangle", "DrawCircle", "DrawSectorScope"]),
        ("SkillScopeMgr.Instance", Kind.WritableProperty, ["IsEnable"]),
        ("BehaviacDebug", Kind.Static, ["Instance"]),
        ("BehaviacDebug.Instance", Kind.Method, ["Init", "SendText"]),
        ("ZObjectMgr", Kind.Static, ["Instance"]),
        ("ZObjectMgr.Instance", Kind.Method, ["Alloc", "GetObject", "Free", "Clear", "SetReplaceRes"]),
        ("ZLayerMgr", Kind.Static, ["Instance", "EffectLayer", "BuildingLayer", "MaxLayer"]),
        ("ZLayerMgr.Instance", Kind.Method, ["Init", "AddToLayer", "Cache", "Destroy"]),
        ("ZIdMapMgr", Kind.Static, ["Instance"]),
        ("ZObjectDefine", Kind.Static, ["KeyPosition", "KeyLookAt", "BitPosition", "PositionIndex", "MaskForward", "IdMapDrawMesh", "IsMask", "SetMask",
            "IsBitMask"]),
        ("ToolKitsEx", Kind.Static, ["SetNavMeshCacheTable", "SetUICacheTable", "WorldPosToScreen", "WorldPosToUI", "ScreenPosToWorld", "RayCast",
            "RayCastEx", "RayCastCheck", "RayCastCheckEx", "SamplePosition", "GetWalkablePosInDirection", "GetNavMeshPathForLua"]),
    ];

    // Answers nil when the member resolves, else why not.
    private const string Resolver = """
        local function members(mt, field) return mt and rawget(mt, field) or {} end
        function resolve(owner, kind, name)
          local ok, target = pcall(loadstring("return " .. owner))
          if not ok or target == nil then return "owner " .. owner .. " is missing" end
          local mt = getmetatable(target)
          if kind == "Static" or kind == "StaticWritable" then
            if type(target) ~= "table" then return "owner is no class table" end
            local found = rawget(target, name) ~= nil or members(mt, "__getters")[name] ~= nil
            if not found then return "not found" end
            if kind == "StaticWritable" and members(mt, "__setters")[name] == nil then return "not writable" end
          elseif kind == "Method" then
            if type(target[name]) ~= "function" then return "no method" end
          else
            if members(mt, "__getters")[name] == nil then return "no property" end
            if kind == "WritableProperty" and members(mt, "__setters")[name] == nil then return "not writable" end
          end
          return nil
        end
        function GameStart() end
        """;

    [Fact]
    public void EveryPromisedMemberResolvesInLua()
    {
        using var host = new LuaHostFixture();
        host.Script("main.lua", Resolver);
        host.MapScripts();
        StartupConfig.ResetForTests();
        try
        {
            Assert.True(LuaManager.Instance.Start(), host.Capture.Text);
            var missing = new List<string>();
            using var resolve = host.State.GetFunction("resolve")!;
            foreach (var (owner, kind, names) in Table)
            {
                foreach (var name in names)
                {
                    var problem = CallResolve(host, resolve, owner, kind.ToString(), name);
                    if (problem != null)
                        missing.Add(owner + " " + name + " (" + kind + "): " + problem);
                }
            }
            Assert.True(missing.Count == 0, "not reachable from Lua:\n" + string.Join("\n", missing));
        }
        finally
        {
            StartupConfig.ResetForTests();
        }
    }

    private static string? CallResolve(LuaHostFixture host, Platform.Lua.LuaFunction resolve, string owner, string kind, string name)
    {
        var state = host.State;
        var callBase = state.BeginPCall(resolve);
        try
        {
            state.PushString(owner);
            state.PushString(kind);
            state.PushString(name);
            state.PCall(callBase, 3, 1);
            return state.ToText(callBase + 2);
        }
        finally
        {
            state.EndPCall(callBase);
        }
    }
}
