using System.Collections;
using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Strikeclock.Engine;

/// <summary>
/// What scene data may do with a component type or a record type: create it, read and set its fields, call its
/// operations by name. Written at build time by the component table generator (src/Strikeclock.Generators) for every
/// component and record type of an assembly, so that reading a scene takes no reflection over members and works in
/// a build compiled ahead of time and trimmed.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed class SceneType(Type type, Func<object>? create, string? actsOnPreferences, bool hasFrame, bool hasLateFrame,
    SceneMember[] members, SceneOperation[] operations)
{
    public Type Type { get; } = type;
    /// <summary>A new instance; null for an abstract type or one without a public parameterless constructor.</summary>
    public Func<object>? Create { get; } = create;
    /// <summary>Set when the type (or a base of it) is marked with <see cref="ActsOnPreferencesAttribute"/>: its effect.</summary>
    public string? ActsOnPreferences { get; } = actsOnPreferences;
    /// <summary>The type or a base below <see cref="Component"/> overrides OnFrame (or OnLateFrame).</summary>
    public bool HasFrame { get; } = hasFrame;
    public bool HasLateFrame { get; } = hasLateFrame;
    /// <summary>Public settable fields and properties, and the events, inherited ones included.</summary>
    public IReadOnlyList<SceneMember> Members { get; } = members;
    /// <summary>Instance methods by name, the type's own first, then each base's, as a search from the type upwards meets them.</summary>
    public IReadOnlyList<SceneOperation> Operations { get; } = operations;
}

[EditorBrowsable(EditorBrowsableState.Never)]
public enum SceneMemberKind { Field, Property, EventField }

[EditorBrowsable(EditorBrowsableState.Never)]
public sealed class SceneMember(string name, SceneMemberKind kind, Type type, Func<object, object?>? get, Action<object, object?>? set, string? actsOnPreferences)
{
    public string Name { get; } = name;
    public SceneMemberKind Kind { get; } = kind;
    public Type Type { get; } = type;
    public Func<object, object?>? Get { get; } = get;
    public Action<object, object?>? Set { get; } = set;
    public string? ActsOnPreferences { get; } = actsOnPreferences;
}

/// <summary>An instance method: what a connection, a delayed call or a message may call by name.</summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed class SceneOperation(string name, int level, bool isPublic, bool returnsVoid, Type[] parameters, Action<object, object?>? invoke, string? actsOnPreferences)
{
    public string Name { get; } = name;
    /// <summary>0 for the type's own methods, 1 for its base's, and so on.</summary>
    public int Level { get; } = level;
    public bool IsPublic { get; } = isPublic;
    public bool ReturnsVoid { get; } = returnsVoid;
    public IReadOnlyList<Type> Parameters { get; } = parameters;
    /// <summary>Calls it on a target with its argument (ignored without a parameter); null for more than one parameter.</summary>
    public Action<object, object?>? Invoke { get; } = invoke;
    public string? ActsOnPreferences { get; } = actsOnPreferences;
}

/// <summary>The generated table of one assembly: the types it describes, made when first asked for.</summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public abstract class SceneTypeTable(Type[] registrable, Type[] described, Type[] lists)
{
    /// <summary>The public concrete component types, which registering the assembly registers.</summary>
    public IReadOnlyList<Type> Registrable { get; } = registrable;
    /// <summary>Every type <see cref="Describe"/> knows: the assembly's components and the record types their fields hold.</summary>
    public IReadOnlyList<Type> Described { get; } = described;
    /// <summary>The array and list types the described fields hold, which <see cref="MakeList"/> makes.</summary>
    public IReadOnlyList<Type> Lists { get; } = lists;
    public abstract SceneType? Describe(Type type);
    /// <summary>An array of <paramref name="count"/> elements, or a list of as many default elements.</summary>
    public abstract IList? MakeList(Type type, int count);
}

/// <summary>Names the generated table of the assembly it is put on.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed class SceneTypeTableAttribute([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type table) : Attribute
{
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)]
    public Type Table { get; } = table;
}

/// <summary>Finds the generated descriptions of types, through the tables of the assemblies that hold them.</summary>
internal static class SceneTypes
{
    // Asked on every component made, so lookups must not take a lock.
    private static readonly ConcurrentDictionary<Type, SceneType> Types = new();
    private static readonly ConcurrentDictionary<Type, SceneTypeTable> Owners = new();
    private static readonly ConcurrentDictionary<Assembly, SceneTypeTable?> Tables = new();

    /// <summary>The description of <paramref name="t"/>; null when no table describes it (a private nested type, a generic one).</summary>
    public static SceneType? Of(Type t)
    {
        if (Types.TryGetValue(t, out var s)) return s;
        TableOf(t.Assembly);
        // Not kept when missing: a record type may be described by a table read later.
        return Owners.TryGetValue(t, out var table) && table.Describe(t) is { } described ? Types.GetOrAdd(t, described) : null;
    }

    /// <summary>A table describes <paramref name="t"/> (without making its description yet).</summary>
    public static bool Has(Type t)
    {
        TableOf(t.Assembly);
        return Owners.ContainsKey(t);
    }

    /// <summary>A new array or list of type <paramref name="t"/>, as a described field holds it.</summary>
    public static IList? MakeList(Type t, int count) => Owners.TryGetValue(t, out var table) ? table.MakeList(t, count) : null;

    /// <summary>The assembly's table (read once); null when the assembly has none.</summary>
    public static SceneTypeTable? TableOf(Assembly a) => Tables.TryGetValue(a, out var t) ? t : Tables.GetOrAdd(a, Load);

    private static SceneTypeTable? Load(Assembly a)
    {
        if (a.GetCustomAttribute<SceneTypeTableAttribute>() is not { } attribute) return null;
        var table = (SceneTypeTable)Activator.CreateInstance(attribute.Table)!;
        // Record and list types may be another assembly's: whichever table names one first describes it.
        foreach (var t in table.Described) Owners.TryAdd(t, table);
        foreach (var t in table.Lists) Owners.TryAdd(t, table);
        return table;
    }
}
