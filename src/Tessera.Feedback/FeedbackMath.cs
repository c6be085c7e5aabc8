namespace Tessera.Feedback;

/// <summary>The feedback tool's number helpers, in single precision.</summary>
public static class FeedbackMath
{
    /// <summary>Maps <paramref name="value"/> from [fromMin, fromMax] onto [toMin, toMax], without clamping.</summary>
    public static float Remap(float value, float fromMin, float fromMax, float toMin, float toMax) =>
        toMin + ((value - fromMin) / (fromMax - fromMin) * (toMax - toMin));

    /// <summary>
    /// Rounds half to even. With 0 or fewer decimals to a whole number; with n decimals the value is scaled by
    /// 10 · n (not 10 to the n), rounded, and scaled back, which is how this tool has always rounded.
    /// </summary>
    public static float Round(float value, int decimals)
    {
        if (decimals <= 0)
        {
            return MathF.Round(value, MidpointRounding.ToEven);
        }

        var scale = 10f * decimals;
        return MathF.Round(value * scale, MidpointRounding.ToEven) / scale;
    }
}
