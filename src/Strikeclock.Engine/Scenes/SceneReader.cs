using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Strikeclock.Engine;

/// <summary>
/// Builds object trees from scene data.
///
/// Object:   { "name", "active", "tag", "survive", "position": [x,y,z], "rotation": [pitch,yaw,roll], "scale": [x,y,z] | s,
///             "components": [ { "type": "RegisteredType", "field": value, ... } ], "children": [ ... ] }
/// Instance: { "template": "path/name", "name", "active", "position", ..., "set": { "Child/Sub/Type.field": value, "Type.field": value },
///             "components": [...], "children": [...] }
/// Values:   numbers, booleans, text, enum names, [x,y(,z(,w))] vectors, "#RRGGBB(AA)" or [r,g,b,a] colours,
///           "@path" references to objects or (by the field's type) to their components, template names for
///           template fields, asset names for registered asset types, lists, and nested records as objects.
///           A path starts at the scene's root objects ("Canvas/HUD"); inside a template at the template's root ("." is the root).
/// Events:   [ { "target": "@path", "component": "Type", "call": "Operation", "arg": value } ]
/// </summary>
internal static class SceneReader
{
    private const BindingFlags Public = BindingFlags.Instance | BindingFlags.Public;
    private static readonly Dictionary<Type, Dictionary<string, MemberInfo>> MemberCache = new();

    private sealed class Context
    {
        public required World World;
        public required string File;
        public SceneObject? TemplateRoot;
        public List<SceneObject>? SceneRoots;
        public readonly List<Pending> Refs = new();
        public ContentLibrary Content => World.Content;

        public SceneObject? Resolve(string path)
        {
            if (TemplateRoot != null) return path is "." or "" ? TemplateRoot : TemplateRoot.Find(path);
            var slash = path.IndexOf('/');
            var first = slash < 0 ? path : path[..slash];
            foreach (var r in SceneRoots!)
                if (r.Name == first)
                {
                    if (slash < 0) return r;
                    var f = r.Find(path[(slash + 1)..]);
                    if (f != null) return f;
                }
            return null;
        }
    }

    private sealed class Pending
    {
        public required string Path; public required Type Wanted; public required Action<object?> Assign; public required string Where;
        public Context? Ctx;
    }

    // ---- entry points ----

    public static void BuildScene(World world, SceneFile file, Scene scene)
    {
        var ctx = new Context { World = world, File = file.FileName, SceneRoots = scene.Roots };
        if (!file.Root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new SceneDataException($"{file.FileName}: field \"objects\": expected a list of objects.");
        var survivors = new List<SceneObject>();
        foreach (var e in objects.EnumerateArray())
        {
            var o = BuildObject(e, ctx, null, "");
            o._scene = scene;
            scene.Roots.Add(o);
            if (GetBool(e, "survive", false, ctx, o.Path)) survivors.Add(o);
        }
        ResolveAll(ctx);
        foreach (var s in survivors) world.Scenes.MoveToSurvivors(s);
    }

    public static SceneObject BuildDetached(World world, Template template)
    {
        var ctx = new Context { World = world, File = template.File.FileName };
        var root = BuildTemplateRoot(template, ctx, null);
        ResolveAll(ctx);
        return root;
    }

    public static SceneObject Instantiate(World world, Template template, SceneObject? parent)
    {
        SceneObject root;
        try { root = BuildDetached(world, template); }
        catch (SceneDataException e) { world.Log.Error(e.Message); throw; }
        if (parent != null) { root._parent = parent; parent._children.Add(root); }
        else { root._scene = world.Scenes.ActiveScene; root._scene.Roots.Add(root); }
        world.Lifecycle.Refresh(root);
        return root;
    }

    // ---- objects ----

    private static SceneObject BuildTemplateRoot(Template template, Context ctx, SceneObject? parent)
    {
        var el = template.File.Root.TryGetProperty("object", out var inner) ? inner : template.File.Root;
        var tctx = new Context { World = ctx.World, File = template.File.FileName };
        if (el.TryGetProperty("template", out _)) throw Err(tctx, "", "template", "a template's root cannot be an instance; wrap it in an object");
        var root = ctx.World.CreateDetached("?");
        tctx.TemplateRoot = root;
        FillObject(root, el, tctx, parent, "");
        ResolveAll(tctx);
        return root;
    }

    private static SceneObject BuildObject(JsonElement e, Context ctx, SceneObject? parent, string parentPath)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Err(ctx, parentPath, "(object)", "expected an object");
        if (e.TryGetProperty("template", out var tname))
        {
            var name = tname.GetString() ?? "";
            var here = parentPath + "/" + (e.TryGetProperty("name", out var nn) ? nn.GetString() : name);
            Template t;
            try { t = ctx.Content.GetTemplate(name); }
            catch (SceneDataException) { throw Err(ctx, here.TrimStart('/'), "template", $"template \"{name}\" does not exist"); }
            var inst = BuildTemplateRoot(t, ctx, parent);
            Attach(inst, parent);
            ApplyObjectFields(inst, e, ctx, allowTemplate: true);
            ApplyOverrides(inst, e, ctx);
            return inst;
        }
        var o = ctx.World.CreateDetached("?");
        Attach(o, parent);
        FillObject(o, e, ctx, parent, parentPath);
        return o;
    }

