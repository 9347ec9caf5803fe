namespace Battle;

/// <summary>Float-to-integer conversion as the fighting numbers expect it.</summary>
public static class FloatMath
{
    /// <summary>
    /// Truncates toward zero like the hardware conversion: NaN, infinities and values outside the 32-bit range
    /// give int.MinValue. (.NET's own cast saturates instead, which would turn +infinity into int.MaxValue.)
    /// </summary>
    public static int ToInt(float value)
    {
        if (float.IsNaN(value) || value >= 2147483648f || value < -2147483648f) return int.MinValue;
        return (int)value;
    }
}
