namespace Orbivane.Progress;

/// <summary>
/// The experience rules as plain functions over 32-bit floats: 0.05 per pickup, (score / 10) × 0.1 for a
/// run's score, and levels raised while the experience reaches the threshold, each threshold 1.15 times
/// the last.
/// </summary>
public static class LevelRule
{
    public const float PickupExp = 0.05f;
    public const float GrowthFactor = 1.15f;
    public const float AfterGameScale = 100f;

    /// <summary>The experience a run's score is worth: divide first, then scale.</summary>
    public static float ScoreExp(float score) => score / 10f * 0.1f;

    /// <summary>
    /// A stored threshold of 0 or less would never be passed, one too tiny to grow (the subnormal floats)
    /// would raise levels for ever, and an infinite or NaN one is no threshold: each counts as 1.
    /// </summary>
    public static float SaneThreshold(float threshold) => threshold > 0f && float.IsNormal(threshold) ? threshold : 1f;

    /// <summary>
    /// Raises the level as often as the experience allows, up to the largest level and the largest
    /// threshold a float holds. Each new level is level + 1 … the result's level, in ascending order.
    /// </summary>
    public static (int level, float exp, float threshold) Apply(int level, float exp, float threshold)
    {
        threshold = SaneThreshold(threshold);
        while (exp >= threshold && level < int.MaxValue)
        {
            // The rise ends before the threshold would pass the largest float, so what is stored stays a number.
            float next = threshold * GrowthFactor;
            if (!(next > threshold) || float.IsInfinity(next)) break;
            level += 1;
            exp -= threshold;
            threshold = next;
        }
        return (level, exp, threshold);
    }

    /// <summary>Progress towards the next level: experience over threshold (0 when the threshold is 0).</summary>
    public static float Progress(float exp, float threshold) => threshold == 0f ? 0f : exp / threshold;
}
