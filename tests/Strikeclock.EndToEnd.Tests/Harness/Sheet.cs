/*
 * Paints into an in-memory RGBA buffer and hands the result out as an image or a PNG file. Lines,
 * text, rectangles and shrunken pictures all end in Set, which drops whatever lies outside the
 * sheet, so callers need not clip. Nothing is blended: later painting covers earlier painting, so
 * backgrounds and bands must be drawn before what lies on them. Contact and Chart each work out a
 * size and layout, create a sheet, paint it and return it for the caller to save.
 */
using Strikeclock.Engine;

namespace Strikeclock.EndToEnd.Tests.Harness;

/// <summary>
/// A picture drawn by the tests themselves: a contact sheet of screenshots side by side, or a line chart of figures
/// over time. Plain pixels and a 3×5 block font, so nothing needs installing to read a run at a glance.
/// </summary>
public sealed class Sheet
{
    /// <summary>
    /// Rows run from the top down, four bytes a pixel in the order red, green, blue, alpha. The
    /// constructor's fill makes each pixel opaque.
    /// </summary>
    private readonly byte[] _rgba;

    public Sheet(int width, int height, (byte R, byte G, byte B) background)
    {
        // The size has to be set before Fill runs, because Fill clips against it; with both still
        // at 0 the background would not be painted.
        Width = width;
        Height = height;
        _rgba = new byte[width * height * 4];
        Fill(0, 0, width, height, background);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Covers x up to but not including x + w, so x = 10 and w = 3 paint columns 10, 11 and 12. A
    /// zero or negative size paints nothing.
    /// </summary>
    public void Fill(int x, int y, int w, int h, (byte R, byte G, byte B) c)
    {
        for (int j = Math.Max(0, y); j < Math.Min(Height, y + h); j++)
            for (int i = Math.Max(0, x); i < Math.Min(Width, x + w); i++) Set(i, j, c);
    }

    public void Set(int x, int y, (byte R, byte G, byte B) c)
    {
        // Without the check on x, a pixel just past the right edge would land at the start of the
        // next row.
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        int o = (y * Width + x) * 4;
        _rgba[o] = c.R; _rgba[o + 1] = c.G; _rgba[o + 2] = c.B; _rgba[o + 3] = 255;
    }

    /// <summary>A line <paramref name="thickness"/> pixels wide.</summary>
    public void Line(double x0, double y0, double x1, double y1, (byte R, byte G, byte B) c, int thickness = 1)
    {
        // One step per pixel along the longer axis leaves no gaps: (0, 0) to (10, 4) takes 10
        // steps, y growing by 0.4 each. The minimum of 1 keeps the division below from being 0 / 0
        // when both ends meet.
        int steps = (int)Math.Max(1, Math.Ceiling(Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0))));
        for (int s = 0; s <= steps; s++)
        {
            double t = (double)s / steps;
            int x = (int)Math.Round(x0 + (x1 - x0) * t), y = (int)Math.Round(y0 + (y1 - y0) * t);
            // The halving is whole-number division, so thickness 2 covers the pixel before the
            // point and the point itself.
            Fill(x - thickness / 2, y - thickness / 2, thickness, thickness, c);
        }
    }

    /// <summary>Upper-case text in the block font, each font pixel <paramref name="scale"/> pixels square.</summary>
    public void Text(int x, int y, string text, (byte R, byte G, byte B) c, int scale = 2)
    {
        foreach (var ch in text.ToUpperInvariant())
        {
            // A character without a glyph, such as a space, paints nothing but still takes up its
            // width.
            if (Glyphs.TryGetValue(ch, out var rows))
                for (int r = 0; r < 5; r++)
                    for (int col = 0; col < 3; col++)
                        if (rows[r * 3 + col] == '1') Fill(x + col * scale, y + r * scale, scale, scale, c);
            // Three font columns and one empty one; TextWidth counts the same four.
            x += 4 * scale;
        }
    }

    /// <summary>
    /// Counts the gap after the last character too: "MIN" at scale 2 is 3 * 4 * 2 = 24.
    /// </summary>
    public static int TextWidth(string text, int scale = 2) => text.Length * 4 * scale;

    /// <summary>Draws <paramref name="image"/> shrunk (by averaging) into the box at x, y.</summary>
    public void Draw(PixelImage image, int x, int y, int w, int h)
    {
        for (int j = 0; j < h; j++)
        {
            // Each target row averages a span of source rows: 1080 rows into 180 gives six apiece.
            // The span is at least one row, so an image smaller than the box is enlarged by
            // repetition and n below is never 0.
            int sy0 = j * image.Height / h, sy1 = Math.Max(sy0 + 1, (j + 1) * image.Height / h);
            for (int i = 0; i < w; i++)
            {
                int sx0 = i * image.Width / w, sx1 = Math.Max(sx0 + 1, (i + 1) * image.Width / w);
                long r = 0, g = 0, b = 0, n = 0;
                for (int sy = sy0; sy < sy1; sy++)
                    for (int sx = sx0; sx < sx1; sx++)
                    {
                        int o = (sy * image.Width + sx) * 4;
                        r += image.Rgba[o]; g += image.Rgba[o + 1]; b += image.Rgba[o + 2]; n++;
                    }
                Set(x + i, y + j, ((byte)(r / n), (byte)(g / n), (byte)(b / n)));
            }
        }
    }

    /// <summary>
    /// The copy keeps later painting on this sheet from changing an image already handed out.
    /// </summary>
    public PixelImage ToImage() => new(Width, Height, (byte[])_rgba.Clone());

    public void Save(string path)
    {
        // The full path comes first because a bare file name has no directory part to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, ToImage().EncodePng());
    }

    /// <summary>The steps of a road side by side, numbered and named, <paramref name="columns"/> to a row.</summary>
    public static Sheet Contact(IReadOnlyList<(string Name, PixelImage Image)> steps, int columns = 4, int thumbWidth = 320)
    {
        int thumbHeight = thumbWidth * 9 / 16, pad = 8, caption = 20;
        // Rounds up, so 5 steps in 4 columns need 2 rows; an empty list still gets one.
        int rows = Math.Max(1, (steps.Count + columns - 1) / columns);
        var sheet = new Sheet(columns * (thumbWidth + pad) + pad, rows * (thumbHeight + caption + pad) + pad, (24, 26, 32));
        for (int k = 0; k < steps.Count; k++)
        {
            // With the defaults a cell is 328 by 208 pixels, so k = 5 falls in column 1 of row 1,
            // at (336, 216).
            int x = pad + k % columns * (thumbWidth + pad), y = pad + k / columns * (thumbHeight + caption + pad);
            // Names too long for the thumbnail lose characters from the end; at 8 pixels each, 40
            // fit into 320.
            var label = $"{k + 1} {steps[k].Name}";
            while (TextWidth(label) > thumbWidth && label.Length > 4) label = label[..^1];
            sheet.Text(x, y + 3, label, (240, 200, 70));
            sheet.Draw(steps[k].Image, x, y + caption, thumbWidth, thumbHeight);
        }
        return sheet;
    }

    /// <summary>
    /// One line of (seconds, value) points, with a band from <paramref name="bandLow"/> to <paramref name="bandHigh"/>
    /// drawn from <paramref name="bandFrom"/> seconds on, minute ticks along the bottom and value marks up the side.
    /// </summary>
    public static Sheet Chart(string title, IReadOnlyList<(double Seconds, double Value)> points, string unit,
        double bandFrom, double bandLow, double bandHigh, int width = 1000, int height = 500)
    {
        var sheet = new Sheet(width, height, (250, 250, 250));
        int left = 70, right = 20, top = 40, bottom = 40;
        // The time axis spans at least a minute, even without points, so X never divides by zero.
        double t1 = Math.Max(60, points.Count > 0 ? points.Max(p => p.Seconds) : 60);
        // The band's limits take part in the range, so it is taken into account even when the
        // curve stays far from it.
        double lo = Math.Min(bandLow, points.Count > 0 ? points.Min(p => p.Value) : bandLow);
        double hi = Math.Max(bandHigh, points.Count > 0 ? points.Max(p => p.Value) : bandHigh);
        // Widens the range and rounds it outward to tens: 47 to 61 becomes 40 to 70.
        lo = Math.Floor(lo * 0.9 / 10) * 10;
        hi = Math.Ceiling(hi * 1.05 / 10) * 10;
        double X(double s) => left + s / t1 * (width - left - right);
        // Pixel rows count downward, so the value is subtracted: lo sits on the bottom axis and hi
        // at the top margin.
        double Y(double v) => height - bottom - (v - lo) / (hi - lo) * (height - top - bottom);

        sheet.Text(left, 12, title, (20, 20, 20));
        // The band the curve has to stay in after the first minute.
        sheet.Fill((int)X(bandFrom), (int)Y(bandHigh), (int)(X(t1) - X(bandFrom)), (int)(Y(bandLow) - Y(bandHigh)), (214, 236, 214));
        sheet.Line(left, height - bottom, width - right, height - bottom, (40, 40, 40));
        sheet.Line(left, top, left, height - bottom, (40, 40, 40));
        // Ticks come every 30 s up to 5 minutes, every minute up to 15, and every 5 minutes
        // beyond.
        double minuteStep = t1 > 900 ? 300 : t1 > 300 ? 60 : 30;
        for (double s = 0; s <= t1 + 0.5; s += minuteStep)
        {
            sheet.Line(X(s), height - bottom, X(s), height - bottom + 6, (40, 40, 40));
            // Half minutes show one decimal, so 90 s reads 1.5. The invariant culture guarantees a
            // point, which the font has.
            var label = (s / 60).ToString(s % 60 == 0 ? "0" : "0.0", System.Globalization.CultureInfo.InvariantCulture);
            sheet.Text((int)X(s) - TextWidth(label) / 2, height - bottom + 10, label, (40, 40, 40));
        }
        sheet.Text(width - right - TextWidth("MIN"), height - 16, "MIN", (40, 40, 40));
        // Aims at about eight marks in steps of 5: a range of 30 gives 5. A range of 10 rounds to
        // 0, and the minimum of 1 then keeps the loop advancing.
        double valueStep = Math.Max(1, Math.Round((hi - lo) / 8 / 5) * 5);
        for (double v = Math.Ceiling(lo / valueStep) * valueStep; v <= hi; v += valueStep)
        {
            sheet.Line(left - 6, Y(v), left, Y(v), (40, 40, 40));
            sheet.Line(left + 1, Y(v), width - right, Y(v), (232, 232, 232));
            var label = v.ToString("0", System.Globalization.CultureInfo.InvariantCulture);
            sheet.Text(left - 10 - TextWidth(label), (int)Y(v) - 5, label, (40, 40, 40));
        }
        sheet.Text(8, top - 14, unit, (40, 40, 40));
        // Drawn last so that the curve lies over band and grid. Fewer than two points leave no
        // line.
        for (int k = 1; k < points.Count; k++)
            sheet.Line(X(points[k - 1].Seconds), Y(points[k - 1].Value), X(points[k].Seconds), Y(points[k].Value), (200, 40, 40), 2);
        return sheet;
    }

    /// <summary>
    /// Each glyph is 15 characters, row by row from the top, and Text reads row r, column col at r
    /// * 3 + col. Keys are upper case because Text converts first.
    /// </summary>
    private static readonly Dictionary<char, string> Glyphs = new()
    {
        ['0'] = "111101101101111", ['1'] = "010110010010111", ['2'] = "111001111100111", ['3'] = "111001111001111",
        ['4'] = "101101111001001", ['5'] = "111100111001111", ['6'] = "111100111101111", ['7'] = "111001001001001",
        ['8'] = "111101111101111", ['9'] = "111101111001111",
        ['A'] = "010101111101101", ['B'] = "110101110101110", ['C'] = "011100100100011", ['D'] = "110101101101110",
        ['E'] = "111100110100111", ['F'] = "111100110100100", ['G'] = "011100101101011", ['H'] = "101101111101101",
        ['I'] = "111010010010111", ['J'] = "001001001101010", ['K'] = "101101110101101", ['L'] = "100100100100111",
        ['M'] = "101111111101101", ['N'] = "110101101101101", ['O'] = "010101101101010", ['P'] = "110101110100100",
        ['Q'] = "010101101110011", ['R'] = "110101110101101", ['S'] = "011100010001110", ['T'] = "111010010010010",
        ['U'] = "101101101101111", ['V'] = "101101101101010", ['W'] = "101101111111101", ['X'] = "101101010101101",
        ['Y'] = "101101010010010", ['Z'] = "111001010100111",
        ['-'] = "000000111000000", ['.'] = "000000000000010", [':'] = "000010000010000", ['/'] = "001001010100100",
        ['%'] = "101001010100101", ['('] = "010100100100010", [')'] = "010001001001010", [','] = "000000000010100",
        ['+'] = "000010111010000", ['='] = "000111000111000",
    };
}
