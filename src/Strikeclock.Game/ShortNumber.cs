using System.Globalization;

namespace Strikeclock.Game;

/// <summary>
/// A number in its short text form: at most seven significant digits, no trailing zeros (0.033333335 reads
/// 0.03333334). The runtime's own default writes the shortest text that reads back exactly, up to nine digits.
/// </summary>
public static class ShortNumber
{
    public static string Of(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}
