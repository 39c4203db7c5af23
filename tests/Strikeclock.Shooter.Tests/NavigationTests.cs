using System.Numerics;
using Strikeclock.Shooter;

namespace Strikeclock.Shooter.Tests;

/// <summary>Walks found on the level's grid of standing places.</summary>
public class NavigationTests
{
    // The scripted player looks for a walk whenever its goal changes, many times a minute: a search must not leave
    // garbage behind, or a fight that allocates nothing else collects every few seconds.
    [Fact]
    public void A_walk_around_a_wall_is_found_again_the_same_and_without_allocating()
    {
        using var f = new ShooterFixture(seed: 5);
        f.Load(ShooterFixture.Box("Wall", new Vector3(0, 1, 0), new Vector3(12, 2, 0.5f)));
        var nav = NavGrid.Build(f.Shooter, maxHalfSize: 20f);
        var from = new Vector3(0, 0, -4);
        var to = new Vector3(1, 0, 4);
        var first = new List<Vector3>();
        Assert.True(nav.FindPath(from, to, first));
        Assert.Contains(first, p => MathF.Abs(p.X) > 6f);   // round the end of the wall

        var again = new List<Vector3>(first.Count);
        nav.FindPath(from + Vector3.UnitX, to - Vector3.UnitX, again);   // a walk of another length first
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(nav.FindPath(from, to, again));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(first, again);
        Assert.Equal(0, allocated);
    }
}
