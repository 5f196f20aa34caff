using System.Globalization;
using System.Text.Json;
using Assets.Script.Logger;
using Assets.Script.Utils;
using Platform.Engine;
using Platform.Lua;

namespace Assets.Script.Mono;

/// <summary>
/// Routes SDK events to the Lua function registered for the event's SDK type (or else to the default
/// function) and to the host callback registered for it, and lets the host raise events toward the
/// scripts. Every listener receives (SDK type, base data, extra data). Main thread only.
/// </summary>
public static class SdkEventDispatcher
{
    /// <summary>Host callbacks by SDK type.</summary>
    public static Dictionary<int, Action<int, string?, string?>> ActionListeners { get; } = new();

    /// <summary>Lua functions by SDK type.</summary>
    public static Dictionary<int, LuaFunction> LuaListeners { get; } = new();

    private static LuaFunction? _defaultFunc;

    /// <summary>Type 0 sets the function for types without their own; any other type sets or replaces its function.</summary>
    [ScriptFacing]
    public static void RegisterFunction(int sdkType, LuaFunction? func)
    {
        if (func == null)
        {
            UnRegisterFunction(sdkType);
            return;
        }
        if (sdkType == 0)
        {
            Replace(ref _defaultFunc, func);
            return;
        }
        if (LuaListeners.TryGetValue(sdkType, out var old) && !ReferenceEquals(old, func))
            old.Dispose();
        LuaListeners[sdkType] = func;
    }

    /// <summary>Type 0 clears the default function; any other type removes its function.</summary>
    [ScriptFacing]
    public static void UnRegisterFunction(int sdkType)
    {
        if (sdkType == 0)
        {
            Replace(ref _defaultFunc, null);
            return;
        }
        if (LuaListeners.Remove(sdkType, out var old))
            old.Dispose();
    }

    /// <summary>Sets or replaces the host callback of <paramref name="sdkType"/>.</summary>
    public static void RegisterAction(int sdkType, Action<int, string?, string?> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        ActionListeners[sdkType] = action;
    }

    public static void UnRegisterAction(int sdkType) => ActionListeners.Remove(sdkType);

    /// <summary>
    /// An event from the SDK (JSON text): logged at Debug level with the values of secret members
    /// (tokens, keys, passwords, signatures) hidden, read, then handed to the Lua function of its type (or
    /// the default one) and to the host callback of its type. A failing Lua function does not keep the host
    /// callback from running. Any failure, malformed text included, is written to the engine's log as an
    /// exception.
    /// </summary>
    [ScriptFacing]
    public static void OnSdkEvent(string data)
    {
        SdkEventData sdkEvent;
        try
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelDebug, "SdkMono OnSdkEvent:", SdkEventRedaction.Redact(data));
            sdkEvent = SdkEventData.Parse(data ?? string.Empty);
        }
        catch (JsonException)
        {
            // The reader's message quotes the text, which may hold a token.
            EngineLog.Exception(new FormatException("the SDK event text is not JSON (" + (data?.Length ?? 0) + " characters)"));
            return;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            return;
        }
        try
        {
            CallLua(sdkEvent.SdkType, sdkEvent.BaseData, sdkEvent.ExtraData);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
        try
        {
            if (ActionListeners.TryGetValue(sdkEvent.SdkType, out var action))
                action(sdkEvent.SdkType, sdkEvent.BaseData, sdkEvent.ExtraData);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>A host-raised event from a script, with a text (or no) extra value.</summary>
    [ScriptFacing]
    public static void OnSdkEvent(int sdkType, int action, string? data = null) => OnSdkEvent(sdkType, action, (object?)data);

    /// <summary>A host-raised event from a script, with a number as the extra value.</summary>
    [ScriptFacing]
    public static void OnSdkEvent(int sdkType, int action, double data) => OnSdkEvent(sdkType, action, (object)data);

    /// <summary>
    /// An event raised by the host toward the scripts: base data {"BaseData":{"action":action}} and, when
    /// <paramref name="data"/> is given, extra data {"ExtraData":data}, for the Lua function of the type or
    /// the default one. Host callbacks are not called.
    /// </summary>
    public static void OnSdkEvent(int sdkType, int action, object? data)
    {
        var extraData = data == null ? null : JsonObjectText.Of(writer =>
        {
            writer.WritePropertyName("ExtraData");
            WriteValue(writer, data);
        });
        var baseData = JsonObjectText.Of(writer =>
        {
            writer.WriteStartObject("BaseData");
            writer.WriteNumber("action", action);
            writer.WriteEndObject();
        });
        try
        {
            CallLua(sdkType, baseData, extraData);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>Drops every listener (tests).</summary>
    internal static void ResetForTests()
    {
        ActionListeners.Clear();
        foreach (var function in LuaListeners.Values)
            function.Dispose();
        LuaListeners.Clear();
        Replace(ref _defaultFunc, null);
    }

    private static void CallLua(int sdkType, string? baseData, string? extraData)
    {
        if (!LuaListeners.TryGetValue(sdkType, out var function))
            function = _defaultFunc;
        // A function of a closed Lua state can no longer be called.
        if (function is not { IsAlive: true })
            return;
        var state = function.State;
        var callBase = state.BeginPCall(function);
        try
        {
            state.PushNumber(sdkType);
            state.PushString(baseData);
            state.PushString(extraData);
            state.PCall(callBase, 3, 0);
        }
        finally
        {
            state.EndPCall(callBase);
        }
    }

    private static void Replace(ref LuaFunction? slot, LuaFunction? function)
    {
        if (ReferenceEquals(slot, function))
            return;
        slot?.Dispose();
        slot = function;
    }

    private static void WriteValue(Utf8JsonWriter writer, object value)
    {
        switch (value)
        {
            case string text:
                writer.WriteStringValue(text);
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            case int or long or short or byte or sbyte or ushort or uint:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case ulong unsigned:
                writer.WriteNumberValue(unsigned);
                break;
            case float or double or decimal:
                writer.WriteNumberValue(Convert.ToDouble(value, CultureInfo.InvariantCulture));
                break;
            default:
                writer.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }
}
