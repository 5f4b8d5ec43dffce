namespace Orvex;

public static class Extensions
{
    /// <summary>A new array holding <paramref name="length"/> elements of <paramref name="array"/> from <paramref name="offset"/> on.</summary>
    public static T[] SubArray<T>(this T[] array, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if ((long)offset + length > array.Length)
            throw new ArgumentOutOfRangeException(nameof(length), $"{offset} + {length} is past the end of {array.Length} elements");
        return array.AsSpan(offset, length).ToArray();
    }
}
