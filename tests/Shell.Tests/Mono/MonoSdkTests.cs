/*
 * Follows SDK events from the Android side, through a message to a scene object, to the dispatcher
 * that picks listeners by event type. Messages are delivered by the session's frames, whereas
 * direct calls to OnSdkEvent act at once. Host actions and Lua functions are registered
 * separately, and a Lua function under type 0 takes events that have no Lua function of their own.
 */
using Assets.Script.Data;
using Assets.Script.Mono;
using Platform.Android;
using Platform.Engine;
using Platform.Lua;
using Shell.Tests.Logger;

namespace Shell.Tests.Mono;

[Collection("Engine")]
public sealed class MonoSdkTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly HeadlessSession _session = new();

    public void Dispose()
    {
        ProcessServices.ResetForTests();
        _session.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void An_event_the_android_side_raises_reaches_the_host_callback_of_its_type_in_the_next_frame()
    {
        var received = new List<(int, string?, string?)>();
        SdkEventDispatcher.RegisterAction(10001, (type, baseData, extra) => received.Add((type, baseData, extra)));
        SdkEventDispatcher.RegisterAction(10002, (_, _, _) => throw new InvalidOperationException("not this type"));
        MonoSdk.Init();
        // The second Init is deliberate: the event must still arrive once and be logged once.
        MonoSdk.Init();

        AndroidSide.RaiseSdkEvent(10001, "{\"BaseData\":{\"action\":1}}", "extra");
        // Raising only queues the event; nothing is delivered until a frame runs.
        Assert.Empty(received);
        _session.Frames(1);

        Assert.Equal([(10001, "{\"BaseData\":{\"action\":1}}", "extra")], received);
        Assert.Single(_log.LinesWith("SdkMono OnSdkEvent:"));
    }

    /// <summary>
    /// The cases fail at different depths: text that is no JSON, JSON that is no object, and an
    /// object whose SdkType is a string instead of a number.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"SdkType\":\"10001\"}")]
    public void Malformed_event_text_is_logged_as_an_exception_and_calls_nothing(string text)
    {
        var calls = 0;
        SdkEventDispatcher.RegisterAction(10001, (_, _, _) => calls++);
        // Type 0 is watched too, so an event whose unreadable type fell back to 0 would be
        // noticed.
        SdkEventDispatcher.RegisterAction(0, (_, _, _) => calls++);
        MonoSdk.Init();

        // RaiseSdkEvent takes the type and texts separately, so broken text has to be sent as a
        // raw message to the receiving object and method.
        AndroidSide.SendMessage(MonoSdk.SceneObjectName, MonoSdk.EventMethod, text);
        _session.Frames(1);

        Assert.Equal(0, calls);
        Assert.Contains(_log.Text.Split(Environment.NewLine), line => line.StartsWith("X ", StringComparison.Ordinal));
    }

    [Fact]
    public void Lua_listeners_take_their_type_the_default_takes_the_rest_and_host_raised_events_skip_host_callbacks()
    {
        using var state = new LuaState();
        // Both functions append to one string, so a single comparison checks order, arguments and
        // number of calls.
        state.DoString("""
            seen = ""
            function onAccount(t, b, e) seen = seen .. "account:" .. t .. "," .. b .. "," .. e .. ";" end
            function fallback(t, b, e) seen = seen .. "default:" .. t .. "," .. b .. "," .. tostring(e) .. ";" end
            """);
        var hostCalls = 0;
        try
        {
            SdkEventDispatcher.RegisterFunction(10001, state.GetFunction("onAccount"));
            SdkEventDispatcher.RegisterFunction(0, state.GetFunction("fallback"));
            SdkEventDispatcher.RegisterAction(LuaTransfer.LuaTransferSdkType, (_, _, _) => hostCalls++);

            SdkEventDispatcher.OnSdkEvent("{\"SdkType\":10001,\"BaseData\":\"b\",\"ExtraData\":\"e\"}");
            // This event has type 10080 and no Lua function of its own, so the one under 0
            // receives it. The host action registered for transfers must stay uncalled.
            LuaTransfer.ShowView(7);
            SdkEventDispatcher.UnRegisterFunction(0);
            // With the default removed, type 10002 has no listener left and must add nothing to
            // "seen".
            SdkEventDispatcher.OnSdkEvent("{\"SdkType\":10002,\"BaseData\":\"x\"}");

            using var globals = state.Globals;
            Assert.Equal("account:10001,b,e;default:10080,{\"BaseData\":{\"action\":1}},{\"ExtraData\":7};", globals.GetString("seen"));
            Assert.Equal(0, hostCalls);
        }
        finally
        {
            SdkEventDispatcher.ResetForTests();
        }
    }
}
