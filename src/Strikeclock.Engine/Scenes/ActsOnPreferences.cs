namespace Strikeclock.Engine;

/// <summary>
/// Marks a component's field, or an operation, that acts on the preference store by itself (clears it, say). Scene
/// data from a content package may not set such a field to anything but the value a new component has, nor bind an
/// event to such an operation: the scene reader refuses it, naming the package, file, object and field. On a
/// component class it marks one that writes the store by itself, which a package may not carry at all. The game's
/// own content may.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Method)]
public sealed class ActsOnPreferencesAttribute(string effect) : Attribute
{
    /// <summary>What it does, as the refusal says it: "clears the stored progress and settings".</summary>
    public string Effect { get; } = effect;
}
