using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace LocalServers.Game;

/// <summary>The demo protocol's numbers and frame layout (PROTOCOL.md beside this file).</summary>
public static class GameProtocol
{
    /// <summary>The latest protocol version: a login names the version it speaks and is answered in it.</summary>
    public const int Version = 2;

    /// <summary>The first version, still served: its battle is the snapshot battle against the sparring partner.</summary>
    public const int FirstVersion = 1;

    public const int HeaderSize = 18;
    public const byte Marker = 0xFE;

    /// <summary>The client's shared buffer: no frame may be longer.</summary>
    public const int MaxFrameLength = 1_048_576;

    /// <summary>Byte 8 of every frame the server sends.</summary>
    public const byte MessageVersion = 2;

    public const int Login = 1;
    public const int LoginReply = 2;
    public const int LobbyRequest = 3;
    public const int Lobby = 4;
    public const int EnterBattle = 5;
    public const int BattleStart = 6;
    public const int PlayerInput = 7;
    public const int WorldSnapshot = 8;
    public const int Echo = 9;
    public const int EchoReply = 10;
    public const int Flood = 11;
    public const int FloodFrame = 12;
    public const int LeaveBattle = 13;
    public const int BattleEnd = 14;
    public const int Error = 15;
    public const int WaveStart = 16;
    public const int PeerState = 17;
    public const int MoveReport = 18;
    public const int HitReport = 19;
    public const int KillReport = 20;

    public const int ErrorUnknownMessage = 1;
    public const int ErrorWrongVersion = 2;
    public const int ErrorNotLoggedIn = 3;
    public const int ErrorNotInBattle = 4;
    public const int ErrorRefusedReport = 5;

    /// <summary>Snapshots per second of a running battle.</summary>
    public const int SnapshotRate = 10;

    /// <summary>The message id in bytes 4 and 5.</summary>
    public static int MessageId(ReadOnlySpan<byte> frame) => BinaryPrimitives.ReadUInt16LittleEndian(frame[4..]);

    public static int Length(ReadOnlySpan<byte> frame) => frame[1] | (frame[2] << 8) | (frame[3] << 16);

    /// <summary>Writes a header: marker, length, message id, version byte and the sequence number in bytes 10 to 13.</summary>
    public static void WriteHeader(Span<byte> frame, int length, int messageId, uint sequence)
    {
        frame[..HeaderSize].Clear();
        frame[0] = Marker;
        frame[1] = (byte)length;
        frame[2] = (byte)(length >> 8);
        frame[3] = (byte)(length >> 16);
        BinaryPrimitives.WriteUInt16LittleEndian(frame[4..], (ushort)messageId);
        frame[8] = MessageVersion;
        BinaryPrimitives.WriteUInt32LittleEndian(frame[10..], sequence);
    }

    /// <summary>A whole frame with a JSON body.</summary>
    public static byte[] JsonFrame(int messageId, uint sequence, object body) =>
        Frame(messageId, sequence, JsonSerializer.SerializeToUtf8Bytes(body));

    /// <summary>A whole frame around <paramref name="body"/>.</summary>
    public static byte[] Frame(int messageId, uint sequence, ReadOnlySpan<byte> body)
    {
        var frame = new byte[HeaderSize + body.Length];
        WriteHeader(frame, frame.Length, messageId, sequence);
        body.CopyTo(frame.AsSpan(HeaderSize));
        return frame;
    }

    /// <summary>The body of a frame as JSON; null when it is not JSON.</summary>
    public static JsonElement? Body(ReadOnlySpan<byte> frame)
    {
        if (frame.Length <= HeaderSize)
            return null;
        try
        {
            using var document = JsonDocument.Parse(frame[HeaderSize..].ToArray());
            return document.RootElement.Clone();
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static string Text(ReadOnlySpan<byte> frame) => Encoding.UTF8.GetString(frame[HeaderSize..]);
}
