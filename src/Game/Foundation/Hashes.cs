using System.Security.Cryptography;
using System.Text;

namespace Rotmarch.Game.Foundation;

/// <summary>32-bit FNV hashes over a text's UTF-16 code units (not its bytes).</summary>
public static class FNVHash
{
    private const uint OffsetBasis = 2166136261;
    private const uint Prime = 16777619;

    public static int CalcFNVHash(string str)
    {
        var h = OffsetBasis;
        foreach (var u in str)
        {
            h = unchecked(h * Prime) ^ u;
        }
        return unchecked((int)h);
    }

    public static int CalcModFNVHash(string str)
    {
        var h = OffsetBasis;
        unchecked
        {
            foreach (var u in str) h = (h ^ u) * Prime;
            h += h << 13;
            h ^= h >> 7;
            h += h << 3;
            h ^= h >> 17;
            h += h << 5;
        }
        return unchecked((int)h);
    }
}

/// <summary>SHA-1 and MD5 digests of a text's UTF-8 bytes as upper-case hexadecimal.</summary>
public static class CryptoUtils
{
    public static string CalcSHA1Hash(string input) => Convert.ToHexString(SHA1.HashData(Encoding.UTF8.GetBytes(input)));

    public static string CalcMD5Hash(string input) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(input)));

    public static byte[] CalcMD5HashAsBytes(string input) => MD5.HashData(Encoding.UTF8.GetBytes(input));
}

/// <summary>A display name and tooltip for editor tools; the game itself never reads it.</summary>
[AttributeUsage(AttributeTargets.All, AllowMultiple = false)]
public sealed class DisplayNameAttribute : Attribute
{
    public DisplayNameAttribute(string DisplayName) : this(DisplayName, "") { }

    public DisplayNameAttribute(string DisplayName, string ToolTip)
    {
        this.DisplayName = DisplayName;
        this.ToolTip = ToolTip;
    }

    public string DisplayName { get; set; }

    public string ToolTip { get; set; }
}
