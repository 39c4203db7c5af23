/*
 * Checks how LiveInstance looks after a static field that should hold one live component per
 * world. Claim decides between the holder and a newcomer by the given rule, Release gives the
 * field up, and Of and OfOrFind read it with regard to the world. Keeper.instance is shared by the
 * tests, so each must leave or set it to null before relying on it.
 */
namespace Strikeclock.Engine.Tests;

public class LiveInstanceTests
{
    private sealed class Keeper : Component
    {
        public static Keeper? instance;
    }

    /// <summary>
    /// A second copy meets the first live one, a destroyed one, or one from another world. The field afterwards:
    /// "first" or "second"; and whether the second claimed it and whether its object went.
    /// </summary>
    [Theory]
    [InlineData(SecondCopy.TakesOver, "live", true, "second", false)]
    [InlineData(SecondCopy.StandsAside, "live", false, "first", false)]
    [InlineData(SecondCopy.DestroysItself, "live", false, "first", true)]
    [InlineData(SecondCopy.StandsAside, "destroyed", true, "second", false)]
    [InlineData(SecondCopy.DestroysItself, "destroyed", true, "second", false)]
    [InlineData(SecondCopy.DestroysItself, "other world", true, "second", false)]
    public void A_second_copy_follows_its_rule_only_against_a_live_first_one_of_its_own_world(SecondCopy rule, string firstIs, bool claimed, string holder, bool gone)
    {
        using var earlier = firstIs == "other world" ? new HeadlessHost() : null;
        using var host = new HeadlessHost();
        var first = (earlier ?? host).World.CreateObject("First").AddComponent<Keeper>();
        Assert.True(LiveInstance.Claim(ref Keeper.instance, first, rule));
        // Destruction is completed by the Step. Keeper does not clear the field itself, so it
        // still refers to the destroyed component when the second one claims.
        if (firstIs == "destroyed") { host.World.Destroy(first.Object); host.Step(); }
        host.World.MakeCurrent();

        var second = host.World.CreateObject("Second").AddComponent<Keeper>();
        Assert.Equal(claimed, LiveInstance.Claim(ref Keeper.instance, second, rule));
        // Lets a second copy that destroys itself really go before IsDestroyed is read.
        host.Step();
        Assert.Same(holder == "first" ? first : second, Keeper.instance);
        Assert.Equal(gone, second.IsDestroyed);
        Assert.Equal(firstIs != "destroyed", !first.IsDestroyed);
        Assert.Same(Keeper.instance, LiveInstance.Of(Keeper.instance));

        // Release acts only for the current holder: with "first" the field becomes null, with
        // "second" the call changes nothing.
        LiveInstance.Release(ref Keeper.instance, first);
        Assert.Same(holder == "first" ? null : second, Keeper.instance);
        Keeper.instance = null;
    }

    [Fact]
    public void The_live_one_is_found_in_the_loaded_scenes_when_the_field_has_none_and_only_in_the_running_world()
    {
        using var host = new HeadlessHost();
        var hidden = host.World.CreateObject("Hidden").AddComponent<Keeper>();
        hidden.Object.SetActive(false);
        Keeper.instance = null;
        Assert.Same(hidden, LiveInstance.OfOrFind(ref Keeper.instance));
        Assert.Same(hidden, Keeper.instance);

        // Creating a host makes its world the current one, so the same field now reads as null
        // unless the older world is named.
        using var next = new HeadlessHost();
        Assert.Null(LiveInstance.Of(Keeper.instance));
        Assert.Same(hidden, LiveInstance.Of(Keeper.instance, host.World));
        // Finding nothing in the new world also clears the stale reference from the field.
        Assert.Null(LiveInstance.OfOrFind(ref Keeper.instance));
        Assert.Null(Keeper.instance);
    }
}
