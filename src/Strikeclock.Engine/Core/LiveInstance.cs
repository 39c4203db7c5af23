namespace Strikeclock.Engine;

/// <summary>What happens when a second copy of a one-of-a-kind component comes along while the first is live.</summary>
public enum SecondCopy
{
    /// <summary>The newest copy takes the field; earlier ones stay as they are.</summary>
    TakesOver,
    /// <summary>The live copy keeps the field; the newcomer is told so and goes its own way.</summary>
    StandsAside,
    /// <summary>The live copy keeps the field and the newcomer destroys its own object.</summary>
    DestroysItself,
}

/// <summary>
/// The one live component of a kind, kept in a class-wide field that its class declares under its own name.
/// Live means not destroyed and in the world that is running: hosts run one world after another in a process,
/// and a field left from an earlier world must not answer for this one.
/// </summary>
public static class LiveInstance
{
    /// <summary>The component in <paramref name="field"/> when it is live in the running world; otherwise null.</summary>
    public static T? Of<T>(T? field) where T : Component => Of(field, World.Current);

    /// <summary>The component in <paramref name="field"/> when it is live in <paramref name="world"/>; otherwise null.</summary>
    public static T? Of<T>(T? field, World? world) where T : Component =>
        field is { IsDestroyed: false } c && c.World == world ? c : null;

    /// <summary>The live component, looked for in the loaded scenes (hidden objects too) when the field holds none; what was found is kept.</summary>
    public static T? OfOrFind<T>(ref T? field) where T : Component =>
        Of(field) ?? (field = World.Current?.FindComponent<T>(includeHidden: true));

    /// <summary>
    /// Makes <paramref name="self"/> the live one, unless <paramref name="rule"/> keeps a copy already live in the
    /// same world; false then (and with <see cref="SecondCopy.DestroysItself"/> the newcomer's object is destroyed).
    /// </summary>
    public static bool Claim<T>(ref T? field, T self, SecondCopy rule) where T : Component
    {
        if (rule != SecondCopy.TakesOver && Of(field, self.World) is { } live && live != self)
        {
            if (rule == SecondCopy.DestroysItself) self.World.Destroy(self.Object);
            return false;
        }
        field = self;
        return true;
    }

    /// <summary>Empties the field if it holds <paramref name="self"/> (a copy going away).</summary>
    public static void Release<T>(ref T? field, T self) where T : Component
    {
        if (field == self) field = null;
    }
}
