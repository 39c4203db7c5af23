using System.Reflection;
using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

public class StoreSwitchTests
{
    private static readonly (string Key, object Value)[] Progress =
        [("PlayerTotalCash", 777), ("Level0CompleteStatus", "Completed"), ("isConsentYes", 1), ("Sensitivity", 0.3f)];

    /// <summary>What is left of the seeded progress after one component with the given fields has run a few frames.</summary>
    private static string ProgressAfter(ContentLibrary content, Type type, MemberInfo? flipped)
    {
        var fields = flipped == null ? "" : $", \"{flipped.Name}\": {(IsOnWhenNew(type, flipped) ? "false" : "true")}";
        content.AddSceneText("Switch", $$"""{ "objects": [ { "name": "Probe", "components": [ { "type": "{{type.Name}}"{{fields}} } ] } ] }""");
        using var host = new HeadlessHost(content, isEditor: true) { FailOnFaults = false };
        foreach (var (key, value) in Progress)
            switch (value)
            {
                case int i: host.Prefs.SetInt(key, i); break;
                case float f: host.Prefs.SetFloat(key, f); break;
                default: host.Prefs.SetString(key, (string)value); break;
            }
        host.Prefs.Save();
        try { host.LoadScene("Switch"); host.Steps(3); }
        catch (Exception e) when (e is SceneDataException or InvalidOperationException or AggregateException) { }
        return string.Join(", ", Progress.Select(p => $"{p.Key}={(p.Value is string ? host.Prefs.GetString(p.Key, "-") : p.Value is int ? host.Prefs.GetInt(p.Key, -1) : host.Prefs.GetFloat(p.Key, -1))}"));
    }

    private static bool IsOnWhenNew(Type type, MemberInfo m)
    {
        var fresh = Activator.CreateInstance(type);
        return m is FieldInfo f ? (bool)f.GetValue(fresh)! : (bool)((PropertyInfo)m).GetValue(fresh)!;
    }

    /// <summary>
    /// Every on/off switch of every component the game registers is turned the other way by itself in a world holding progress:
    /// each one that then loses or changes progress must be marked, so that no content package may turn it on.
    /// </summary>
    [Fact]
    public void Every_switch_that_acts_on_the_stored_progress_is_marked_so_that_no_package_may_turn_it_on()
    {
        var content = GameContent.Load();
        var acting = new List<string>();
        var marked = new List<string>();
        foreach (var type in content.Components.All.OrderBy(t => t.Name))
        {
            var switches = type.GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => f.FieldType == typeof(bool) && !f.IsInitOnly).Cast<MemberInfo>()
                .Concat(type.GetProperties(BindingFlags.Instance | BindingFlags.Public).Where(p => p.PropertyType == typeof(bool) && p.SetMethod?.IsPublic == true))
                .ToList();
            if (switches.Count == 0) continue;
            string? baseline = null;
            foreach (var s in switches)
            {
                if (s.GetCustomAttribute<ActsOnPreferencesAttribute>() != null) marked.Add(type.Name + "." + s.Name);
                baseline ??= ProgressAfter(content, type, null);
                if (ProgressAfter(content, type, s) != baseline) acting.Add(type.Name + "." + s.Name);
            }
        }
        Assert.Equal(["ChestByTime.clearPrefs", "LevelsController.isClearPlayerPrefs"], acting);
        Assert.Equal(acting, marked.Order());
    }
}
