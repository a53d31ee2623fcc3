/*
 * Holds one preference as a type tag plus payload, compared by the generated record equality to
 * detect unchanged writes. The SQLite store saves its type and invariant text, and rebuilds it
 * through TryParse at load. Callers check Type before using a number accessor, which converts
 * nothing.
 */
using System.Globalization;

namespace Tessel.Engine.Storage;

/// <summary>One stored value. Ints and floats live in <see cref="Bits"/> so equality is exact (NaN, -0).</summary>
internal readonly record struct PrefValue(PrefType Type, int Bits, string? Text)
{
    public static PrefValue FromInt(int value) => new(PrefType.Int, value, null);
    public static PrefValue FromFloat(float value) => new(PrefType.Float, BitConverter.SingleToInt32Bits(value), null);
    /// <summary>
    /// Bits stays 0, so two strings are equal exactly when their text matches ordinally.
    /// </summary>
    public static PrefValue FromString(string value) => new(PrefType.String, 0, value);

    public int IntValue => Bits;
    /// <summary>
    /// Reinterprets rather than converts: 1065353216 gives 1.0.
    /// </summary>
    public float FloatValue => BitConverter.Int32BitsToSingle(Bits);

    /// <summary>Invariant text that <see cref="TryParse"/> reads back to the identical value.</summary>
    public string ToInvariantString() => Type switch
    {
        PrefType.Int => IntValue.ToString(CultureInfo.InvariantCulture),
        PrefType.Float => FloatValue.ToString("R", CultureInfo.InvariantCulture),
        _ => Text ?? "",
    };

    /// <summary>
    /// A failed guard falls through to default, so Int with "5.0" or "2147483648" returns false, as
    /// does an undefined type number.
    /// </summary>
    public static bool TryParse(PrefType type, string text, out PrefValue value)
    {
        switch (type)
        {
            case PrefType.Int when int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i):
                value = FromInt(i);
                return true;
            case PrefType.Float when float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f):
                value = FromFloat(f);
                return true;
            case PrefType.String:
                value = FromString(text);
                return true;
            default:
                value = default;
                return false;
        }
    }
}
