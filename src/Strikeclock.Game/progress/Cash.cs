using System.Globalization;

namespace Strikeclock.Game;

/// <summary>How every screen writes an amount of cash: thousands grouped, then the sign ("10,000 $").</summary>
public static class Cash
{
    public static string Text(int amount) => amount.ToString("N0", CultureInfo.InvariantCulture) + " $";
}
