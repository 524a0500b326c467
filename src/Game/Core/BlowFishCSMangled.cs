/*
 * Turns save text into hexadecimal cipher text and back. A constructor copies the constant tables,
 * mixes the key into the P-array and then runs the cipher on its own output to replace P and the
 * boxes. Each later call pads its input to 8-byte blocks and passes them one by one through xl_par
 * and xr_par. Those two fields are shared by all operations, so an instance can't serve two calls
 * at once. The byte-array CBC calls need a vector set first, while the string forms set it
 * themselves.
 */
using System.Security.Cryptography;
using System.Text;

namespace Rotmarch.Game.Core.BlowFishCSMangled;

/// <summary>
/// The save cipher: a 64-bit Feistel block cipher of 16 rounds with an 18-word P-array and four 256-word S-boxes,
/// with its own constant tables and round function, in CBC mode. Saves written with one set of tables, round
/// function and key-schedule order can only be read with the same set: none of them may ever change.
/// </summary>
public class BlowFish
{
    private readonly RandomNumberGenerator randomSource;
    private uint[] bf_s0 = null!;
    private uint[] bf_s1 = null!;
    private uint[] bf_s2 = null!;
    private uint[] bf_s3 = null!;
    private uint[] bf_P = null!;
    private byte[] key = null!;
    /// <summary>
    /// The two halves of the current block: SetBlock fills them, encipher or decipher changes them
    /// in place, GetBlock writes them out. Key setup also relies on them keeping their values
    /// between calls.
    /// </summary>
    private uint xl_par;
    private uint xr_par;
    private byte[] InitVector = new byte[8];
    private bool IVSet;
    /// <summary>
    /// Selects the byte order in SetBlock and GetBlock; text has to be deciphered with the setting
    /// it was enciphered with.
    /// </summary>
    private bool nonStandardMethod;

    public BlowFish(string hexKey)
    {
        randomSource = RandomNumberGenerator.Create();
        SetupKey(HexToByte(hexKey));
    }

    public BlowFish(byte[] cipherKey)
    {
        randomSource = RandomNumberGenerator.Create();
        SetupKey(cipherKey);
    }

    /// <summary>
    /// Copied on the way in and out, so a caller who changes the array afterwards doesn't change
    /// the vector.
    /// </summary>
    public byte[] IV
    {
        get => (byte[])InitVector.Clone();
        set
        {
            if (value is null || value.Length != 8) throw new ArgumentException("Invalid IV size.");
            InitVector = (byte[])value.Clone();
            IVSet = true;
        }
    }

    public bool NonStandard
    {
        get => nonStandardMethod;
        set => nonStandardMethod = value;
    }

    public byte[] SetRandomIV()
    {
        var iv = new byte[8];
        randomSource.GetBytes(iv);
        InitVector = iv;
        IVSet = true;
        return (byte[])iv.Clone();
    }

    /// <summary>Enciphers under a fresh random vector, written in front of the cipher text.</summary>
    public string Encrypt_CBC(string pt)
    {
        // Must come first: the vector written in front has to be the one the CBC pass starts from.
        SetRandomIV();
        return ByteToHex(InitVector) + ByteToHex(Encrypt_CBC(Encoding.ASCII.GetBytes(pt)));
    }

    /// <summary>Takes the vector from the first 16 digits; the text's padding and any NUL inside it are dropped.</summary>
    public string Decrypt_CBC(string ct)
    {
        if (ct.Length < 16) throw new FormatException("cipher text shorter than its vector");
        // 16 digits give the 8 bytes the setter demands; the vector stays set on this instance
        // afterwards.
        IV = HexToByte(ct.Substring(0, 16));
        var plain = Decrypt_CBC(HexToByte(ct.Substring(16)));
        return Encoding.ASCII.GetString(plain).Replace("\0", "");
    }

    public byte[] Encrypt_CBC(byte[] pt) => Crypt_CBC(pt, false);

    public byte[] Decrypt_CBC(byte[] ct) => Crypt_CBC(ct, true);

    public byte[] Encrypt_ECB(byte[] pt) => Crypt_ECB(pt, false);

    public byte[] Decrypt_ECB(byte[] ct) => Crypt_ECB(ct, true);