    private static void Attach(SceneObject o, SceneObject? parent)
    {
        if (parent != null && o._parent == null) { o._parent = parent; parent._children.Add(o); }
    }

    private static void FillObject(SceneObject o, JsonElement e, Context ctx, SceneObject? parent, string parentPath)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Err(ctx, parentPath, "(object)", "expected an object");
        ApplyObjectFields(o, e, ctx, allowTemplate: false);
        if (e.TryGetProperty("components", out var comps)) AddComponents(o, comps, ctx);
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw Err(ctx, o.Path, "children", "expected a list");
            var path = o.Path;
            foreach (var ch in children.EnumerateArray()) BuildObject(ch, ctx, o, path);
        }
    }

    private static readonly HashSet<string> ObjectKeys = new() { "name", "active", "tag", "survive", "position", "rotation", "scale", "components", "children", "template", "set" };

    private static void ApplyObjectFields(SceneObject o, JsonElement e, Context ctx, bool allowTemplate)
    {
        foreach (var p in e.EnumerateObject())
            if (!ObjectKeys.Contains(p.Name)) throw Err(ctx, PathOf(o, e), p.Name, "unknown object field");
        if (e.TryGetProperty("name", out var n))
        {
            if (n.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(n.GetString()) || n.GetString()!.Contains('/'))
                throw Err(ctx, o.Path, "name", "expected a name without '/'");
            o.Name = n.GetString()!;
        }
        else if (!allowTemplate && o.Name == "?") throw Err(ctx, o.Path, "name", "every object needs a name");
        if (e.TryGetProperty("tag", out var tag)) o.Tag = tag.GetString() ?? "";
        if (e.TryGetProperty("active", out var a))
        {
            if (a.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Err(ctx, o.Path, "active", "expected true or false");
            if (!a.GetBoolean()) o.SetActive(false);
            else o.SetActive(true);
        }
        if (e.TryGetProperty("position", out var pos)) o.Transform.LocalPosition = Vector(pos, ctx, o, "position");
        if (e.TryGetProperty("rotation", out var rot)) o.Transform.LocalEuler = Vector(rot, ctx, o, "rotation");
        if (e.TryGetProperty("scale", out var sc))
            o.Transform.LocalScale = sc.ValueKind == JsonValueKind.Number ? new Vector3(sc.GetSingle()) : Vector(sc, ctx, o, "scale");
    }

    /// <summary>A transform vector; the object's path is only built for an error.</summary>
    private static Vector3 Vector(JsonElement v, Context ctx, SceneObject o, string field)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3)
        {
            var a = v[0]; var b = v[1]; var c = v[2];
            if (a.ValueKind == JsonValueKind.Number && b.ValueKind == JsonValueKind.Number && c.ValueKind == JsonValueKind.Number)
                return new Vector3(a.GetSingle(), b.GetSingle(), c.GetSingle());
        }
        throw Err(ctx, o.Path, field, "expected a list of 3 numbers");
    }

    private static string PathOf(SceneObject o, JsonElement e) =>
        e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? (o.Parent == null ? n.GetString()! : o.Parent.Path + "/" + n.GetString()) : o.Path;

    private static void AddComponents(SceneObject o, JsonElement comps, Context ctx)
    {
        if (comps.ValueKind != JsonValueKind.Array) throw Err(ctx, o.Path, "components", "expected a list");
        string? path = null;
        foreach (var ce in comps.EnumerateArray())
        {
            if (!ce.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
                throw Err(ctx, o.Path, "type", "every component needs a \"type\"");
            var typeName = tn.GetString()!;
            var type = ctx.Content.Components.Find(typeName)
                ?? throw Err(ctx, o.Path, "type", $"unknown component type \"{typeName}\"");
            Component c;
            try { c = (Component)Activator.CreateInstance(type)!; }
            catch (Exception ex) { throw Err(ctx, o.Path, typeName, $"cannot be created: {ex.InnerException?.Message ?? ex.Message}"); }
            foreach (var f in ce.EnumerateObject())
            {
                if (f.Name == "type") continue;
                SetMember(c, f.Name, f.Value, ctx, path ??= o.Path, typeName);
            }
            o.AddComponent(c);
        }
    }

    private static void ApplyOverrides(SceneObject inst, JsonElement e, Context ctx)
    {
        if (e.TryGetProperty("components", out var comps)) AddComponents(inst, comps, ctx);
        if (e.TryGetProperty("children", out var children))
            foreach (var ch in children.EnumerateArray()) BuildObject(ch, ctx, inst, inst.Path);
        if (!e.TryGetProperty("set", out var set)) return;
        if (set.ValueKind != JsonValueKind.Object) throw Err(ctx, inst.Path, "set", "expected an object of \"path/Type.field\": value");
        foreach (var p in set.EnumerateObject())
        {
            var key = p.Name;
            var slash = key.LastIndexOf('/');
            var objPath = slash < 0 ? "" : key[..slash];
            var member = slash < 0 ? key : key[(slash + 1)..];
            var target = objPath == "" ? inst : inst.Find(objPath);
            if (target == null) throw Err(ctx, inst.Path, "set", $"no object \"{objPath}\" in the instance");
            if (member == "active")
            {
                target.SetActive(p.Value.ValueKind == JsonValueKind.True);
                continue;
            }
            var dot = member.IndexOf('.');
            if (dot < 0) throw Err(ctx, target.Path, key, "expected Type.field");
            var typeName = member[..dot];
            var field = member[(dot + 1)..];
            Component? comp = null;
            foreach (var c in target.Components) if (c.GetType().Name == typeName) { comp = c; break; }
            if (comp == null) throw Err(ctx, target.Path, key, $"the object has no component {typeName}");
            SetMember(comp, field, p.Value, ctx, target.Path, typeName);
        }
    }

    // ---- members and values ----

    private static Dictionary<string, MemberInfo> Members(Type t)
    {
        lock (MemberCache)
        {
            if (MemberCache.TryGetValue(t, out var m)) return m;
            m = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
            foreach (var f in t.GetFields(Public)) if (!f.IsInitOnly && !f.IsLiteral) m.TryAdd(f.Name, f);
            foreach (var p in t.GetProperties(Public))
                if (p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0) m.TryAdd(p.Name, p);
                else if (p.CanRead && IsEventType(p.PropertyType)) m.TryAdd(p.Name, p);
            foreach (var f in t.GetFields(Public)) if (f.IsInitOnly && IsEventType(f.FieldType)) m.TryAdd(f.Name, f);
            return MemberCache[t] = m;
        }
    }

    private static bool IsEventType(Type t) => t == typeof(Signal) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Signal<>));

    private static void SetMember(object target, string name, JsonElement value, Context ctx, string objPath, string typeName)
    {
        if (!Members(target.GetType()).TryGetValue(name, out var mi))
            throw Err(ctx, objPath, typeName + "." + name, $"unknown field of {target.GetType().Name}");
        var where = typeName + "." + name;
        var type = mi is FieldInfo fi ? fi.FieldType : ((PropertyInfo)mi).PropertyType;
        if (IsEventType(type))
        {
            var signal = mi is FieldInfo f2 ? f2.GetValue(target) : ((PropertyInfo)mi).GetValue(target);
            if (signal == null) throw Err(ctx, objPath, where, "event is not created by its component");
            AddConnections(signal, type, value, ctx, objPath, where);
            return;
        }
        void Assign(object? v)
        {
            if (mi is FieldInfo f) f.SetValue(target, v); else ((PropertyInfo)mi).SetValue(target, v);
        }
        var converted = Convert(value, type, ctx, objPath, where, Assign);
        if (converted is not DeferredValue) Assign(converted);
    }

    private sealed class DeferredValue { public static readonly DeferredValue Instance = new(); }

    private static bool IsReferenceType(Type t) => t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || (t.IsInterface && t != typeof(IEnumerable));

    /// <summary>Converts a data value to <paramref name="t"/>. References are resolved later through <paramref name="assign"/>.</summary>
    private static object? Convert(JsonElement v, Type t, Context ctx, string objPath, string where, Action<object?>? assign = null)
    {
        try
        {
            var nullable = Nullable.GetUnderlyingType(t);
            if (nullable != null) return v.ValueKind == JsonValueKind.Null ? null : Convert(v, nullable, ctx, objPath, where, assign);
            if (t == typeof(string))
                return v.ValueKind switch { JsonValueKind.String => v.GetString(), JsonValueKind.Null => null, _ => throw Err(ctx, objPath, where, "expected text") };
            if (t == typeof(bool))
                return v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Err(ctx, objPath, where, "expected true or false") };
            if (t == typeof(int)) return Number(v, ctx, objPath, where, e => e.GetInt32());
            if (t == typeof(long)) return Number(v, ctx, objPath, where, e => e.GetInt64());
            if (t == typeof(float)) return Number(v, ctx, objPath, where, e => e.GetSingle());
            if (t == typeof(double)) return Number(v, ctx, objPath, where, e => e.GetDouble());
            if (t.IsEnum)
            {
                if (v.ValueKind == JsonValueKind.Number) return Enum.ToObject(t, v.GetInt32());
                if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), false, out var ev) && Enum.IsDefined(t, ev!)) return ev;
                throw Err(ctx, objPath, where, $"expected one of {string.Join(", ", Enum.GetNames(t))}");
            }
            if (t == typeof(Vector2)) { var f = Floats(v, 2, ctx, objPath, where); return new Vector2(f[0], f[1]); }
            if (t == typeof(Vector3)) { var f = Floats(v, 3, ctx, objPath, where); return new Vector3(f[0], f[1], f[2]); }
            if (t == typeof(Vector4)) { var f = Floats(v, 4, ctx, objPath, where); return new Vector4(f[0], f[1], f[2], f[3]); }
            if (t == typeof(Quaternion)) { var f = Floats(v, 3, ctx, objPath, where); return MathX.FromEuler(new Vector3(f[0], f[1], f[2])); }
            if (t == typeof(Color)) return ParseColor(v, ctx, objPath, where);
            if (t == typeof(Template))
            {
                if (v.ValueKind == JsonValueKind.Null) return null;
                var name = v.GetString() ?? "";
                try { return ctx.Content.GetTemplate(name); }
                catch (SceneDataException) { throw Err(ctx, objPath, where, $"template \"{name}\" does not exist"); }
            }
            if (IsReferenceType(t))
            {
                if (v.ValueKind == JsonValueKind.Null) return null;
                var s = v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
                if (!s.StartsWith('@')) throw Err(ctx, objPath, where, "expected a reference \"@path\"");
                if (assign == null) throw Err(ctx, objPath, where, "a reference cannot be used here");
                ctx.Refs.Add(new Pending { Path = s[1..], Wanted = t, Assign = assign, Where = objPath + ": " + where, Ctx = ctx });
                return DeferredValue.Instance;
            }
            if (ctx.Content.AssetResolver(t) is { } resolver)
            {
                if (v.ValueKind == JsonValueKind.Null) return null;
                var name = v.GetString() ?? throw Err(ctx, objPath, where, "expected an asset name");
                return resolver(name) ?? throw Err(ctx, objPath, where, $"no {t.Name} named \"{name}\"");
            }
            if (t.IsArray) return ConvertList(v, t.GetElementType()!, ctx, objPath, where, assign, asArray: true, t);
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ConvertList(v, t.GetGenericArguments()[0], ctx, objPath, where, assign, asArray: false, t);
            if (t.IsClass && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null && !typeof(Component).IsAssignableFrom(t))
            {
                if (v.ValueKind == JsonValueKind.Null) return null;
                if (v.ValueKind != JsonValueKind.Object) throw Err(ctx, objPath, where, $"expected a {t.Name} record");
                var rec = Activator.CreateInstance(t)!;
                foreach (var p in v.EnumerateObject()) SetMember(rec, p.Name, p.Value, ctx, objPath, where);
                return rec;
            }
            throw Err(ctx, objPath, where, $"fields of type {t.Name} cannot be set from scene data");
        }
        catch (SceneDataException) { throw; }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException)
        {
            throw Err(ctx, objPath, where, $"expected a {t.Name}: {e.Message}");
        }
    }

    private static object Number(JsonElement v, Context ctx, string objPath, string where, Func<JsonElement, object> read)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Err(ctx, objPath, where, "expected a number");
        return read(v);
    }

    private static float[] Floats(JsonElement v, int n, Context ctx, string objPath, string where)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n) throw Err(ctx, objPath, where, $"expected a list of {n} numbers");
        var r = new float[n]; int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number) throw Err(ctx, objPath, where, $"expected a list of {n} numbers");
            r[i++] = e.GetSingle();
        }
        return r;
    }

    private static Color ParseColor(JsonElement v, Context ctx, string objPath, string where)
    {
        if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString()!, out var c)) return c;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            var f = v.EnumerateArray().Select(e => e.GetSingle()).ToArray();
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        throw Err(ctx, objPath, where, "expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
    }

    private static object ConvertList(JsonElement v, Type elem, Context ctx, string objPath, string where, Action<object?>? assign, bool asArray, Type listType)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Err(ctx, objPath, where, "expected a list");
        int n = v.GetArrayLength();
        IList list = asArray ? Array.CreateInstance(elem, n) : (IList)Activator.CreateInstance(listType)!;
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            int index = i++;
            if (!asArray) list.Add(elem.IsValueType ? Activator.CreateInstance(elem) : null);
            var item = Convert(e, elem, ctx, objPath, $"{where}[{index}]", x => list[index] = x);
            if (item is not DeferredValue) list[index] = item;
        }
        return list;
    }

    private static void AddConnections(object signal, Type signalType, JsonElement value, Context ctx, string objPath, string where)
    {
        if (value.ValueKind != JsonValueKind.Array) throw Err(ctx, objPath, where, "expected a list of connections");
        var valueType = signalType.IsGenericType ? signalType.GetGenericArguments()[0] : null;
        var connections = (List<Connection>)signalType.GetField("Connections", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(signal)!;
        int i = 0;
        foreach (var c in value.EnumerateArray())
        {
            var here = $"{where}[{i++}]";
            foreach (var p in c.EnumerateObject())
                if (p.Name is not ("target" or "component" or "call" or "arg")) throw Err(ctx, objPath, here, $"unknown connection field \"{p.Name}\"");
            var target = c.TryGetProperty("target", out var tv) ? tv.GetString() : null;
            var compName = c.TryGetProperty("component", out var cv) ? cv.GetString() : null;
            var call = c.TryGetProperty("call", out var callv) ? callv.GetString() : null;
            if (target == null || !target.StartsWith('@') || compName == null || call == null)
                throw Err(ctx, objPath, here, "a connection needs \"target\": \"@path\", \"component\" and \"call\"");
            var compType = ctx.Content.Components.Find(compName) ?? throw Err(ctx, objPath, here, $"unknown component type \"{compName}\"");
            bool hasArg = c.TryGetProperty("arg", out var argEl);
            var methods = compType.GetMethods(Public).Where(m => m.Name == call && m.ReturnType == typeof(void)).ToArray();
            if (methods.Length == 0) throw Err(ctx, objPath, here, $"{compName} has no operation \"{call}\"");
            MethodInfo? method = null; object? arg = null; bool passValue = false; bool deferredArg = false;
            if (hasArg)
            {
                foreach (var m in methods)
                {
                    var ps = m.GetParameters();
                    if (ps.Length != 1 || !ArgFits(argEl, ps[0].ParameterType)) continue;
                    method = m; break;
                }
                if (method == null) throw Err(ctx, objPath, here, $"{compName}.{call} takes no argument like {argEl.GetRawText()}");
                var pt = method.GetParameters()[0].ParameterType;
                if (IsReferenceType(pt)) deferredArg = true;
                else arg = Convert(argEl, pt, ctx, objPath, here);
            }
            else
            {
                method = valueType == null ? null : methods.FirstOrDefault(m => m.GetParameters() is { Length: 1 } ps && ps[0].ParameterType == valueType);
                passValue = method != null;
                method ??= methods.FirstOrDefault(m => m.GetParameters().Length == 0)
                    ?? throw Err(ctx, objPath, here, $"{compName}.{call} needs an \"arg\"");
            }
            var chosen = method;
            var pv = passValue;
            ctx.Refs.Add(new Pending
            {
                Path = target[1..], Wanted = typeof(SceneObject), Where = objPath + ": " + here, Ctx = ctx,
                Assign = o =>
                {
                    var obj = (SceneObject)o!;
                    var comp = obj.GetComponent(compType) ?? throw Err(ctx, objPath, here, $"{obj.Path} has no {compName}");
                    if (deferredArg)
                    {
                        var pt = chosen.GetParameters()[0].ParameterType;
                        var s = argEl.GetString() ?? "";
                        var argObj = s.StartsWith('@') ? ctx.Resolve(s[1..]) : null;
                        if (argObj == null) throw Err(ctx, objPath, here, $"argument {s}: no such object");
                        object? a = pt == typeof(SceneObject) ? argObj : pt == typeof(Transform) ? argObj.Transform : argObj.GetComponent(pt);
                        if (a == null) throw Err(ctx, objPath, here, $"argument {s} has no {pt.Name}");
                        connections.Add(new Connection(comp, chosen, a, false));
                    }
                    else connections.Add(new Connection(comp, chosen, arg, pv));
                },
            });
        }
    }

    private static bool ArgFits(JsonElement a, Type t) => a.ValueKind switch
    {
        JsonValueKind.Number => t == typeof(int) ? a.TryGetInt32(out _) : t == typeof(float) || t == typeof(double),
        JsonValueKind.True or JsonValueKind.False => t == typeof(bool),
        JsonValueKind.String => a.GetString()!.StartsWith('@') ? IsReferenceType(t) : t == typeof(string),
        _ => false,
    };

    private static void ResolveAll(Context ctx)
    {
        foreach (var p in ctx.Refs)
        {
            var c = p.Ctx ?? ctx;
            var obj = c.Resolve(p.Path) ?? throw new SceneDataException($"{c.File}: {p.Where}: broken reference \"@{p.Path}\": no such object");
            object? value;
            if (p.Wanted == typeof(SceneObject)) value = obj;
            else if (p.Wanted == typeof(Transform)) value = obj.Transform;
            else value = obj.GetComponent(p.Wanted) ?? throw new SceneDataException($"{c.File}: {p.Where}: reference \"@{p.Path}\" has no {p.Wanted.Name}");
            p.Assign(value);
        }
        ctx.Refs.Clear();
    }

    private static SceneDataException Err(Context ctx, string objPath, string field, string problem) =>
        new($"{ctx.File}: {(objPath == "" ? "(root)" : objPath.TrimStart('/'))}: {field}: {problem}");

    private static bool GetBool(JsonElement e, string name, bool dflt, Context ctx, string path) =>
        e.TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.True : dflt;
}
