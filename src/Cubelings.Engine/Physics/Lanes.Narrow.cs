using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Cubelings.Engine;

/// <summary>What the broadphase's sweep adds to the lanes: whole-bit compares and packing the hits.</summary>
internal partial interface ILanes<T>
{
    /// <summary>Lanes whose bits are the same, as integers (so -0 is not 0 and NaNs compare).</summary>
    static abstract T SameBits(T a, T b);

    /// <summary>Writes the lanes whose <paramref name="bits"/> are set to the front of <see cref="Count"/> floats at <paramref name="at"/>.</summary>
    static abstract void Compress(T values, int bits, ref float at);
}

internal partial struct Float8
{
    // For each eight-bit mask, the lanes whose bit is set, in order (then zeros): a compress by permute.
    private static readonly int[] Pick = MakePick();

    private static int[] MakePick()
    {
        var t = new int[256 * 8];
        for (var m = 0; m < 256; m++)
        {
            for (int l = 0, o = 0; l < 8; l++)
            {
                if ((m >> l & 1) != 0) t[m * 8 + o++] = l;
            }
        }
        return t;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Float8 SameBits(Float8 a, Float8 b) => new(Vector256.Equals(a.V.AsInt32(), b.V.AsInt32()).AsSingle());

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Compress(Float8 values, int bits, ref float at)
    {
        var pick = Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(Pick), (nuint)(bits * 8));
        (Avx2.IsSupported ? Avx2.PermuteVar8x32(values.V, pick) : Vector256.Shuffle(values.V, pick)).StoreUnsafe(ref at);
    }
}

internal partial struct Float4
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Float4 SameBits(Float4 a, Float4 b) => new(Vector128.Equals(a.V.AsInt32(), b.V.AsInt32()).AsSingle());

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Compress(Float4 values, int bits, ref float at)
    {
        // Each lane stored where the next kept one goes: no branch per lane.
        var o = 0;
        for (var l = 0; l < 4; l++)
        {
            Unsafe.Add(ref at, o) = values.V.GetElement(l);
            o += (bits >> l) & 1;
        }
    }
}

internal partial struct Float1
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Float1 SameBits(Float1 a, Float1 b) => Mask(ToBits(a) == ToBits(b));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Compress(Float1 values, int bits, ref float at) => at = values.V;
}
