/*
 * Wraps int, uint, float and long values in structs that hold a masked word beside its mask.
 * Constructors, setters and successful parses draw a mask from one shared generator, and the data
 * getter undoes it with a second XOR. Comparison, hashing, printing and conversion to the plain
 * type go through that getter, so two holders of the same number match even though their stored
 * words differ. Copying a struct copies both words and draws no new mask.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Gritwheel.Game.Data;

/// <summary>
/// Number holders that never keep the plain value in memory: each write picks a fresh mask and stores the
/// value XOR the mask, so a memory scanner looking for the coin count finds nothing. All-zero bits read as 0.
/// </summary>
public static class RandomData
{
    /// <summary>
    /// Setting the lowest bit keeps the starting state from being zero, a state the shifts and XORs
    /// in NextMask could never leave.
    /// </summary>
    private static uint _seed = (uint)Environment.TickCount | 1u;

    /// <summary>A new non-zero mask (xorshift; speed matters more than quality here).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static uint NextMask()
    {
        uint x = _seed;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        // These three steps never turn a non-zero state into zero. The guard holds that rule
        // regardless, since a zero state would repeat forever and leave values unmasked.
        if (x == 0) x = 0x9E3779B9u;
        _seed = x;
        return x;
    }

    /// <summary>
    /// Takes two draws, the first for the high half, because a single 32-bit mask would leave the
    /// upper half of a long readable.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ulong NextMask64() => ((ulong)NextMask() << 32) | NextMask();

    /// <summary>Guarded 32-bit signed integer.</summary>
    public struct _INT : IEquatable<_INT>
    {
        /// <summary>
        /// With value 5 and mask 0xF0 this word is 0xF5, and 0xF5 ^ 0xF0 gives 5 again. The two
        /// fields must be written together, since changing one alone makes the pair decode to
        /// another number.
        /// </summary>
        private uint _masked;
        private uint _mask;

        public _INT(int value) { _mask = NextMask(); _masked = (uint)value ^ _mask; }

        public int data
        {
            readonly get => (int)(_masked ^ _mask);
            set { _mask = NextMask(); _masked = (uint)value ^ _mask; }
        }

        /// <summary>Stores the parsed integer and returns true; leaves the value alone on bad text.</summary>
        public bool TryParse(string? text)
        {
            // Surrounding white space and a leading sign are accepted, a decimal point or
            // thousands separator is not. Null, empty and out-of-range text such as 2147483648
            // also return false.
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return false;
            // The write lands on this instance, so call the method on the field itself; on a
            // readonly field or a property result it would change only a copy.
            data = v;
            return true;
        }

        public override readonly string ToString() => data.ToString(CultureInfo.InvariantCulture);
        public readonly bool Equals(_INT other) => data == other.data;
        public override readonly bool Equals(object? obj) => obj is _INT o && Equals(o);
        public override readonly int GetHashCode() => data.GetHashCode();
        public static implicit operator int(_INT v) => v.data;
        /// <summary>
        /// Assigning a plain int to a holder builds a new one, so that assignment draws a fresh
        /// mask as well.
        /// </summary>
        public static implicit operator _INT(int v) => new(v);
        public static bool operator ==(_INT a, _INT b) => a.data == b.data;
        public static bool operator !=(_INT a, _INT b) => a.data != b.data;
    }

    /// <summary>Guarded 32-bit unsigned integer.</summary>
    public struct _UINT : IEquatable<_UINT>
    {
        private uint _masked;
        private uint _mask;

        public _UINT(uint value) { _mask = NextMask(); _masked = value ^ _mask; }

        public uint data
        {
            readonly get => _masked ^ _mask;
            set { _mask = NextMask(); _masked = value ^ _mask; }
        }

        public bool TryParse(string? text)
        {
            // Refuses -1, but takes 4294967295, which is too large for the signed holder.
            if (!uint.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return false;
            data = v;
            return true;
        }

        public override readonly string ToString() => data.ToString(CultureInfo.InvariantCulture);
        public readonly bool Equals(_UINT other) => data == other.data;
        public override readonly bool Equals(object? obj) => obj is _UINT o && Equals(o);
        public override readonly int GetHashCode() => data.GetHashCode();
        /// <summary>
        /// Lets a holder stand in for a plain uint, as when StatusData.Preload passes its id as a
        /// dictionary key.
        /// </summary>
        public static implicit operator uint(_UINT v) => v.data;
        public static implicit operator _UINT(uint v) => new(v);
        public static bool operator ==(_UINT a, _UINT b) => a.data == b.data;
        public static bool operator !=(_UINT a, _UINT b) => a.data != b.data;
    }

    /// <summary>Guarded 32-bit float; the bits are masked, so every value (NaN payloads too) comes back exactly.</summary>
    public struct _FLOAT : IEquatable<_FLOAT>
    {
        private uint _masked;
        private uint _mask;

        /// <summary>
        /// XOR needs an integer, so the bit pattern is masked and not the numeric value: 1.0
        /// becomes 0x3F800000 before the mask is applied.
        /// </summary>
        public _FLOAT(float value) { _mask = NextMask(); _masked = BitConverter.SingleToUInt32Bits(value) ^ _mask; }

        public float data
        {
            readonly get => BitConverter.UInt32BitsToSingle(_masked ^ _mask);
            set { _mask = NextMask(); _masked = BitConverter.SingleToUInt32Bits(value) ^ _mask; }
        }

        /// <summary>Decimal or exponent text; text whose value does not fit a float is rejected.</summary>
        public bool TryParse(string? text)
        {
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return false;
            // A number too large for a float, such as 1e39, parses successfully as infinity, so
            // success alone does not prove a fit. Text that spells out infinity is still stored,
            // and so is NaN; Table.FiniteFloat is the route that refuses both.
            if (float.IsInfinity(v) && !IsInfinityText(text!)) return false;
            data = v;
            return true;
        }

        private static bool IsInfinityText(string text) =>
            text.Contains("Infinity", StringComparison.OrdinalIgnoreCase) || text.Contains('∞');

        public override readonly string ToString() => data.ToString(CultureInfo.InvariantCulture);
        /// <summary>
        /// float.Equals treats NaN as equal to NaN, while the == operator below says they differ.
        /// </summary>
        public readonly bool Equals(_FLOAT other) => data.Equals(other.data);
        public override readonly bool Equals(object? obj) => obj is _FLOAT o && Equals(o);
        public override readonly int GetHashCode() => data.GetHashCode();
        public static implicit operator float(_FLOAT v) => v.data;
        public static implicit operator _FLOAT(float v) => new(v);
        public static bool operator ==(_FLOAT a, _FLOAT b) => a.data == b.data;
        public static bool operator !=(_FLOAT a, _FLOAT b) => a.data != b.data;
    }

    /// <summary>Guarded 64-bit signed integer.</summary>
    public struct _INT64 : IEquatable<_INT64>
    {
        private ulong _masked;
        private ulong _mask;

        /// <summary>
        /// The sign travels as the top bit: -1 is masked as 64 set bits, and the getter's cast back
        /// to long restores it.
        /// </summary>
        public _INT64(long value) { _mask = NextMask64(); _masked = (ulong)value ^ _mask; }

        public long data
        {
            readonly get => (long)(_masked ^ _mask);
            set { _mask = NextMask64(); _masked = (ulong)value ^ _mask; }
        }

        public bool TryParse(string? text)
        {
            if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return false;
            data = v;
            return true;
        }

        public override readonly string ToString() => data.ToString(CultureInfo.InvariantCulture);
        public readonly bool Equals(_INT64 other) => data == other.data;
        public override readonly bool Equals(object? obj) => obj is _INT64 o && Equals(o);
        public override readonly int GetHashCode() => data.GetHashCode();
        public static implicit operator long(_INT64 v) => v.data;
        public static implicit operator _INT64(long v) => new(v);
        public static bool operator ==(_INT64 a, _INT64 b) => a.data == b.data;
        public static bool operator !=(_INT64 a, _INT64 b) => a.data != b.data;
    }
}
