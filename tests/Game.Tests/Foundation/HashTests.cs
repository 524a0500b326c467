/*
 * Checks two 32-bit string hashes against known values and against simple reimplementations, and
 * the SHA-1 and MD5 helpers against known digests. The hashes consume whole UTF-16 units while the
 * digests work on UTF-8 bytes, so non-ASCII strings are what tells the two apart.
 */
using System.Numerics;
using Rotmarch.Engine;
using System.Text;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Tests.Foundation;

public class HashTests
{
    // Reference values computed independently over UTF-16 units with 64-bit arithmetic masked to 32 bits.
    private static uint RefFnv1(string s)
    {
        ulong h = 2166136261;
        // Multiplies first, then xors. For "a" the product is 0x050C5D1F, and xor with 0x61 gives
        // 0x050C5D7E. The product stays below 2^57, so it cannot overflow before the mask.
        foreach (var c in s) h = ((h * 16777619) & 0xFFFFFFFF) ^ c;
        return (uint)h;
    }

    private static uint RefModFnv(string s)
    {
        ulong h = 2166136261;
        // Here the xor comes before the multiplication, the reverse of RefFnv1, and a final round
        // of shifts follows. Left shifts and additions need masking; right shifts cannot exceed 32
        // bits.
        foreach (var c in s) h = ((h ^ c) * 16777619) & 0xFFFFFFFF;
        h = (h + (h << 13)) & 0xFFFFFFFF;
        h ^= h >> 7;
        h = (h + (h << 3)) & 0xFFFFFFFF;
        h ^= h >> 17;
        h = (h + (h << 5)) & 0xFFFFFFFF;
        return (uint)h;
    }

    [Theory]
    [InlineData("", unchecked((int)0x811C9DC5))]
    [InlineData("a", unchecked((int)0x050C5D7E))]
    public void FnvKnownValues(string s, int expected) => Assert.Equal(expected, FNVHash.CalcFNVHash(s));

    [Fact]
    public void ModFnvOfAbc() => Assert.Equal(0x02062503, FNVHash.CalcModFNVHash("abc"));

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("WeaponSettings_M4ver2")]
    [InlineData("Ωmega ščř")]
    [InlineData("\U0001F600")]
    public void BothHashesMatchAnIndependentComputation(string s)
    {
        Assert.Equal(unchecked((int)RefFnv1(s)), FNVHash.CalcFNVHash(s));
        Assert.Equal(unchecked((int)RefModFnv(s)), FNVHash.CalcModFNVHash(s));
    }

    [Fact]
    public void UnitsAboveFFAreHashedWhole()
    {
        var s = "\u0159";   // one unit, two UTF-8 bytes
        // Latin-1 maps each byte to one char, so this string feeds the hash byte by byte. A
        // different result shows that 0x0159 went in as a single unit.
        var bytesAsText = Encoding.Latin1.GetString(Encoding.UTF8.GetBytes(s));
        Assert.NotEqual(FNVHash.CalcFNVHash(bytesAsText), FNVHash.CalcFNVHash(s));
        var utf16Bytes = Encoding.Latin1.GetString(Encoding.Unicode.GetBytes(s));
        Assert.NotEqual(FNVHash.CalcFNVHash(utf16Bytes), FNVHash.CalcFNVHash(s));
    }

    [Theory]
    [InlineData("", "DA39A3EE5E6B4B0D3255BFEF95601890AFD80709", "D495655882F9D46F63A4F23FEACB0C09")]
    [InlineData("abc", "A9993E364706816ABA3E25717850C26C9CD0D89D", "90DAD17FCFF9DC007EECF3757E79146E")]
    public void DigestsAreUpperCaseHex(string input, string sha1, string md5)
    {
        Assert.Equal(sha1, CryptoUtils.CalcSHA1Hash(input));
        Assert.Equal(md5, CryptoUtils.CalcMD5Hash(input));
        Assert.Equal(Convert.FromHexString(md5), CryptoUtils.CalcMD5HashAsBytes(input));
    }

    [Fact]
    public void DigestsUseUtf8()
    {
        // SHA-1 of the two UTF-8 bytes C3 A9 ("é").
        Assert.Equal(Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(new byte[] { 0xC3, 0xA9 })), CryptoUtils.CalcSHA1Hash("é"));
    }
}
