using System.Text;
using Rotmarch.Game.Core;
using Rotmarch.Game.Core.BlowFishCSMangled;

namespace Rotmarch.Game.Tests.Core;

public class SaveCipherTests
{
    private static readonly BlowFish s_Cipher = new(CoreSettings.DEFAULT_SAVE_KEY);

    [Fact]
    public void RandomAsciiDocumentsOfEveryLengthRoundTrip()
    {
        var rng = new System.Random(7);
        for (var length = 0; length <= 40; length++)
        {
            var sb = new StringBuilder();
            for (var i = 0; i < length; i++) sb.Append((char)rng.Next(1, 128));
            var text = sb.ToString();
            var stored = s_Cipher.Encrypt_CBC(text);
            Assert.Matches("^[0-9a-f]*$", stored);
            Assert.Equal(16 + (length + 7) / 8 * 16, stored.Length);
            Assert.Equal(text, s_Cipher.Decrypt_CBC(stored));
        }
    }

    [Fact]
    public void EightBytesStayOneBlockNineTakeTwo()
    {
        Assert.Equal(8, s_Cipher.Encrypt_CBC(Encoding.ASCII.GetBytes(new string('x', 8))).Length);
        s_Cipher.SetRandomIV();
        Assert.Equal(16, s_Cipher.Encrypt_CBC(Encoding.ASCII.GetBytes(new string('x', 9))).Length);
    }

    [Fact]
    public void EveryEncryptionDrawsAFreshVectorAndTheStoredOneDecides()
    {
        var a = s_Cipher.Encrypt_CBC("{\"a\":1}");
        var b = s_Cipher.Encrypt_CBC("{\"a\":1}");
        Assert.NotEqual(a.Substring(0, 16), b.Substring(0, 16));
        Assert.NotEqual(a.Substring(16), b.Substring(16));
        Assert.Equal(s_Cipher.Decrypt_CBC(a), s_Cipher.Decrypt_CBC(b));
        // Another cipher object of the same key reads it: nothing of the run's state is needed.
        Assert.Equal("{\"a\":1}", new BlowFish(CoreSettings.DEFAULT_SAVE_KEY).Decrypt_CBC(a));
    }

    [Fact]
    public void DecipheringDropsEveryNul()
    {
        var iv = new byte[8];
        s_Cipher.IV = iv;
        var plain = Encoding.ASCII.GetBytes("ab\0cd");
        var stored = BlowFish.ByteToHex(iv) + BlowFish.ByteToHex(s_Cipher.Encrypt_CBC(plain));
        Assert.Equal("abcd", s_Cipher.Decrypt_CBC(stored));
    }

    [Fact]
    public void NonAsciiBecomesAQuestionMark()
    {
        Assert.Equal("caf?", s_Cipher.Decrypt_CBC(s_Cipher.Encrypt_CBC("café")));
    }

    /// <summary>A text stored by this cipher with the shipped key: every later build must read it.</summary>
    private const string Stored = "0011223344556677126f6c3b853fa173";

    [Fact]
    public void TextsStoredByEarlierBuildsStillDecode()
    {
        var fixedIv = new byte[] { 0x00, 0x11, 0x22, 0x33, 0x44, 0x55, 0x66, 0x77 };
        var c = new BlowFish(CoreSettings.DEFAULT_SAVE_KEY) { IV = fixedIv };
        var cipherHex = BlowFish.ByteToHex(c.Encrypt_CBC(Encoding.ASCII.GetBytes("{\"v\":2}")));
        Assert.Equal(Stored, BlowFish.ByteToHex(fixedIv) + cipherHex);
        Assert.Equal("{\"v\":2}", new BlowFish(CoreSettings.DEFAULT_SAVE_KEY).Decrypt_CBC(Stored));
    }

    [Theory]
    [InlineData("1g", new byte[] { 32 })]
    [InlineData("zz", new byte[] { 83 })]
    [InlineData("ZZ", new byte[] { 83 })]
    [InlineData("ff0", new byte[] { 255 })]
    [InlineData("-!", new byte[] { 0 })]
    [InlineData("", new byte[0])]
    public void HexReadingIsLenient(string hex, byte[] bytes) => Assert.Equal(bytes, BlowFish.HexToByte(hex));

    [Fact]
    public void KeyAndVectorErrors()
    {
        Assert.Equal("Key too long. 56 bytes required.", Assert.Throws<ArgumentException>(() => new BlowFish(new byte[57])).Message);
        _ = new BlowFish(new byte[56]);
        Assert.Equal("Invalid IV size.", Assert.Throws<ArgumentException>(() => s_Cipher.IV = new byte[7]).Message);
        Assert.Equal("IV not set.", Assert.Throws<InvalidOperationException>(() => new BlowFish(new byte[] { 1 }).Encrypt_CBC(new byte[8])).Message);
        Assert.Throws<FormatException>(() => s_Cipher.Decrypt_CBC("00ff"));
    }

    [Fact]
    public void DifferentKeysGiveDifferentTexts()
    {
        var iv = new byte[8];
        var a = new BlowFish("00000000000000000000000000000001") { IV = iv }.Encrypt_CBC(new byte[8]);
        var b = new BlowFish("00000000000000000000000000000002") { IV = iv }.Encrypt_CBC(new byte[8]);
        Assert.NotEqual(a, b);
        var ecb = new BlowFish(CoreSettings.DEFAULT_SAVE_KEY);
        Assert.Equal(new byte[8], ecb.Decrypt_ECB(ecb.Encrypt_ECB(new byte[8])));
    }
}
