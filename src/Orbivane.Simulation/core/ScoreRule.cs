namespace Orbivane.Core;

/// <summary>Height is the score: the whole part of the height, truncated toward zero, halved (truncated too).</summary>
public static class ScoreRule
{
    public static int FromHeight(float height) => (int)height / 2;
}
