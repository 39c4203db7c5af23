namespace Strikeclock.Bench;

internal static class Stats
{
    /// <summary>The middle value, or the mean of the two middle ones for an even count.</summary>
    public static double Median(IEnumerable<double> values)
    {
        var s = values.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>
    /// An interval that holds the median of what the values were drawn from with at least 95 % confidence, from
    /// their order alone (no assumption about their spread): the k-th smallest to the k-th largest, k as large as the
    /// binomial tails allow; with fewer than 6 values no such interval exists and the whole range is given. Also the
    /// confidence, in percent.
    /// </summary>
    public static (double Low, double High, double Confidence) MedianInterval(IReadOnlyList<double> values)
    {
        var s = values.Order().ToArray();
        int n = s.Length, k = 0;
        // Chance that k or fewer of n fall below the median: the binomial tail at one half.
        double Tail(int upTo)
        {
            double sum = 0, c = 1;
            for (int i = 0; i <= upTo; i++) { sum += c; c = c * (n - i) / (i + 1); }
            return sum / Math.Pow(2, n);
        }
        while (k + 1 < n - k && Tail(k) <= 0.025) k++;
        if (k == 0) return (s[0], s[^1], 100.0 * (1 - 2 * Math.Pow(0.5, n)));
        return (s[k - 1], s[n - k], 100.0 * (1 - 2 * Tail(k - 1)));
    }

    /// <summary>The latencies the clients noted, sorted, with a reader of their quantiles (nearest rank; 0 for none).</summary>
    public static (double[] Sorted, Func<double, double> At) Latencies(IEnumerable<List<double>> perClient)
    {
        var all = perClient.SelectMany(l => l).Order().ToArray();
        return (all, q => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, Math.Max(0, (int)Math.Ceiling(q * all.Length) - 1))]);
    }
}
