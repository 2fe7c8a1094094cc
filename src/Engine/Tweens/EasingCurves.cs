namespace Engine;

/// <summary>The easing curves: progress 0 to 1 in, eased progress out (0 at the start, 1 at the end).</summary>
public static class EasingCurves
{
    private const float BackOvershoot = 1.70158f;

    public static float Evaluate(Easing easing, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return easing switch
        {
            Easing.Linear => t,
            Easing.InQuad => t * t,
            Easing.OutQuad => t * (2 - t),
            Easing.InOutQuad => t < 0.5f ? 2 * t * t : 1 - (MathF.Pow((-2 * t) + 2, 2) / 2),
            Easing.OutBack => 1 + ((BackOvershoot + 1) * MathF.Pow(t - 1, 3)) + (BackOvershoot * MathF.Pow(t - 1, 2)),
            _ => throw new ArgumentOutOfRangeException(nameof(easing), easing, "unknown easing"),
        };
    }
}
