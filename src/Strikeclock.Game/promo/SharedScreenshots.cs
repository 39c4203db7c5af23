using System.Globalization;
using System.Text.RegularExpressions;
using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// Screenshots written for sharing: PNG files in the data folder named by the local date and time
/// ("2026-06-01-120000.png"). Each is written whole or not at all, and only the newest few are kept.
/// </summary>
public static partial class SharedScreenshots
{
    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2}-\d{6}\.png$")]
    private static partial Regex ShareName();

    public static string FileName(DateTime now) => now.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture) + ".png";

    public static bool IsShareName(string fileName) => ShareName().IsMatch(fileName);

    /// <summary>The frame as a PNG without transparency (whatever the window's alpha held).</summary>
    public static byte[] EncodeOpaque(PixelImage frame)
    {
        var rgba = (byte[])frame.Rgba.Clone();
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        return new PixelImage(frame.Width, frame.Height, rgba).EncodePng();
    }

    /// <summary>Writes the file through a temporary one beside it, so a file of that name is always whole; returns its full path.</summary>
    public static string Write(string folder, string fileName, byte[] png)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, fileName);
        var temp = path + ".tmp";
        try
        {
            File.WriteAllBytes(temp, png);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        return Path.GetFullPath(path);
    }

    /// <summary>Deletes all but the newest <paramref name="keep"/> shared screenshots in the folder; other files are never touched.</summary>
    public static void KeepNewest(string folder, int keep, Log log)
    {
        if (!Directory.Exists(folder)) return;
        var shots = Directory.GetFiles(folder, "*.png").Where(f => IsShareName(Path.GetFileName(f)))
            .OrderByDescending(f => Path.GetFileName(f), StringComparer.Ordinal).Skip(Math.Max(1, keep));
        foreach (var old in shots)
        {
            try { File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warning($"An old shared screenshot could not be removed: {old}: {e.Message}"); }
        }
    }
}
