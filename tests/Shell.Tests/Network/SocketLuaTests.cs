using LocalServers.Game;

namespace Shell.Tests.Network;

/// <summary>Scripts build frames in the shared buffer through the FFI, send them and read what arrives.</summary>
[Collection("Engine")]
public sealed class SocketLuaTests
{
    private const string Script = """
        local ffi = require("ffi")
        local pointer, size = GetMessageBuffer(SocketManager.MessageVersion)
        local buf = ffi.cast("uint8_t*", pointer)
        bufferSize = size
        received = {}

        local function frame(id, body)
          local length = 18 + #body
          ffi.fill(buf, 18)
          buf[0] = 0xFE
          buf[1] = length % 256
          buf[2] = math.floor(length / 256) % 256
          buf[3] = math.floor(length / 65536)
          buf[4] = id
          ffi.copy(buf + 18, body, #body)
          return length
        end

        function Connect(address) return SocketManager.Instance:CreateSocket(7, address) end
        function Login() return SocketManager.Instance:SendMessage(7, frame(1, '{"protocol":1,"name":"Lua"}')) end
        function Poll()
          local manager = SocketManager.Instance
          local n = manager:FetchMessage()
          while n >= 0 do
            local info = manager.LastMessage
            local id = info.SysMessageId >= 0 and ("sys" .. info.SysMessageId) or tostring(buf[4] + buf[5] * 256)
            received[#received + 1] = id .. ":" .. buf[9] .. ":" .. ffi.string(buf + 18, n - 18)
            n = manager:FetchMessage()
          end
          return #received
        end
        function Close() SocketManager.Instance:DestroySocket(7) end
        function GameStart() end
        """;

    [Theory]
    [InlineData("tcp")]
    [InlineData("ws")]
    public void A_script_logs_in_through_the_shared_buffer(string kind)
    {
        using var rig = new NetRig(Script);
        using var globals = rig.Host.State.Globals;
        Assert.Equal(1_048_576, globals.GetNumber("bufferSize"));
        Call(rig, "Connect(\"" + rig.AddressOf(kind) + "\")");
        WaitForReceived(rig, 1);
        Call(rig, "assert(Login())");
        WaitForReceived(rig, 3);
        Call(rig, "Close()");

        using var received = globals.GetTable("received")!;
        Assert.Equal("sys1:7:", received.GetString(1));
        Assert.StartsWith(GameProtocol.LoginReply + ":7:{", received.GetString(2));
        Assert.Contains("\"name\":\"Lua\"", received.GetString(2));
        Assert.StartsWith(GameProtocol.Lobby + ":7:{\"online\":2", received.GetString(3));
    }

    [Fact]
    public void Scripts_reach_every_member_of_the_registry()
    {
        using var rig = new NetRig(Script);
        Call(rig, "assert(Connect(\"" + rig.AddressOf("tcp") + "\"))");
        WaitForReceived(rig, 1);
        Call(rig, """
            local m = SocketManager.Instance
            local socket = m:GetSocket(7)
            state, connection, address = socket.State, socket.ConnectionId, socket.AddressText
            seqNo = socket.SeqNo
            missing = m:GetSocket(8) == nil
            types = SocketManager.GetAddressType("@ws://a:1") .. "," .. SocketManager.GetAddressType("x") .. ","
              .. SocketManager.GetGwType("gsp://k") .. "," .. SocketManager.GetGwKey("gwp://key")
            version = SocketManager.MessageVersion
            m:DestroyAll()
            stopped = socket.ConnectionId
            SocketManager.Dispose()
            fresh = SocketManager.Instance:GetSocket(7) == nil
            """);

        using var globals = rig.Host.State.Globals;
        Assert.Equal(3, globals.GetNumber("state"));
        Assert.Equal(7, globals.GetNumber("connection"));
        Assert.Equal(rig.AddressOf("tcp"), globals.GetString("address"));
        Assert.True(globals.GetNumber("seqNo") >= 1);
        Assert.True(globals.GetBoolean("missing"));
        Assert.Equal("2,-1,2,key", globals.GetString("types"));
        Assert.Equal(Assets.Script.Data.GameSetting.MessageVersion, globals.GetNumber("version"));
        Assert.Equal(-1, globals.GetNumber("stopped"));
        Assert.True(globals.GetBoolean("fresh"));
    }

    private static void Call(NetRig rig, string chunk) => rig.Host.State.DoString(chunk);

    private static void WaitForReceived(NetRig rig, int count)
    {
        NetRig.WaitUntil(() =>
        {
            rig.Host.State.DoString("polled = Poll()");
            return rig.Host.Number("polled") >= count;
        });
    }
}
