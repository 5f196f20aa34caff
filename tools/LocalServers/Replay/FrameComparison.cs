using System.Globalization;
using System.Text;
using System.Text.Json;
using LocalServers.Game;

namespace LocalServers.Replay;

/// <summary>
/// How the replay compares a frame the client sent with the recorded one: byte for byte, unless both
/// bodies are JSON; then the headers must agree apart from the length and the bodies as JSON values (an
/// object's members in any order, numbers by value), since a client's JSON encoder need not write a
/// table's keys in the same order twice. The exact mode compares every byte.
/// </summary>
public static class FrameComparison
{
    /// <summary>Longest piece of a JSON body a difference quotes.</summary>
    private const int QuoteLength = 120;

    /// <summary>Null when <paramref name="got"/> matches <paramref name="expected"/>, else what differs, for people.</summary>
    public static string? Compare(byte[] expected, byte[] got, bool exact)
    {
        var header = GameProtocol.HeaderSize;
        if (!exact && expected.Length > header && got.Length > header && SameHeaderButLength(expected, got)
            && Json(expected) is { } recordedBody && Json(got) is { } gotBody)
        {
            using (recordedBody)
            using (gotBody)
            {
                return JsonElement.DeepEquals(recordedBody.RootElement, gotBody.RootElement)
                    ? null
                    : "differs as JSON: recorded " + Quote(expected) + ", got " + Quote(got) + " (message " + MessageId(got) + ")";
            }
        }
        return CompareBytes(expected, got);
    }

    public static int MessageId(byte[] frame) => frame.Length >= GameProtocol.HeaderSize ? GameProtocol.MessageId(frame) : -1;

    // The marker and every header byte after the length: a JSON body written in another order (or with
    // other blanks) may change the frame's length and nothing else of its header.
    private static bool SameHeaderButLength(byte[] expected, byte[] got) =>
        expected[0] == got[0] && expected.AsSpan(4, GameProtocol.HeaderSize - 4).SequenceEqual(got.AsSpan(4, GameProtocol.HeaderSize - 4));

    private static string? CompareBytes(byte[] expected, byte[] got)
    {
        var common = Math.Min(expected.Length, got.Length);
        for (var i = 0; i < common; i++)
        {
            if (expected[i] != got[i])
                return string.Format(CultureInfo.InvariantCulture, "differs at byte {0}: recorded 0x{1:X2}, got 0x{2:X2} ({3} bytes, message {4})",
                    i, expected[i], got[i], got.Length, MessageId(got));
        }
        return expected.Length == got.Length ? null : "has " + got.Length + " bytes, the recording " + expected.Length;
    }

    private static JsonDocument? Json(byte[] frame)
    {
        try
        {
            return JsonDocument.Parse(frame.AsMemory(GameProtocol.HeaderSize));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Quote(byte[] frame)
    {
        var text = Encoding.UTF8.GetString(frame, GameProtocol.HeaderSize, frame.Length - GameProtocol.HeaderSize);
        return text.Length <= QuoteLength ? text : text[..QuoteLength] + "...";
    }
}