    private void SetupKey(byte[] cipherKey)
    {
        // Cloned because the key is mixed in place, while the static tables are shared by all
        // instances.
        bf_P = (uint[])s_InitP.Clone();
        bf_s0 = (uint[])s_InitS0.Clone();
        bf_s1 = (uint[])s_InitS1.Clone();
        bf_s2 = (uint[])s_InitS2.Clone();
        bf_s3 = (uint[])s_InitS3.Clone();
        if (cipherKey.Length > 56) throw new ArgumentException("Key too long. 56 bytes required.");
        if (cipherKey.Length == 0) throw new ArgumentException("Key empty.");
        key = (byte[])cipherKey.Clone();
        var n = key.Length;
        var j = 0;
        for (var i = 0; i < 18; i++)
        {
            // The key is read as a ring of big-endian words. A 3-byte key gives bytes 0, 1, 2, 0
            // for the first word; j then becomes 4 % 3 = 1, so the next word starts at byte 1.
            var w = ((uint)key[j % n] << 24) | ((uint)key[(j + 1) % n] << 16) | ((uint)key[(j + 2) % n] << 8) | key[(j + 3) % n];
            bf_P[i] ^= w;
            j = (j + 4) % n;
        }
        // The chain starts from a zero block and is not reset again: each encipher call takes the
        // previous result as input and already uses the P words replaced so far. Changing the
        // order of these steps changes the whole schedule.
        xl_par = 0;
        xr_par = 0;
        for (var i = 0; i < 18; i += 2)
        {
            encipher();
            bf_P[i] = xl_par;
            bf_P[i + 1] = xr_par;
        }
        // The boxes are refilled in this cipher's own order: 2, 0, 3, 1.
        FillBox(bf_s2);
        FillBox(bf_s0);
        FillBox(bf_s3);
        FillBox(bf_s1);
    }

    /// <summary>
    /// Makes 128 encipher calls that continue the chain from the halves left by the caller. F reads
    /// the box while it is being filled, so later pairs depend on earlier ones.
    /// </summary>
    private void FillBox(uint[] box)
    {
        for (var i = 0; i < 256; i += 2)
        {
            encipher();
            box[i] = xl_par;
            box[i + 1] = xr_par;
        }
    }

    /// <summary>
    /// One round: mixes the box words chosen by the four bytes of b, then XORs in P[n] and the
    /// other half a. Because a enters by XOR only, repeating the round with the same b and n undoes
    /// it, which is how decipher can use the same function. The sums rely on 32-bit wrap-around.
    /// </summary>
    private uint F(uint a, uint b, int n)
    {
        var s0 = bf_s0[b >> 24];
        var s1 = bf_s1[(b >> 16) & 0xff];
        var s2 = bf_s2[(b >> 8) & 0xff];
        var s3 = bf_s3[b & 0xff];
        var mix = ((s0 ^ s1) + (s2 ^ (s3 << 7))) ^ (s0 + s3);
        return mix ^ bf_P[n] ^ a;
    }

    /// <summary>
    /// P[0] goes in before the rounds, P[1] to P[16] serve one round each, and P[17] goes in at the
    /// end. The halves leave swapped, which decipher expects.
    /// </summary>
    private void encipher()
    {
        var l = xl_par ^ bf_P[0];
        var r = xr_par;
        for (var i = 0; i < 16; i += 2)
        {
            r = F(r, l, i + 1);
            l = F(l, r, i + 2);
        }
        xl_par = r ^ bf_P[17];
        xr_par = l;
    }

    /// <summary>
    /// Runs encipher's steps backwards, taking P from 17 down to 0. The swapped halves make its
    /// first round undo encipher's last one, the round with P[16].
    /// </summary>
    private void decipher()
    {
        var l = xl_par ^ bf_P[17];
        var r = xr_par;
        for (var i = 16; i > 0; i -= 2)
        {
            r = F(r, l, i);
            l = F(l, r, i - 1);
        }
        xl_par = r ^ bf_P[0];
        xr_par = l;
    }

    /// <summary>
    /// For bytes 01 to 08 the standard order gives xl_par 0x01020304 and xr_par 0x05060708; the
    /// other gives xr_par 0x04030201 and xl_par 0x08070605.
    /// </summary>
    private void SetBlock(byte[] buf, int offset)
    {
        if (nonStandardMethod)
        {
            xr_par = (uint)(buf[offset] | buf[offset + 1] << 8 | buf[offset + 2] << 16 | buf[offset + 3] << 24);
            xl_par = (uint)(buf[offset + 4] | buf[offset + 5] << 8 | buf[offset + 6] << 16 | buf[offset + 7] << 24);
        }
        else
        {
            xl_par = (uint)(buf[offset] << 24 | buf[offset + 1] << 16 | buf[offset + 2] << 8 | buf[offset + 3]);
            xr_par = (uint)(buf[offset + 4] << 24 | buf[offset + 5] << 16 | buf[offset + 6] << 8 | buf[offset + 7]);
        }
    }

