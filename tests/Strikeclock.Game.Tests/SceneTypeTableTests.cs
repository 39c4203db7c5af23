using System.Reflection;
using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

/// <summary>
/// The tables the generator writes at build time name what reflection over the types finds: every field and
/// property scene data may set, every operation a connection may call, every method a delayed call may name. A
/// member the generator missed would be an "unknown field" in a scene that reads today.
/// </summary>
public class SceneTypeTableTests
{
    private const BindingFlags Public = BindingFlags.Instance | BindingFlags.Public;
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static TheoryData<string> Types() => new(GameContent.Load().Components.All.Select(t => t.FullName!).Order());

    [Theory]
    [MemberData(nameof(Types))]
    public void A_registered_component_has_the_members_and_operations_reflection_finds(string typeName)
    {
        var type = GameContent.Load().Components.All.Single(t => t.FullName == typeName);
        var table = SceneTypes.Of(type)!;
        Assert.NotNull(table.Create);

        var settable = type.GetFields(Public).Where(f => !f.IsInitOnly && !f.IsLiteral).Select(f => f.Name)
            .Concat(type.GetProperties(Public).Where(p => p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0 || p.CanRead && IsEvent(p.PropertyType)).Select(p => p.Name))
            .Concat(type.GetFields(Public).Where(f => f.IsInitOnly && IsEvent(f.FieldType)).Select(f => f.Name));
        Assert.Equal(settable.Distinct().Order(), table.Members.Select(m => m.Name).Order());

        var connectable = type.GetMethods(Public).Where(m => m.ReturnType == typeof(void) && m.DeclaringType != typeof(object) && !m.IsSpecialName && !m.IsGenericMethod)
            .Select(m => $"{m.Name}({m.GetParameters().Length})");
        Assert.Equal(connectable.Order(), table.Operations.Where(o => o.IsPublic && o.ReturnsVoid).Select(o => $"{o.Name}({o.Parameters.Count})").Order());

        // Delayed calls: methods without parameters of any access, up to the engine's Component (its private ones are not ours to call).
        var delayable = new HashSet<string>();
        for (var t = type; t != typeof(object); t = t.BaseType!)
            foreach (var m in t.GetMethods(Declared))
                if (m.GetParameters().Length == 0 && !m.Name.StartsWith('<') && !m.IsSpecialName && !m.IsGenericMethod && !(t == typeof(Component) && m.IsPrivate)) delayable.Add(m.Name);
        Assert.Equal(delayable.Order(), table.Operations.Where(o => o.Parameters.Count == 0 && o.Invoke != null).Select(o => o.Name).Distinct().Order());

        Assert.Equal(type.GetCustomAttribute<ActsOnPreferencesAttribute>()?.Effect, table.ActsOnPreferences);
        Assert.Equal(Overrides(type, "OnFrame"), table.HasFrame);
        Assert.Equal(Overrides(type, "OnLateFrame"), table.HasLateFrame);
    }

    private static bool IsEvent(Type t) => t == typeof(Signal) || t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Signal<>);

    private static bool Overrides(Type t, string name) =>
        t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)!.DeclaringType != typeof(Component);
}
