namespace Rotmarch.Game.Cloud;

/// <summary>
/// The request hash the service checks on account creation and password resets. Its constants ship in every client,
/// so it proves nothing about who sent a request; the service rate-limits those commands instead. Shared as source
/// with the service, which computes the same value.
/// </summary>
#if ROTMARCH_CLOUD_SERVER
internal
#else
public
#endif
static class SecretHash
{
    private const long Seed = unchecked((long)0x6A09E667F3BCC909);
    private const long Seed2 = unchecked((long)0xBB67AE8584CAA73B);
    private const long FnvPrime = 0x100000001B3;
    private const long PreMul = unchecked((long)0x9E3779B97F4A7C15);
    private const long MulB = unchecked((long)0xC2B2AE3D27D4EB4F);
    private const long MulA = unchecked((long)0x165667B19E3779F9);
    private const long MixMul = unchecked((long)0xFF51AFD7ED558CCD);
    private const long MixMask1 = 0x3C6EF372FE94F82B;
    private const long MixMask2 = unchecked((long)0xA54FF53A5F1D36F1);
    private const long StepMul = 0x5851F42D4C957F2D;
    private const long StepAdd = 0x14057B7EF767814F;
    private const long RoundMul = unchecked((long)0xC4CEB9FE1A85EC53);
    private const int PreRounds = 3;
    private const int StepRounds = 2;

    public static long Hash(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        unchecked
        {
            var pre = Seed;
            foreach (var b in bytes)
            {
                pre ^= b;
                pre *= FnvPrime;
            }
            pre *= PreMul;
            for (var i = 0; i < PreRounds; i++) pre = Round(pre, 33);

            var stateB = pre * MulB;
            var stateA = pre * MulA;
            var hash = Seed2;
            foreach (var b in bytes)
            {
                hash ^= Mix(b, stateB, stateA);
                hash = hash * StepMul + StepAdd;
                for (var i = 0; i < StepRounds; i++) hash = Round(hash, 29 + i * 4);
                stateA = stateB;
                stateB = hash;
            }
            return hash;
        }
    }

    private static long Mix(int b, long stateB, long stateA)
    {
        unchecked
        {
            var x = (b - stateA) ^ stateB;
            x ^= Shr(x, 17);
            x ^= MixMask1;
            x *= MixMul;
            x += stateB;
            x ^= Shr(x, 31) ^ MixMask2;
            x -= stateA * 3;
            return x;
        }
    }

    private static long Round(long x, int shift)
    {
        unchecked
        {
            x ^= Shr(x, shift);
            x *= RoundMul;
            return x;
        }
    }

    // A right shift that divides by a power of two rounding toward zero, so negative values shift the same on every
    // platform the service may run on.
    private static long Shr(long x, int n) => x / (1L << n);
}
