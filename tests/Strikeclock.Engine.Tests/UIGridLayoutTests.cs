using System.Globalization;
using System.Numerics;
using static Strikeclock.Engine.Tests.UITestKit;

namespace Strikeclock.Engine.Tests;

/// <summary>The grid layout: where its cells go, what makes it lay out again, and that the focus finds what it placed.</summary>
public class UIGridLayoutTests
{
    /// <summary>A grid of <paramref name="rect"/> in the middle of a 1280 x 720 screen (a unit is a pixel), with n children placed anywhere.</summary>
    private static (HeadlessHost Host, GridLayout Grid) Grid(Vector2 rect, int n, Action<GridLayout> set)
    {
        var (host, _, canvas) = NewScreen();
        var o = host.World.CreateObject("Grid", canvas.Object);
        o.SetActive(false);
        RectTransform.Of(o).sizeDelta = rect;
        var grid = o.AddComponent<GridLayout>();
        set(grid);
        for (int i = 0; i < n; i++) Box(o, "Cell" + i, 7 * i, -3 * i, 33, 44).AddComponent<Button>();
        o.SetActive(true);
        return (host, grid);
    }

    /// <summary>Window rectangles (origin top left) of the shown UI children, as "x,y,w,h" joined by spaces.</summary>
    private static string Cells(GridLayout grid) => string.Join(" ", grid.Object.Children.Where(c => c.ActiveSelf && c.GetComponent<RectTransform>() != null).Select(c =>
    {
        var r = c.GetComponent<RectTransform>()!.GetWindowRect();
        return string.Join(",", new[] { r.X, r.Y, r.Width, r.Height }.Select(v => MathF.Round(v, 2).ToString(CultureInfo.InvariantCulture)));
    }));

    [Theory]
    // A row of three in a 400 x 100 rectangle (window x 440..840, y 310..410).
    [InlineData("row, upper left", 400, 100, 3, 100, 50, 10, 0, 0, "0,0,0,0", "UpperLeft", false,
        "440,310,100,50 550,310,100,50 660,310,100,50")]
    [InlineData("row, middle centre", 400, 100, 3, 100, 50, 10, 0, 0, "0,0,0,0", "MiddleCenter", false,
        "480,335,100,50 590,335,100,50 700,335,100,50")]
    // Rows of four from the top down; the short last row starts at the block's left, inside the padding (left, top, right, bottom).
    [InlineData("grid, lower right, padded", 400, 300, 5, 80, 60, 10, 20, 4, "5,5,10,20", "LowerRight", false,
        "480,350,80,60 570,350,80,60 660,350,80,60 750,350,80,60 480,430,80,60")]
    [InlineData("column, upper centre", 200, 300, 3, 100, 40, 0, 10, 1, "0,0,0,0", "UpperCenter", false,
        "590,210,100,40 590,260,100,40 590,310,100,40")]
    // Too wide: fitting halves the cells and the gaps alike; a block that fits keeps its size.
    [InlineData("row too wide, fitted", 200, 100, 4, 100, 100, 0, 0, 0, "0,0,0,0", "UpperLeft", true,
        "540,310,50,50 590,310,50,50 640,310,50,50 690,310,50,50")]
    [InlineData("grid too tall, fitted, centred", 400, 200, 6, 120, 120, 20, 20, 2, "0,0,0,0", "MiddleCenter", true,
        "575,260,60,60 645,260,60,60 575,330,60,60 645,330,60,60 575,400,60,60 645,400,60,60")]
    [InlineData("fits already", 400, 100, 2, 100, 100, 0, 0, 0, "0,0,0,0", "UpperLeft", true,
        "440,310,100,100 540,310,100,100")]
    public void Cells_are_placed_in_order_by_columns_spacing_padding_alignment_and_fit(string what, float w, float h, int n,
        float cellW, float cellH, float gapX, float gapY, int columns, string padding, string alignment, bool fit, string expected)
    {
        var pad = padding.Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        var (host, grid) = Grid(new Vector2(w, h), n, g =>
        {
            g.cellSize = new Vector2(cellW, cellH);
            g.spacing = new Vector2(gapX, gapY);
            g.columns = columns;
            g.padding = new Vector4(pad[0], pad[1], pad[2], pad[3]);
            g.alignment = Enum.Parse<TextAlignment>(alignment);
            g.fit = fit;
        });
        using (host) Assert.True(expected == Cells(grid), $"{what}: {Cells(grid)}");
    }

