namespace Longhaul.Game.Jobs;

/// <summary>The amounts of one delivery: reward, park bonus, cargo damage deduction, and their experience.</summary>
public readonly record struct Payout(float Reward, float Park, float Damage, float DamageXp)
{
    /// <summary>Bonus for backing the trailer into the bay by hand, in money and in experience.</summary>
    public const float ManualParkBonus = 100f;

    public float Total => Park + Reward + Damage;

    public float RewardXp => Reward / 6f;

    public float TotalXp => Park + Reward / 6f + DamageXp;

    /// <summary>
    /// The payout of a reward with the cargo's condition (1 intact); a wrecked cargo costs at most a fifth
    /// of the reward, however far below 0 its condition went.
    /// </summary>
    public static Payout Of(float reward, float condition, bool isAutoPark)
    {
        float d = condition >= 1f ? 0f : -(reward / 5f) * (1f - MathF.Max(condition, 0f));
        float dx = condition >= 1f ? 0f : d / 3f;
        return new Payout(reward, isAutoPark ? 0f : ManualParkBonus, d, dx);
    }

    /// <summary>
    /// Experience after a gain: every level passed at once is counted against the threshold of the level
    /// before the delivery.
    /// </summary>
    public static (int Level, int Xp, int Raised) AddXp(int level, int xp, int threshold, int gain)
    {
        int u = xp + gain;
        int n = threshold > 0 ? u / threshold : 0;
        if (n > 0) return (level + n, u % threshold, n);
        return (level, u, 0);
    }
}
