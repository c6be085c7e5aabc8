/*
 * Bends linear progress along the curve an Ease value selects; unlisted values, like Linear,
 * return it unchanged.
 */
namespace Tessera.Feedback;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutCubic,
    InBack,
    OutBack,
}

public static class Easing
{
    /// <summary>Eases a progress from 0 to 1.</summary>
    public static float Apply(Ease ease, float t)
    {
        // Sets how far the Back curves leave the 0 to 1 range: at t = 0.5, InBack gives about
        // -0.088 and OutBack about 1.088.
        const float Overshoot = 1.70158f;
        return ease switch
        {
            Ease.InQuad => t * t,
            Ease.OutQuad => 1 - ((1 - t) * (1 - t)),
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - (MathF.Pow((-2 * t) + 2, 2) / 2),
            Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
            Ease.InBack => ((Overshoot + 1) * t * t * t) - (Overshoot * t * t),
            Ease.OutBack => 1 + ((Overshoot + 1) * MathF.Pow(t - 1, 3)) + (Overshoot * MathF.Pow(t - 1, 2)),
            _ => t,
        };
    }
}
