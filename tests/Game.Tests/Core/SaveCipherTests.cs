/*
 * Pins the stored form of a save: 16 hex digits of an eight-byte vector, then the hex of the
 * Blowfish blocks chained from it. The string overload of Encrypt_CBC draws a new vector and puts
 * it in front, while the byte overload uses the IV already set and returns the blocks alone.
 * Decrypt_CBC on a string takes the vector from the text, so a cipher with the same key is all it
 * needs. Fixed keys, vectors and answers guard saves already on disk against a change in the
 * algorithm.
 */
using System.Text;
using Rotmarch.Game.Core;
using Rotmarch.Game.Core.BlowFishCSMangled;

namespace Rotmarch.Game.Tests.Core;

public class SaveCipherTests
{
    /// <summary>
    /// The vector is state of this shared object, so tests that expect exact bytes set IV first or
    /// build a cipher of their own.
    /// </summary>
    private static readonly BlowFish s_Cipher = new(CoreSettings.DEFAULT_SAVE_KEY);

    [Fact]
    public void RandomAsciiDocumentsOfEveryLengthRoundTrip()
    {
        // The fixed seed makes a failing text come back on the next run.
        var rng = new System.Random(7);
        for (var length = 0; length <= 40; length++)
        {
            var sb = new StringBuilder();
            // Gives codes 1 to 127: NUL is left out because deciphering drops it, and higher codes
            // because they would become question marks.
            for (var i = 0; i < length; i++) sb.Append((char)rng.Next(1, 128));
            var text = sb.ToString();
            var stored = s_Cipher.Encrypt_CBC(text);
            Assert.Matches("^[0-9a-f]*$", stored);
            // 16 digits for the vector and 16 for each started block: length 9 gives 16 + 2 * 16 =
            // 48, length 0 gives the vector alone.
            Assert.Equal(16 + (length + 7) / 8 * 16, stored.Length);
            Assert.Equal(text, s_Cipher.Decrypt_CBC(stored));
        }
    }

    [Fact]
    public void EightBytesStayOneBlockNineTakeTwo()
    {
        // A full block gets no extra padding block.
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
        // The vector feeds the first block, so equal texts differ in their blocks too, not just in
        // the prefix.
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
        // The byte overload returns no vector, so it is put in front by hand to make a readable
        // stored text.
        var stored = BlowFish.ByteToHex(iv) + BlowFish.ByteToHex(s_Cipher.Encrypt_CBC(plain));
        // Five bytes go in and four characters come out: a NUL inside a text is lost.
        Assert.Equal("abcd", s_Cipher.Decrypt_CBC(stored));
    }

    [Fact]
    public void NonAsciiBecomesAQuestionMark()
    {
        // Callers must escape such characters before encrypting, as the player record's JSON
        // writer does.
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
        // The text has seven characters, so one block of 16 digits follows the vector.
        Assert.Equal(Stored, BlowFish.ByteToHex(fixedIv) + cipherHex);
        Assert.Equal("{\"v\":2}", new BlowFish(CoreSettings.DEFAULT_SAVE_KEY).Decrypt_CBC(Stored));
    }

    // Known answers of this build's key set-up and block function: a changed table, round function or key cycle
    // makes every stored save unreadable, so each is pinned here. Keys of 1, 16 and 56 bytes (the longest allowed).
    [Theory]
    [InlineData("ab", "0000000000000000", "3ae24e90cb991e63")]
    [InlineData("00112233445566778899aabbccddeeff", "0000000000000000", "fa86ba17a7a587c3")]
    [InlineData("00112233445566778899aabbccddeeff", "ffffffffffffffff", "9b63e7f17ec735df")]
    [InlineData("000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f202122232425262728292a2b2c2d2e2f3031323334353637", "0123456789abcdef", "9a9fa8310eee516d")]
    public void KeySetUpAndBlockKnownAnswers(string hexKey, string blockHex, string expected)
    {
        var c = new BlowFish(hexKey);
        var block = BlowFish.HexToByte(blockHex);
        // A single block without a vector makes the answer depend on the key and the block
        // function alone.
        var enciphered = c.Encrypt_ECB(block);
        Assert.Equal(expected, BlowFish.ByteToHex(enciphered));
        Assert.Equal(blockHex, BlowFish.ByteToHex(c.Decrypt_ECB(enciphered)));
    }

    [Fact]
    public void KeysOver56BytesAreRefused()
    {
        var e = Assert.ThrowsAny<Exception>(() => new BlowFish(new byte[57]));
        Assert.Equal("Key too long. 56 bytes required.", e.Message);
    }

    // The block boundaries of the chaining: 8 bytes stay one block, 9 take two, and each block feeds the next.
    [Theory]
    [InlineData("{\"a\":12}", "df9ca7c723155d8c")]
    [InlineData("{\"a\":123}", "838b0f53f6720c868dc918a3d178f399")]
    [InlineData("{\"ab\":\"cdefghij\"}", "ea4befe45d14f6529d3cb6f7630589f905f4e84f8be24c89")]
    public void ChainingKnownAnswersAtBlockBoundaries(string text, string expected)
    {
        // With one vector for all cases, texts of 8, 9 and 17 characters give one, two and three
        // blocks.
        var iv = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 };
        var c = new BlowFish(CoreSettings.DEFAULT_SAVE_KEY) { IV = iv };
        var stored = BlowFish.ByteToHex(iv) + BlowFish.ByteToHex(c.Encrypt_CBC(Encoding.ASCII.GetBytes(text)));
        Assert.Equal("0102030405060708" + expected, stored);
        Assert.Equal(text, new BlowFish(CoreSettings.DEFAULT_SAVE_KEY).Decrypt_CBC(stored));
    }

    /// <summary>
    /// The results fit letters counting on past f and a sum cut to a byte: 1g is 16 + 16 = 32, zz
    /// is 35 * 16 + 35 = 595, which leaves 83. An odd last digit is dropped.
    /// </summary>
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
        // Throws wants exactly this exception type, where ThrowsAny also takes derived ones.
        Assert.Equal("Key too long. 56 bytes required.", Assert.Throws<ArgumentException>(() => new BlowFish(new byte[57])).Message);
        _ = new BlowFish(new byte[56]);
        Assert.Equal("Invalid IV size.", Assert.Throws<ArgumentException>(() => s_Cipher.IV = new byte[7]).Message);
        // A cipher built from key bytes has no vector until one is set.
        Assert.Equal("IV not set.", Assert.Throws<InvalidOperationException>(() => new BlowFish(new byte[] { 1 }).Encrypt_CBC(new byte[8])).Message);
        // Two bytes are too few to hold the eight-byte vector.
        Assert.Throws<FormatException>(() => s_Cipher.Decrypt_CBC("00ff"));
    }

    [Fact]
    public void DifferentKeysGiveDifferentTexts()
    {
        // Vector and plain bytes are the same for both, so only the key can make the results
        // differ.
        var iv = new byte[8];
        var a = new BlowFish("00000000000000000000000000000001") { IV = iv }.Encrypt_CBC(new byte[8]);
        var b = new BlowFish("00000000000000000000000000000002") { IV = iv }.Encrypt_CBC(new byte[8]);
        Assert.NotEqual(a, b);
        var ecb = new BlowFish(CoreSettings.DEFAULT_SAVE_KEY);
        Assert.Equal(new byte[8], ecb.Decrypt_ECB(ecb.Encrypt_ECB(new byte[8])));
    }
}
