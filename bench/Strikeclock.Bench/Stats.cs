namespace Strikeclock.Bench;

internal static class Stats
{
    /// <summary>The middle value, or the mean of the two middle ones for an even count.</summary>
    public static double Median(IEnumerable<double> values)
    {
        var s = values.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>The latencies the clients noted, sorted, with a reader of their quantiles (nearest rank; 0 for none).</summary>
    public static (double[] Sorted, Func<double, double> At) Latencies(IEnumerable<List<double>> perClient)
    {
        var all = perClient.SelectMany(l => l).Order().ToArray();
        return (all, q => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, Math.Max(0, (int)Math.Ceiling(q * all.Length) - 1))]);
    }
}
