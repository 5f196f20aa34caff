/*
 * Pins down which bytes JsonText accepts: complete JSON whose strings and member names all decode
 * to text. Check answers null for good input and a reason otherwise, while Parse returns a
 * document or null and hands the reason out. Inputs are written as C# text and turned into bytes
 * by the Bytes helper, which can place a byte in them that UTF-8 never contains.
 */
using System.Text;
using Platform.IO;

namespace Platform.Tests.IO;

public sealed class JsonTextTests
{
    // Texts are written with "<FF>" for a raw 0xFF byte; everything else is UTF-8.
    [Theory]
    [InlineData("""{"a":"plain","b":["é",1,true,null]}""", null)]
    [InlineData("""{"pair":"\ud83d\ude00","escaped \"name\"":"\u00e9\n"}""", null)]
    [InlineData("""{"a":"<FF>"}""", "a string at byte 5 is not valid UTF-8")]
    [InlineData("""{"<FF>":1}""", "a member name at byte 1 is not valid UTF-8")]
    [InlineData("""{"a":"\n<FF>"}""", "a string at byte 5 is not valid UTF-8")]   // escaped text with a bad byte
    [InlineData("""{"\ud800":1}""", "a member name at byte 1 is not valid UTF-8 or holds an unpaired surrogate escape")]
    [InlineData("""["ok","\udc00x"]""", "a string at byte 6 is not valid UTF-8 or holds an unpaired surrogate escape")]
    [InlineData("""["\ud800\ud800"]""", "unpaired surrogate")]                       // two high halves are no pair
    [InlineData("""{"a":1""", "not valid JSON")]
    [InlineData("""{"a":1} x""", "not valid JSON")]
    public void Every_string_and_member_name_must_decode(string text, string? reason)
    {
        // Offsets in the reasons count from zero and point at the opening quote: in {"a":"<FF>"}
        // the first five bytes are 0 to 4, so the value is at byte 5.
        var error = JsonText.Check(Bytes(text));

        if (reason == null)
            Assert.Null(error);
        else
            Assert.Contains(reason, error);
    }

    [Fact]
    public void Long_escaped_strings_are_checked_whole()
    {
        // Each escape is six bytes, so the string body is 2400 bytes long. The bad text differs
        // only by a lone surrogate at its very end, which a check that stopped early would miss.
        var good = "[\"" + string.Concat(Enumerable.Repeat("\\u00e9", 400)) + "\"]";
        var bad = "[\"" + string.Concat(Enumerable.Repeat("\\u00e9", 400)) + "\\ud800\"]";

        Assert.Null(JsonText.Check(Bytes(good)));
        Assert.Contains("unpaired surrogate", JsonText.Check(Bytes(bad)));
    }

    [Fact]
    public void The_first_value_alone_is_checked_when_asked()
    {
        // What follows the first value is ignored, but that value must still be complete and
        // decodable.
        Assert.Null(JsonText.Check(Bytes("""{"a":1} and more"""), firstValueOnly: true));
        Assert.Null(JsonText.Check(Bytes("""7 8"""), firstValueOnly: true));
        Assert.Contains("not valid UTF-8", JsonText.Check(Bytes("""["<FF>"] x"""), firstValueOnly: true));
        Assert.Contains("unpaired surrogate", JsonText.Check(Bytes("\"\\ud800\" x"), firstValueOnly: true));
        Assert.Contains("not valid JSON", JsonText.Check(Bytes("""{"a":[1"""), firstValueOnly: true));
    }

    [Fact]
    public void Parse_gives_a_document_whose_strings_all_read_or_the_reason()
    {
        using (var document = JsonText.Parse(Bytes("""{"k":"v"}"""), out var none))
        {
            Assert.Null(none);
            Assert.Equal("v", document!.RootElement.GetProperty("k").GetString());
        }
        Assert.Null(JsonText.Parse(Bytes("""{"k":"<FF>"}"""), out var reason));
        Assert.Contains("not valid UTF-8", reason);
    }

    private static byte[] Bytes(string text)
    {
        var parts = text.Split("<FF>");
        var bytes = new List<byte>();
        for (var i = 0; i < parts.Length; i++)
        {
            // Split returns one part more than there are markers, so the raw byte goes before
            // every part but the first.
            if (i > 0)
                bytes.Add(0xFF);
            bytes.AddRange(Encoding.UTF8.GetBytes(parts[i]));
        }
        return bytes.ToArray();
    }
}
