using Assets.Script.Lua;

namespace Shell.Tests.Lua;

public sealed class Rc4VectorTests
{
    // RFC 6229: the first 16 bytes of the key stream (offset 0) for each key.
    [Theory]
    [InlineData("0102030405", "b2396305f03dc027ccc3524a0a1118a8")]
    [InlineData("01020304050607", "293f02d47f37c9b633f2af5285feb46b")]
    [InlineData("0102030405060708", "97ab8a1bf0afb96132f2f67258da15a8")]
    [InlineData("0102030405060708090a", "ede3b04643e586cc907dc21851709902")]
    [InlineData("0102030405060708090a0b0c0d0e0f10", "9ac7cc9a609d1ef7b2932899cde41b97")]
    [InlineData("833222772a", "80ad97bdc973df8a2e879e92a497efda")]
    [InlineData("c109163908ebe51debb46227c6cc8b37641910833222772a", "54b64e6b5a20b5e2ec84593dc7989da7")]
    public void The_key_stream_matches_the_published_vectors(string keyHex, string streamHex)
    {
        var stream = new byte[16];
        Rc4.Transform(Convert.FromHexString(keyHex), stream);
        Assert.Equal(streamHex, Convert.ToHexStringLower(stream));
    }

    [Fact]
    public void Offsets_past_the_start_continue_the_stream_and_an_empty_key_is_refused()
    {
        // RFC 6229, key 0x0102030405 at offsets 240 and 4096.
        var stream = new byte[4096 + 16];
        Rc4.Transform(Convert.FromHexString("0102030405"), stream);
        Assert.Equal("28cb1132c96ce286421dcaadb8b69eae", Convert.ToHexStringLower(stream.AsSpan(240, 16)));
        Assert.Equal("ff25b58995996707e51fbdf08b34d875", Convert.ToHexStringLower(stream.AsSpan(4096, 16)));
        Assert.Throws<ArgumentException>(() => Rc4.Encrypt_utf8("", "x"));
        Assert.Equal("Plaintext", Rc4.Decrypt("Key", Rc4.Encrypt("Key", "Plaintext")));
    }
}
