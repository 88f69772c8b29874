namespace Longhaul.Game.Jobs;

/// <summary>The job market's draws and pay rule, apart from the panel so they can be checked on their own.</summary>
public static class JobMarket
{
    /// <summary>Extra draws allowed when a drawn trailer already stands in the list.</summary>
    public const int RedrawLimit = 11;

    /// <summary>Lowest and highest pay per km of a level-0 trailer, both reachable.</summary>
    public const float MinRate = 8f, MaxRate = 12.1f;

    /// <summary>
    /// count trailer indices in [0, eligible), avoiding repeats for a limited number of draws and taking
    /// the last draw even if it repeats; with no eligible trailer every index is 0.
    /// </summary>
    public static int[] DrawTrailers(int eligible, int count, Random rng)
    {
        var p = new int[Math.Max(0, count)];
        for (int i = 0; i < p.Length; i++)
        {
            int idx = Draw(eligible, rng);
            for (int tries = 0; tries < RedrawLimit && Contains(p, i, idx); tries++) idx = Draw(eligible, rng);
            p[i] = idx;
        }
        return p;
    }

    private static int Draw(int eligible, Random rng) => eligible <= 0 ? 0 : rng.Next(eligible);

    private static bool Contains(int[] p, int n, int v)
    {
        for (int i = 0; i < n; i++)
        {
            if (p[i] == v) return true;
        }
        return false;
    }

    /// <summary>A pay rate in [8, 12.1], both ends included.</summary>
    public static float DrawRate(Random rng) =>
        MinRate + (MaxRate - MinRate) * (float)(rng.Next(int.MaxValue) / (double)(int.MaxValue - 1));

    /// <summary>Pay of a trip: the rate per km, raised by a fiftieth for every level of the trailer.</summary>
    public static float Reward(float rate, int km, int trailerLevel) => rate * km + rate * km * (trailerLevel / 50f);

    /// <summary>Fisher–Yates shuffle in place.</summary>
    public static void Shuffle<T>(T[] items, Random rng)
    {
        for (int n = items.Length; n >= 2; n--)
        {
            int k = rng.Next(n);
            (items[k], items[n - 1]) = (items[n - 1], items[k]);
        }
    }

    private const string AdHint = " \r\n\r\n <color=green>You can watch an ad to unlock trailer once for free</color>";

    /// <summary>Why a job cannot be taken; empty when it can.</summary>
    public static string Refusal(bool levelOk, bool owned, int requiredLevel)
    {
        if (levelOk && owned) return "";
        if (levelOk) return "You don't own a trailer suitable for this job, you can buy this trailer from garage" + AdHint;
        if (owned) return "You need to be Level " + requiredLevel + " to get this job" + AdHint;
        return "You need to be Level " + requiredLevel + " and a trailer suitable for this job" + AdHint;
    }
}
