public static class MathUtils
{
    public const float PI = 3.1415927f;

    /// <summary>The value moved by whole ranges into [min, max); a range of 0 gives min.</summary>
    public static float Wrap(float value, float max, float min)
    {
        var range = max - min;
        if (range == 0) return min;
        return value - range * MathF.Floor((value - min) / range);
    }

    public static float NormalizeAngle(float angle, bool useRadians = false) =>
        useRadians ? Wrap(angle, PI, -PI) : Wrap(angle, 180f, -180f);

    /// <summary>Low half first, then the high half.</summary>
    public static int[] long2doubleInt(long a) => new[] { unchecked((int)(a & 0xFFFFFFFFL)), (int)(a >> 32) };

    public static long doubleInt2long(int a1, int a2) => ((long)a2 << 32) | (uint)a1;

    /// <summary>Four bytes from the index, big-endian.</summary>
    public static int ToInt32(byte[] aryBuffer, int iStartIndex)
    {
        ArgumentNullException.ThrowIfNull(aryBuffer);
        return (aryBuffer[iStartIndex] << 24) | (aryBuffer[iStartIndex + 1] << 16) |
               (aryBuffer[iStartIndex + 2] << 8) | aryBuffer[iStartIndex + 3];
    }
}