    [Fact]
    public void Hiding_adding_showing_and_destroying_a_child_lays_the_row_out_again_by_the_next_frame()
    {
        var (host, grid) = Grid(new Vector2(400, 100), 3, g => { g.cellSize = new Vector2(100, 50); g.spacing = new Vector2(10, 0); });
        using var _ = host;
        var cells = grid.Object.Children.ToArray();
        cells[1].SetActive(false);
        host.Step();
        Assert.Equal("440,310,100,50 550,310,100,50", Cells(grid));

        var added = Box(grid.Object, "Added", 0, 0, 10, 10);
        host.Step();
        Assert.Equal("440,310,100,50 550,310,100,50 660,310,100,50", Cells(grid));
        Assert.Equal(new Vector2(660, 310), added.GetComponent<RectTransform>()!.GetWindowRect().Position);

        cells[1].SetActive(true);
        host.World.Destroy(cells[0]);
        host.Step();
        host.Step();
        Assert.Equal("440,310,100,50 550,310,100,50 660,310,100,50", Cells(grid));
        Assert.Equal(new Vector2(440, 310), cells[1].GetComponent<RectTransform>()!.GetWindowRect().Position);
    }

    [Fact]
    public void A_resized_rectangle_lays_out_again_and_a_fitted_row_grows_back_when_a_child_goes_while_hidden()
    {
        var (host, grid) = Grid(new Vector2(400, 100), 5, g => { g.cellSize = new Vector2(100, 100); g.fit = true; });
        using var _ = host;
        // Five of 100 in 400: scaled to 80.
        Assert.Equal("440,310,80,80 520,310,80,80 600,310,80,80 680,310,80,80 760,310,80,80", Cells(grid));

        RectTransform.Of(grid.Object).sizeDelta = new Vector2(250, 100);
        host.Step();
        Assert.Equal("515,310,50,50 565,310,50,50 615,310,50,50 665,310,50,50 715,310,50,50", Cells(grid));

        // Changed while the grid is hidden, laid out as it shows; a child without a rectangle takes no cell.
        grid.Object.SetActive(false);
        host.World.Destroy(grid.Object.Children[4]);
        grid.Object.Children[3].SetActive(false);
        host.World.CreateObject("NotUI", grid.Object);
        host.Step();
        grid.Object.SetActive(true);
        RectTransform.Of(grid.Object).sizeDelta = new Vector2(400, 100);
        host.Step();
        Assert.Equal("440,310,100,100 540,310,100,100 640,310,100,100", Cells(grid));
        Assert.All(grid.Object.Children.Take(3), c => Assert.Equal(Vector3.One, c.Transform.LocalScale));
    }

    [Fact]
    public void A_grid_with_nothing_changing_allocates_nothing_per_frame()
    {
        var (host, grid) = Grid(new Vector2(600, 300), 8, g => { g.cellSize = new Vector2(100, 100); g.columns = 4; g.fit = true; });
        using var _ = host;
        for (int i = 0; i < 10; i++) host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) host.World.RunFrame(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_keyboard_focus_moves_between_the_cells_the_grid_placed()
    {
        var (host, grid) = Grid(new Vector2(400, 300), 4, g => { g.cellSize = new Vector2(150, 100); g.spacing = new Vector2(20, 20); g.columns = 2; });
        using var _ = host;
        host.Step();
        var events = host.World.FindComponent<EventSystem>()!;
        var visited = new List<string>();
        foreach (var k in new[] { Key.Down, Key.Right, Key.Down, Key.Left, Key.Up })
        {
            host.TapKey(k);
            host.Step();
            visited.Add(events.Selected!.Object.Name);
        }
        // The children were placed anywhere (Cell0 lowest of all); the focus follows the grid's order.
        Assert.Equal(new[] { "Cell0", "Cell1", "Cell3", "Cell2", "Cell0" }, visited);
    }
}
