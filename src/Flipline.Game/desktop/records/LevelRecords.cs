using System.Globalization;
using Flipline.Engine.Storage;

namespace Flipline.Game;

/// <summary>What a finish earned: its stars, its time, and whether it beat the saved best.</summary>
public readonly record struct FinishRecord(int Level, float Seconds, int Stars, bool NewBest, float BestSeconds, int BestStars);

/// <summary>
/// Stars and best times. A finish earns three, two or one star by the time left on the countdown
/// against the level's two thresholds; the best time and the most stars of each level are saved.
/// </summary>
public static class LevelRecords
{
    /// <summary>Share of the level's time that must be left for three and for two stars when the level gives no thresholds.</summary>
    public const float DerivedThreeStarsShare = 0.4f;
    public const float DerivedTwoStarsShare = 0.2f;

    public static string BestTimeKey(int level) => "BestTime" + level.ToString(CultureInfo.InvariantCulture);
    public static string BestStarsKey(int level) => "BestStars" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Seconds left needed for three and for two stars; a threshold of 0 or less is derived from the level's time.</summary>
    public static (float Three, float Two) Thresholds(float levelTime, float threeStarsLeft, float twoStarsLeft)
    {
        float three = threeStarsLeft > 0 ? threeStarsLeft : levelTime * DerivedThreeStarsShare;
        float two = twoStarsLeft > 0 ? twoStarsLeft : levelTime * DerivedTwoStarsShare;
        return (three, MathF.Min(two, three));
    }

    /// <summary>Three stars with at least <paramref name="three"/> seconds left, two with at least <paramref name="two"/>, else one.</summary>
    public static int Stars(float timeLeft, float three, float two) => timeLeft >= three ? 3 : timeLeft >= two ? 2 : 1;

    /// <summary>The saved best time of a level in seconds, or null when it was never finished.</summary>
    public static float? BestTime(int level)
    {
        float t = Progress.GetFloat(BestTimeKey(level), 0f);
        return t > 0 && float.IsFinite(t) ? t : null;
    }

    public static int BestStars(int level) => Math.Clamp(Progress.GetInt(BestStarsKey(level), 0), 0, 3);

    /// <summary>Stars for <paramref name="timeLeft"/> seconds left, saving nothing (a ride resumed at a checkpoint).</summary>
    public static int StarsFor(float timeLeft, float levelTime, float threeStarsLeft = 0, float twoStarsLeft = 0)
    {
        var (three, two) = Thresholds(levelTime, threeStarsLeft, twoStarsLeft);
        return Stars(timeLeft, three, two);
    }

    /// <summary>Scores a finish of <paramref name="level"/> in <paramref name="seconds"/> and saves it where it beats the best.</summary>
    public static FinishRecord Finish(int level, float seconds, float levelTime, float threeStarsLeft = 0, float twoStarsLeft = 0)
    {
        var (three, two) = Thresholds(levelTime, threeStarsLeft, twoStarsLeft);
        int stars = Stars(levelTime - seconds, three, two);
        var best = BestTime(level);
        bool newBest = best is null || seconds < best.Value;
        if (newBest) Progress.SetFloat(BestTimeKey(level), seconds);
        int bestStars = Math.Max(stars, BestStars(level));
        if (bestStars != BestStars(level)) Progress.SetInt(BestStarsKey(level), bestStars);
        return new FinishRecord(level, seconds, stars, newBest, newBest ? seconds : best!.Value, bestStars);
    }

    /// <summary>A ride time as minutes, seconds and hundredths: "1:05.32".</summary>
    public static string FormatTime(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0) seconds = 0;
        int hundredths = (int)MathF.Round(seconds * 100f);
        return string.Create(CultureInfo.InvariantCulture, $"{hundredths / 6000}:{hundredths / 100 % 60:00}.{hundredths % 100:00}");
    }
}
