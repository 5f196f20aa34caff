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