    /// <summary>
    /// The exact inverse of SetBlock for the same setting; the two have to change together.
    /// </summary>
    private void GetBlock(byte[] buf, int offset)
    {
        uint first = nonStandardMethod ? xr_par : xl_par, second = nonStandardMethod ? xl_par : xr_par;
        if (nonStandardMethod)
        {
            for (var k = 0; k < 4; k++)
            {
                buf[offset + k] = (byte)(first >> (8 * k));
                buf[offset + 4 + k] = (byte)(second >> (8 * k));
            }
        }
        else
        {
            for (var k = 0; k < 4; k++)
            {
                buf[offset + k] = (byte)(first >> (24 - 8 * k));
                buf[offset + 4 + k] = (byte)(second >> (24 - 8 * k));
            }
        }
    }

    /// <summary>
    /// Rounds up to whole blocks with zero bytes: 13 bytes become 16, 16 stay 16 and 0 stay 0. The
    /// original length isn't recorded, so deciphering returns the padded length. The copy also
    /// keeps the caller's array unchanged by the in-place work.
    /// </summary>
    private static byte[] Padded(byte[] text)
    {
        var buf = new byte[(text.Length + 7) / 8 * 8];
        Buffer.BlockCopy(text, 0, buf, 0, text.Length);
        return buf;
    }

    private byte[] Crypt_ECB(byte[] text, bool decrypt)
    {
        var buf = Padded(text);
        for (var o = 0; o < buf.Length; o += 8)
        {
            SetBlock(buf, o);
            if (decrypt) decipher(); else encipher();
            GetBlock(buf, o);
        }
        return buf;
    }

    private byte[] Crypt_CBC(byte[] text, bool decrypt)
    {
        if (!IVSet) throw new InvalidOperationException("IV not set.");
        var buf = Padded(text);
        // A copy, because chain is overwritten per block while InitVector must stay the start
        // value for the next call.
        var chain = (byte[])InitVector.Clone();
        var copy = new byte[8];
        for (var o = 0; o < buf.Length; o += 8)
        {
            if (decrypt)
            {
                // The cipher block is kept before it is overwritten in place, since the next block
                // is XORed with it.
                Buffer.BlockCopy(buf, o, copy, 0, 8);
                SetBlock(buf, o);
                decipher();
                GetBlock(buf, o);
                for (var k = 0; k < 8; k++) buf[o + k] ^= chain[k];
                Buffer.BlockCopy(copy, 0, chain, 0, 8);
            }
            else
            {
                for (var k = 0; k < 8; k++) buf[o + k] ^= chain[k];
                SetBlock(buf, o);
                encipher();
                GetBlock(buf, o);
                Buffer.BlockCopy(buf, o, chain, 0, 8);
            }
        }
        return buf;
    }

    public static string ByteToHex(byte[] bytes)
    {
        var sb = new StringBuilder(bytes.Length * 2);
        foreach (var b in bytes) sb.Append(s_Digits[b >> 4]).Append(s_Digits[b & 15]);
        return sb.ToString();
    }

    private const string s_Digits = "0123456789abcdef";

    /// <summary>Lenient: letters count 10..35 in either case, other characters 0, an odd last character is ignored.</summary>
    public static byte[] HexToByte(string hex)
    {
        var result = new byte[hex.Length / 2];
        // "1f" gives 16 * 1 + 15 = 31. Letters past f can exceed a byte and are cut to the low 8
        // bits: "zz" gives 595, stored as 83.
        for (var i = 0; i < result.Length; i++) result[i] = (byte)(16 * Digit(hex[2 * i]) + Digit(hex[2 * i + 1]));
        return result;
    }

    private static int Digit(char c)
    {
        if (c >= '0' && c <= '9') return c - '0';
        if (c >= 'a' && c <= 'z') return c - 'a' + 10;
        if (c >= 'A' && c <= 'Z') return c - 'A' + 10;
        return 0;
    }

    // The constant tables: words of a fixed 64-bit generator (SplitMix64 from this cipher's own seed), in the
    // order P, S0, S1, S2, S3. They are part of the save format.
    private static readonly uint[] s_InitP;
    private static readonly uint[] s_InitS0;
    private static readonly uint[] s_InitS1;
    private static readonly uint[] s_InitS2;
    private static readonly uint[] s_InitS3;

    static BlowFish()
    {
        // One state runs through all five tables, so the length and position of each table decide
        // the words of those after it.
        var state = 0x526F746D61726368UL;
        s_InitP = Table(18, ref state);
        s_InitS0 = Table(256, ref state);
        s_InitS1 = Table(256, ref state);
        s_InitS2 = Table(256, ref state);
        s_InitS3 = Table(256, ref state);
    }

    private static uint[] Table(int n, ref ulong state)
    {
        var t = new uint[n];
        for (var i = 0; i < n; i++)
        {
            state += 0x9E3779B97F4A7C15UL;
            var z = state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            // Only the upper half of each 64-bit result is used.
            t[i] = (uint)(z >> 32);
        }
        return t;
    }
}
