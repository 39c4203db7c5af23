/*
 * Turns parsed scene and template JSON into object trees in two passes. The first pass creates
 * objects and components and sets plain values; the second fills in references and event
 * connections, which may point at objects built later. Each scene and each template works in a
 * Context of its own, which queues its references and resolves their paths within that scope, so a
 * nested template is wired up before the instance around it is changed. The nested contexts of one
 * build share an ObjectBudget, which bounds the objects they create together. How a type's fields
 * are read is worked out from its SceneTypes description and kept in static caches, which all
 * builds share.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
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
/// Repeats:  { "repeat": "list", "each": item } in any list, one item per entry of a content list, are worked out when
///           the file is read (<see cref="Repeats"/>), so the reader sees plain data.
/// </summary>
internal static class SceneReader
{
    // Read on every value, so lookups must not take a lock.
    private static readonly ConcurrentDictionary<Type, MemberTable> MemberCache = new();
    /// <summary>
    /// Two threads may both make the shape of a new type; GetOrAdd keeps one of them, and as a
    /// shape depends on its type alone it does not matter which.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Shape> ShapeCache = new();
    /// <summary>
    /// Convert returns object, so a bool would be boxed anew for each value read; these two boxes
    /// are shared instead.
    /// </summary>
    private static readonly object BoxedTrue = true, BoxedFalse = false;

    /// <summary>
    /// The scope of one build: a scene's roots, or one template. It decides where a path starts,
    /// which file an error names and whether the limits on content packages apply.
    /// </summary>
    private sealed class Context
    {
        public required World World;
        public required string File;
        /// <summary>What the build may still create, shared by every template built inside it.</summary>
        public required ObjectBudget Objects;
        /// <summary>The content package whose file is being read; null for the game's own content.</summary>
        public string? Package;
        /// <summary>
        /// Once set, this alone decides how paths resolve, and SceneRoots is not looked at.
        /// BuildTemplateRoot sets it before it resolves the template's references.
        /// </summary>
        public SceneObject? TemplateRoot;
        public List<SceneObject>? SceneRoots;
        /// <summary>The templates being built around this point, outermost first (a template inside itself is a cycle).</summary>
        public IReadOnlyList<string> Templates = Array.Empty<string>();
        /// <summary>
        /// Filled while the tree is built and emptied by ResolveAll on the same context. Values in
        /// an instance's "set" are queued on the context around the instance, not on the
        /// template's.
        /// </summary>
        public readonly List<Pending> Refs = new();
        public ContentLibrary Content => World.Content;

        /// <summary>
        /// Finds an object by path in this scope, or returns null. In a scene "Canvas/HUD" splits
        /// at index 6: the roots are searched for "Canvas", then "HUD" is looked up below it. Root
        /// names are compared exactly, case included.
        /// </summary>
        public SceneObject? Resolve(string path)
        {
            if (TemplateRoot != null) return path is "." or "" ? TemplateRoot : TemplateRoot.Find(path.AsSpan());
            var slash = path.IndexOf('/');
            var first = slash < 0 ? path.AsSpan() : path.AsSpan(0, slash);
            foreach (var r in SceneRoots!)
                if (first.SequenceEqual(r.Name))
                {
                    if (slash < 0) return r;
                    var f = r.Find(path.AsSpan(slash + 1));
                    // Roots may share a name, so a miss below one root goes on to the next root of
                    // that name instead of ending the search.
                    if (f != null) return f;
                }
            return null;
        }
    }

    /// <summary>
    /// A reference waiting for the tree to be whole. Path is kept without its "@", Wanted says what
    /// ResolveAll must take from the object found, and Assign stores the result where the data
    /// asked for it.
    /// </summary>
    private sealed class Pending
    {
        public required string Path; public required Type Wanted; public required Action<object?> Assign; public required string Where;
        // The owner's path is only needed for a broken reference, so it is built then.
        public SceneObject? Owner; public string? OwnerPath;
        public Context? Ctx;
        /// <summary>
        /// Event connections hand over a path already built as text; plain references hand over the
        /// owner, whose path is built only when this is read.
        /// </summary>
        public string Location => (OwnerPath ?? Owner?.Path ?? "") + ": " + Where;
    }

    // ---- entry points ----

    /// <param name="budget">What the build may create; null for the library's limit on one scene.</param>
    public static void BuildScene(World world, SceneFile file, Scene scene, ObjectBudget? budget = null) =>
        Guarded(file, () => BuildSceneCore(world, file, scene, budget ?? ObjectBudget.For(world.Content)));

    /// <summary>
    /// Builds the roots in file order, then resolves references, then moves the survivors. On an
    /// exception the roots added so far stay in scene.Roots, so the caller has to remove them.
    /// </summary>
    private static void BuildSceneCore(World world, SceneFile file, Scene scene, ObjectBudget budget)
    {
        // Keeps the name already there when the caller passes in a budget used before, so a
        // refusal names the first file built with it.
        budget.Top ??= file.FileName;
        var ctx = new Context { World = world, File = file.FileName, Package = file.Package, SceneRoots = scene.Roots, Objects = budget };
        // The kind is tested first because TryGetProperty throws on anything but an object.
        if (file.Root.ValueKind != JsonValueKind.Object || !file.Root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new SceneDataException($"{file.FileName}: field \"objects\": expected a list of objects.");
        // Survivors are only noted here. Moving one takes it out of scene.Roots, the list paths
        // are resolved against, so doing it before ResolveAll would break references to it from
        // the other roots.
        var survivors = new List<SceneObject>();
        foreach (var e in objects.EnumerateArray())
        {
            var o = BuildObject(e, ctx, null);
            o._scene = scene;
            scene.Roots.Add(o);
            // Read here alone, so the field takes effect on the scene's top-level objects.
            if (GetBool(e, "survive", false)) survivors.Add(o);
        }
        ResolveAll(ctx);
        foreach (var s in survivors) world.Scenes.MoveToSurvivors(s);
    }

    /// <summary>
    /// Returns a whole tree with its references resolved but with neither a parent nor a scene;
    /// placing it and refreshing its lifecycle is left to the caller, as Instantiate does.
    /// </summary>
    public static SceneObject BuildDetached(World world, Template template, ObjectBudget? budget = null) => Guarded(template.File, () =>
    {
        budget ??= ObjectBudget.For(world.Content);
        budget.Top ??= template.File.FileName;
        // This outer context has neither a template root nor scene roots to resolve against. It
        // needs none: BuildTemplateRoot queues the template's references on a context of its own
        // and resolves them there.
        var ctx = new Context { World = world, File = template.File.FileName, Package = template.File.Package, Objects = budget };
        var root = BuildTemplateRoot(template, ctx, null);
        ResolveAll(ctx);
        return root;
    });

    /// <summary>
    /// Whatever a file holds ends as a clear error: the checks below name the object and field; this catches the
    /// value reads they might not foresee, naming at least the file.
    /// </summary>
    private static T Guarded<T>(SceneFile file, Func<T> build)
    {
        // Only the listed exceptions, the kind that reading malformed JSON raises, are retold as
        // data errors. Others pass through unchanged, so a fault outside the data is not blamed on
        // the file.
        try { return build(); }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or ArgumentException or IndexOutOfRangeException or KeyNotFoundException)
        {
            throw new SceneDataException($"{file.FileName}: malformed scene data: {e.Message}");
        }
    }

    /// <summary>
    /// Lets a build without a result use the same error handling; the 0 is thrown away.
    /// </summary>
    private static void Guarded(SceneFile file, Action build) => Guarded(file, () => { build(); return 0; });

    /// <summary>
    /// Builds the template and places it under the parent, or among the active scene's roots when
    /// parent is null. A data error is logged and thrown again, so callers must be ready for a
    /// SceneDataException.
    /// </summary>
    public static SceneObject Instantiate(World world, Template template, SceneObject? parent)
    {
        SceneObject root;
        try { root = BuildDetached(world, template); }
        catch (SceneDataException e) { world.Log.Error(e.Message); throw; }
        // The tree is attached only after the whole build has succeeded, so a failed build adds
        // nothing to the parent or the scene here.
        if (parent != null) { root._parent = parent; parent._children.Add(root); parent.ChildrenChanged(); }
        else { root._scene = world.Scenes.ActiveScene; root._scene.Roots.Add(root); }
        // Comes last so that the lifecycle meets a tree that has its references and its place.
        world.Lifecycle.Refresh(root);
        return root;
    }

    // ---- objects ----

    /// <summary>The fields of an object record, read in one pass (an absent field is Undefined; the last of duplicates wins).</summary>
    private struct ObjectFields
    {
        public JsonElement Name, Active, Tag, Position, Rotation, Scale, Components, Children, Template, Set;
        /// <summary>
        /// The first unknown name met. It is only noted here, because ReadFields does not know the
        /// object; ApplyObjectFields reports it with a path.
        /// </summary>
        public string? Unknown;
    }

    // An out parameter: returning the wide struct by value costs a bulk copy per object.
    private static void ReadFields(JsonElement e, out ObjectFields f)
    {
        // A default JsonElement has the kind Undefined, which is what Has takes for an absent
        // field.
        f = default;
        foreach (var p in e.EnumerateObject())
        {
            if (p.NameEquals("name"u8)) f.Name = p.Value;
            else if (p.NameEquals("components"u8)) f.Components = p.Value;
            else if (p.NameEquals("position"u8)) f.Position = p.Value;
            else if (p.NameEquals("template"u8)) f.Template = p.Value;
            else if (p.NameEquals("set"u8)) f.Set = p.Value;
            else if (p.NameEquals("children"u8)) f.Children = p.Value;
            else if (p.NameEquals("rotation"u8)) f.Rotation = p.Value;
            else if (p.NameEquals("scale"u8)) f.Scale = p.Value;
            else if (p.NameEquals("active"u8)) f.Active = p.Value;
            else if (p.NameEquals("tag"u8)) f.Tag = p.Value;
            else if (!p.NameEquals("survive"u8)) f.Unknown ??= p.Name;
        }
    }

    /// <summary>
    /// A JSON null counts as present. "position": null therefore reaches Vector and is refused with
    /// "expected a list of 3 numbers"; it does not mean "leave as it is".
    /// </summary>
    private static bool Has(JsonElement e) => e.ValueKind != JsonValueKind.Undefined;

    /// <summary>
    /// Builds one template in a fresh context and returns its root unattached, its inner references
    /// already resolved. The context passed in supplies the chain of templates around it, the world
    /// and the budget, and is named in the cycle and depth errors.
    /// </summary>
    private static SceneObject BuildTemplateRoot(Template template, Context ctx, SceneObject? parent)
    {
        var file = template.File.Root;
        // The file may hold the root record itself or wrap it in an "object" field.
        var el = file.ValueKind == JsonValueKind.Object && file.TryGetProperty("object", out var inner) ? inner : file;
        // The chain holds the templates still being built. If A contains B and B contains A, the
        // second A finds the chain [A, B] and the message reads "A → B → A". The same template
        // used twice side by side is no cycle, since each use extends its own copy of the chain.
        if (ctx.Templates.Contains(template.Name, StringComparer.Ordinal))
            throw new SceneDataException($"{ctx.File}: template cycle: {string.Join(" → ", ctx.Templates.Append(template.Name))}");
        // The check above and the chain below cost the depth at each level: the depth is held small.
        if (ctx.Templates.Count >= ctx.Content.MaxTemplateDepth)
            throw new SceneDataException($"{ctx.File}: templates nested more than {ctx.Content.MaxTemplateDepth} deep: {string.Join(" → ", ctx.Templates.Append(template.Name))}");
        // File and Package come from the template, so errors name its file and the package limits
        // follow where the data was written, not who uses it. The budget is passed on as the same
        // object, so nesting cannot win more objects.
        var tctx = new Context
        {
            World = ctx.World, File = template.File.FileName, Package = template.File.Package, Objects = ctx.Objects,
            Templates = ctx.Templates.Append(template.Name).ToArray(),
        };
        // Checked after the new context exists, so the message names the template's file, and
        // before TryGetProperty, which needs an object.
        if (el.ValueKind != JsonValueKind.Object) throw Err(tctx, "", "(object)", "expected an object");
        if (el.TryGetProperty("template", out _)) throw Err(tctx, "", "template", "a template's root cannot be an instance; wrap it in an object");
        var root = NewObject(tctx);
        tctx.TemplateRoot = root;
        FillObject(root, el, tctx, null);
        // Resolved before the caller renames the root or adds components and children, so the
        // template's own references see the tree as its file describes it. References set by the
        // instance are assigned later and replace these.
        ResolveAll(tctx);
        // Reached only when the template and its references came through without an error, so a
        // name in this set stands for a complete build. The set is null unless a caller wants the
        // record.
        ctx.Objects.Built?.Add(template.Name);
        return root;
    }

    /// <summary>
    /// Builds a plain object or a template instance, with its children, and hangs it under the
    /// parent. A null parent leaves it unattached, and BuildSceneCore then adds it to the scene's
    /// roots.
    /// </summary>
    private static SceneObject BuildObject(JsonElement e, Context ctx, SceneObject? parent)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Err(ctx, parent?.Path ?? "", "(object)", "expected an object");
        ReadFields(e, out var fields);
        if (Has(fields.Template))
        {
            if (fields.Template.ValueKind != JsonValueKind.String)
                throw Err(ctx, parent?.Path ?? "", "template", "expected a template name");
            var name = fields.Template.GetString()!;
            Template t;
            try { t = ctx.Content.GetTemplate(name); }
            // A template that exists but cannot be read says why itself.
            catch (SceneDataException) when (!ctx.Content.HasTemplate(name))
            {
                // The instance has not been created yet, so its path is put together from the
                // parent and its own name, or the template's name when it gives none.
                var here = (parent?.Path ?? "") + "/" + (fields.Name.ValueKind == JsonValueKind.String ? fields.Name.GetString() : name);
                throw Err(ctx, here.TrimStart('/'), "template", $"template \"{name}\" does not exist");
            }
            // The order matters: the template's tree is finished first, then attached so that
            // paths in errors are full, then given the instance's own fields, and last the
            // overrides that reach into it.
            var inst = BuildTemplateRoot(t, ctx, parent);
            Attach(inst, parent);
            ApplyObjectFields(inst, e, fields, ctx, allowTemplate: true);
            ApplyOverrides(inst, fields, ctx);
            return inst;
        }
        var o = NewObject(ctx);
        // Attached while still empty, so that errors in its fields and children can name the full
        // path.
        Attach(o, parent);
        FillFields(o, fields, e, ctx);
        return o;
    }

    private static SceneObject NewObject(Context ctx)
    {
        // Counted before the object is created. With a limit of 3, Left goes 2, 1, 0 for three
        // objects; the fourth takes it to -1 and is refused.
        if (--ctx.Objects.Left < 0) throw new SceneDataException($"{ctx.Objects.Top}: {ctx.Objects.Past}");
        // The name "?" marks an object not yet named; ApplyObjectFields looks for it to refuse a
        // record without a "name".
        return ctx.World.CreateDetached("?");
    }

    private static void Attach(SceneObject o, SceneObject? parent)
    {
        // Does nothing for a root, or for an object that already has a parent, so an object is
        // never listed under two parents here.
        if (parent != null && o._parent == null) { o._parent = parent; parent._children.Add(o); }
    }

    /// <summary>Fills a new object; <paramref name="pathParent"/> names where a malformed record sits (null: the root).</summary>
    private static void FillObject(SceneObject o, JsonElement e, Context ctx, SceneObject? pathParent)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Err(ctx, pathParent?.Path ?? "", "(object)", "expected an object");
        ReadFields(e, out var fields);
        FillFields(o, fields, e, ctx);
    }

    /// <summary>
    /// The object's own fields go first because the name set there is part of the path in later
    /// errors. Components come before children, yet may refer to them, since references wait for
    /// ResolveAll.
    /// </summary>
    private static void FillFields(SceneObject o, in ObjectFields fields, JsonElement e, Context ctx)
    {
        ApplyObjectFields(o, e, fields, ctx, allowTemplate: false);
        if (Has(fields.Components)) AddComponents(o, fields.Components, ctx);
        if (Has(fields.Children))
        {
            if (fields.Children.ValueKind != JsonValueKind.Array) throw Err(ctx, o.Path, "children", "expected a list");
            foreach (var ch in fields.Children.EnumerateArray()) BuildObject(ch, ctx, o);
        }
    }

    /// <summary>
    /// Sets the fields the record gives and leaves the others as they are, so an instance keeps its
    /// template's tag, position and so on. With allowTemplate true the name may be left out too, as
    /// the template's root already has one.
    /// </summary>
    private static void ApplyObjectFields(SceneObject o, JsonElement e, in ObjectFields f, Context ctx, bool allowTemplate)
    {
        // The name has not been applied at this point, so the path is taken from the record with
        // PathOf, not from the object.
        if (f.Unknown != null) throw Err(ctx, PathOf(o, e), f.Unknown, "unknown object field");
        if (Has(f.Name))
        {
            // A name with "/" is refused because paths are split there, and such an object could
            // not be reached by a reference or an override.
            var name = f.Name.ValueKind == JsonValueKind.String ? f.Name.GetString() : null;
            if (string.IsNullOrEmpty(name) || name.Contains('/'))
                throw Err(ctx, o.Parent == null ? "(unnamed)" : o.Parent.Path + "/(unnamed)", "name", "expected a name: text without '/'");
            o.Name = name;
        }
        else if (!allowTemplate && o.Name == "?") throw Err(ctx, o.Path, "name", "every object needs a name");
        if (Has(f.Tag)) o.Tag = f.Tag.ValueKind == JsonValueKind.String ? f.Tag.GetString()! : throw Err(ctx, o.Path, "tag", "expected text");
        if (Has(f.Active))
        {
            if (f.Active.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Err(ctx, o.Path, "active", "expected true or false");
            o.SetActive(f.Active.GetBoolean());
        }
        if (Has(f.Position)) o.Transform.LocalPosition = Vector(f.Position, ctx, o, "position");
        if (Has(f.Rotation)) o.Transform.LocalEuler = Vector(f.Rotation, ctx, o, "rotation");
        // One number scales all three axes: 2 gives (2, 2, 2).
        if (Has(f.Scale))
            o.Transform.LocalScale = f.Scale.ValueKind == JsonValueKind.Number ? new Vector3(Finite(f.Scale, ctx, o, "scale")) : Vector(f.Scale, ctx, o, "scale");
    }

    /// <summary>A transform vector; the object's path is only built for an error.</summary>
    private static Vector3 Vector(JsonElement v, Context ctx, SceneObject o, string field)
    {
        // Exactly three entries, all numbers; a shorter or longer list is refused, not padded or
        // cut.
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3)
        {
            var a = v[0]; var b = v[1]; var c = v[2];
            if (a.ValueKind == JsonValueKind.Number && b.ValueKind == JsonValueKind.Number && c.ValueKind == JsonValueKind.Number)
                return new Vector3(Finite(a, ctx, o, field), Finite(b, ctx, o, field), Finite(c, ctx, o, field));
        }
        throw Err(ctx, o.Path, field, "expected a list of 3 numbers");
    }

    /// <summary>A number that fits a float; 1e39 would silently become infinity.</summary>
    private static float Finite(JsonElement v, Context ctx, SceneObject o, string field)
    {
        // Read as a double, then narrowed. 1e39 is a finite double but becomes infinity as a float
        // and is refused; a number too small for a float, such as 1e-60, becomes 0 and is
        // accepted.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && float.IsFinite((float)d)) return (float)d;
        throw Err(ctx, o.Path, field, v.ValueKind == JsonValueKind.Number ? $"{v.GetRawText()} is too large a number" : "expected a number");
    }

    /// <summary>
    /// The path the object will have once named: a record "Door" under "Hall" gives "Hall/Door"
    /// while the object itself may still be called "?". Without a usable name in the record, the
    /// object's present path is used.
    /// </summary>
    private static string PathOf(SceneObject o, JsonElement e) =>
        e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? (o.Parent == null ? n.GetString()! : o.Parent.Path + "/" + n.GetString()) : o.Path;

    /// <summary>
    /// Creates each listed component, sets its fields and then adds it to the object. It serves
    /// both plain objects and the extra components of an instance.
    /// </summary>
    private static void AddComponents(SceneObject o, JsonElement comps, Context ctx)
    {
        if (comps.ValueKind != JsonValueKind.Array) throw Err(ctx, o.Path, "components", "expected a list");
        // One buffer serves all the names in the loop. It is allocated outside it because stack
        // memory is only given back when the method returns.
        Span<char> buf = stackalloc char[NameBuffer];
        foreach (var ce in comps.EnumerateArray())
        {
            if (ce.ValueKind != JsonValueKind.Object) throw Err(ctx, o.Path, "components", "expected a list of component objects");
            if (!ce.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
                throw Err(ctx, o.Path, "type", "every component needs a \"type\"");
            var typeName = tn.GetString()!;
            var type = ctx.Content.Components.Find(typeName)
                ?? throw Err(ctx, o.Path, "type", $"unknown component type \"{typeName}\"");
            var described = SceneTypes.Of(type)!;
            // ActsOnPreferences doubles as the test and the words of the message: null means the
            // component leaves the preferences alone. The game's own content has no Package and
            // skips this.
            if (ctx.Package != null && described.ActsOnPreferences is { } writes)
                throw Err(ctx, o.Path, typeName, $"a content package may not carry this component: it {writes}");
            Component c;
            // A missing factory is thrown inside the try, so it is reported with file, object and
            // type just like a constructor that fails.
            try { c = (Component)(described.Create ?? throw NoConstructor(type))(); }
            catch (Exception ex) { throw Err(ctx, o.Path, typeName, $"cannot be created: {ex.InnerException?.Message ?? ex.Message}"); }
            var members = Members(type);
            // Plain fields are set in the order the data lists them, so property setters run in
            // that order and the later of two duplicates stands. References are set after them
            // all, in ResolveAll.
            foreach (var f in ce.EnumerateObject())
            {
                if (f.NameEquals("type"u8)) continue;
                if (!members.BySpan.TryGetValue(NameChars(f, buf), out var m))
                    throw Err(ctx, o.Path, typeName + "." + f.Name, $"unknown field of {type.Name}");
                SetMember(c, m, f.Value, ctx, o, m.Where);
            }
            // Added after its plain values are set, while its references and event connections are
            // still waiting.
            o.AddComponent(c);
        }
    }

    /// <summary>
    /// Adds the instance's own components and children, then applies "set". In that order a key in
    /// "set" can also address what the instance itself has just added.
    /// </summary>
    private static void ApplyOverrides(SceneObject inst, in ObjectFields f, Context ctx)
    {
        if (Has(f.Components)) AddComponents(inst, f.Components, ctx);
        if (Has(f.Children))
        {
            if (f.Children.ValueKind != JsonValueKind.Array) throw Err(ctx, inst.Path, "children", "expected a list");
            foreach (var ch in f.Children.EnumerateArray()) BuildObject(ch, ctx, inst);
        }
        if (!Has(f.Set)) return;
        if (f.Set.ValueKind != JsonValueKind.Object) throw Err(ctx, inst.Path, "set", "expected an object of \"path/Type.field\": value");
        Span<char> buf = stackalloc char[NameBuffer];
        foreach (var p in f.Set.EnumerateObject())
        {
            // The span may point into the shared buffer, so it and the slices cut from it are
            // valid only until the next key is read. "Arm/Hand/Light.range" has its last slash at
            // index 8, which gives the object "Arm/Hand" and the member "Light.range".
            var key = NameChars(p, buf);
            var slash = key.LastIndexOf('/');
            var objPath = slash < 0 ? ReadOnlySpan<char>.Empty : key[..slash];
            var member = slash < 0 ? key : key[(slash + 1)..];
            // The path starts below the instance and does not include its name, so renaming an
            // instance does not disturb its keys. A key without a slash is about the instance's
            // root.
            var target = objPath.IsEmpty ? inst : inst.Find(objPath);
            if (target == null) throw Err(ctx, inst.Path, "set", $"no object \"{objPath}\" in the instance");
            // Must be tested before the search for a dot, since "active" belongs to the object
            // itself and has no type in front.
            if (member is "active")
            {
                if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Err(ctx, target.Path, "active", "expected true or false");
                target.SetActive(p.Value.ValueKind == JsonValueKind.True);
                continue;
            }
            // The first dot splits type and field, so "Type.a.b" looks for a member called "a.b";
            // it does not step into a record.
            var dot = member.IndexOf('.');
            if (dot < 0) throw Err(ctx, target.Path, p.Name, "expected Type.field");
            var typeName = member[..dot];
            var field = member[(dot + 1)..];
            Component? comp = null;
            // Matches the exact class name, not a base class. When the object has several
            // components of the type, the first is the one changed.
            foreach (var c in target.Components) if (typeName.SequenceEqual(c.GetType().Name)) { comp = c; break; }
            if (comp == null) throw Err(ctx, target.Path, p.Name, $"the object has no component {typeName}");
            var compType = comp.GetType();
            if (!Members(compType).BySpan.TryGetValue(field, out var m))
                throw Err(ctx, target.Path, $"{typeName}.{field}", $"unknown field of {compType.Name}");
            SetMember(comp, m, p.Value, ctx, target, m.Where);
        }
    }

    /// <summary>
    /// Only makes the exception; AddComponents throws it and at once turns its message into a scene
    /// data error.
    /// </summary>
    private static MissingMethodException NoConstructor(Type t) =>
        new($"Cannot dynamically create an instance of type '{t.FullName}'. Reason: No parameterless constructor defined.");

    private const int NameBuffer = 256;

    /// <summary>A property name as characters without allocating a string when it is short and has no escapes.</summary>
    private static ReadOnlySpan<char> NameChars(JsonProperty p, Span<char> buf)
    {
        // The raw name is UTF-8, which never has fewer bytes than the characters it decodes to, so
        // a name of up to 256 bytes fits a buffer of 256 characters.
        var raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8PropertyName(p);
        if (raw.Length > buf.Length || raw.Contains((byte)'\\')) return p.Name;
        return buf[..System.Text.Encoding.UTF8.GetChars(raw, buf)];
    }

    // ---- members and values ----

    /// <summary>How a value of a type is read; worked out once per type so reading a value is a switch.</summary>
    private enum Kind { Nullable, Text, Bool, Int, Long, Float, Double, Enum, Vector2, Vector3, Vector4, Quaternion, Color, Template, Reference, Other }

    /// <summary>
    /// All that Convert needs to know about a type. Apart from Type and Kind, a field is filled
    /// only for the kinds noted beside it.
    /// </summary>
    private sealed class Shape
    {
        public required Type Type;
        public required Kind Kind;
        public Shape? Inner;                                   // Nullable: the underlying type
        public Dictionary<string, object>? EnumValues;         // Enum: the names, with their boxed values
        public Type? Element; public bool IsArray, IsList, IsRecord; // Other
        private Shape? _element;
        /// <summary>
        /// Valid only for arrays and lists, as Element is null otherwise. It is looked up on first
        /// use and then kept.
        /// </summary>
        public Shape ElementShape => _element ??= ShapeOf(Element!);
    }

    private static Shape ShapeOf(Type t) => ShapeCache.TryGetValue(t, out var s) ? s : ShapeCache.GetOrAdd(t, MakeShape);

    /// <summary>
    /// Sorts a type into its Kind. The tests run from the special to the general, and what matches
    /// none of them becomes Other, to be told apart by asset, list or record.
    /// </summary>
    private static Shape MakeShape(Type t)
    {
        // For int? this gives Kind.Nullable with an Inner of Kind.Int, so Convert handles null
        // once and then reads the plain type.
        if (Nullable.GetUnderlyingType(t) is { } u) return new Shape { Type = t, Kind = Kind.Nullable, Inner = MakeShape(u) };
        if (t.IsEnum)
        {
            var names = new Dictionary<string, object>(StringComparer.Ordinal);
            // Values are boxed here once, so reading a known name is a single lookup. The names
            // are case-sensitive.
            foreach (var n in Enum.GetNames(t)) names[n] = Enum.Parse(t, n);
            return new Shape { Type = t, Kind = Kind.Enum, EnumValues = names };
        }
        var kind =
            t == typeof(string) ? Kind.Text : t == typeof(bool) ? Kind.Bool : t == typeof(int) ? Kind.Int : t == typeof(long) ? Kind.Long :
            t == typeof(float) ? Kind.Float : t == typeof(double) ? Kind.Double : t == typeof(Vector2) ? Kind.Vector2 :
            t == typeof(Vector3) ? Kind.Vector3 : t == typeof(Vector4) ? Kind.Vector4 : t == typeof(Quaternion) ? Kind.Quaternion :
            t == typeof(Color) ? Kind.Color : t == typeof(Template) ? Kind.Template : IsReferenceType(t) ? Kind.Reference : Kind.Other;
        var shape = new Shape { Type = t, Kind = kind };
        if (kind == Kind.Other)
        {
            // Only arrays and exactly List<T> count as lists; a class derived from List<T> does
            // not. A record must be a concrete class with a factory and no component, so a struct
            // of an unlisted type cannot be read from data.
            if (t.IsArray) { shape.IsArray = true; shape.Element = t.GetElementType(); }
            else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) { shape.IsList = true; shape.Element = t.GetGenericArguments()[0]; }
            else shape.IsRecord = t.IsClass && !t.IsAbstract && !typeof(Component).IsAssignableFrom(t) && SceneTypes.Of(t)?.Create != null;
        }
        return shape;
    }

    /// <summary>
    /// One settable field, property or event of a type, with what the reader works out about it. It
    /// is cached with its type's table, so it must hold nothing that belongs to a single build.
    /// </summary>
    private sealed class Member
    {
        public required SceneMember Info;
        public Type Type => Info.Type;
        public required string Where;          // "Type.field", for messages
        public required bool IsEvent;
        /// <summary>Set when the member acts on the preference store (content from a package may not set it).</summary>
        public string? ActsOnPreferences => Info.ActsOnPreferences;
        private Shape? _shape;
        public Shape Shape => _shape ??= ShapeOf(Type);

        public void Set(object target, object? v)
        {
            // Storing to a field runs no code of the component, so it needs no wrapping; a
            // property setter may run any.
            if (Info.Kind == SceneMemberKind.Field) { Info.Set!(target, v); return; }
            // A property setter that throws is told as the data's fault.
            try { Info.Set!(target, v); }
            catch (Exception e) { throw new SetterException(e); }
        }

        public object? Get(object target) => Info.Get!(target);

        private object? _default;
        private bool _defaultKnown;

        /// <summary>The member's value on a new instance of its type (the owner was made by its factory, so it has one).</summary>
        public object? DefaultValue(Type owner)
        {
            // A separate flag is needed because null is a proper default and could not be told
            // from "not yet read". Finding the value creates a whole instance of the owner, hence
            // once per member.
            if (_defaultKnown) return _default;
            _default = Get(SceneTypes.Of(owner)!.Create!());
            _defaultKnown = true;
            return _default;
        }
    }

    /// <summary>
    /// Marks an exception as coming from a property setter, so that SetMember can tell it from a
    /// fault in the reader; it carries the setter's own message.
    /// </summary>
    private sealed class SetterException(Exception inner) : Exception(inner.Message, inner);

    private sealed class MemberTable
    {
        /// <summary>
        /// Both lookups work on the same dictionary. The one by span needs a comparer that supports
        /// it, such as the StringComparer.Ordinal given in MakeMembers; without that,
        /// GetAlternateLookup throws.
        /// </summary>
        public MemberTable(Dictionary<string, Member> byName) { ByName = byName; BySpan = byName.GetAlternateLookup<ReadOnlySpan<char>>(); }
        public Dictionary<string, Member> ByName { get; }
        public Dictionary<string, Member>.AlternateLookup<ReadOnlySpan<char>> BySpan { get; }
    }

    private static MemberTable Members(Type t) => MemberCache.TryGetValue(t, out var table) ? table : MemberCache.GetOrAdd(t, MakeMembers);

    private static MemberTable MakeMembers(Type t)
    {
        var m = new Dictionary<string, Member>(StringComparer.Ordinal);
        // A type without a description gets an empty table, so any field named for it is reported
        // as unknown. If a description lists a name twice, the first entry is kept.
        if (SceneTypes.Of(t) is { } described)
            foreach (var mi in described.Members)
                m.TryAdd(mi.Name, new Member { Info = mi, Where = t.Name + "." + mi.Name, IsEvent = IsEventType(mi.Type) });
        return new MemberTable(m);
    }

    private static bool IsEventType(Type t) => t == typeof(Signal) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Signal<>));

    /// <summary>Sets one member from data; <paramref name="where"/> is "Type.field" as the data names it.</summary>
    private static void SetMember(object target, Member m, JsonElement value, Context ctx, SceneObject owner, string where)
    {
        // An event is not replaced by the data: the component must have created its signal
        // already, and connections are added to it.
        if (m.IsEvent)
        {
            var objPath = owner.Path;
            var signal = m.Get(target);
            if (signal == null) throw Err(ctx, objPath, where, "event is not created by its component");
            AddConnections(signal, m.Type, value, ctx, owner, objPath, where);
            return;
        }
        // Only a reference waits for the rest of the tree, so only it needs a way to assign later.
        var assign = m.Shape.Kind == Kind.Reference ? v => m.Set(target, v) : (Action<object?>?)null;
        // A queued reference comes back as DeferredValue and is not set now; the assign delegate
        // stores it during ResolveAll.
        var converted = Convert(value, m.Shape, ctx, owner, where, assign);
        if (converted is DeferredValue) return;
        // A package may carry such a field only as it is on a new component, where it does nothing.
        if (ctx.Package != null && m.ActsOnPreferences is { } acts && !Equals(converted, m.DefaultValue(target.GetType())))
            throw Err(ctx, owner.Path, where, $"a content package may not set this field: it {acts}");
        try { m.Set(target, converted); }
        catch (SetterException e) { throw Err(ctx, owner.Path, where, $"cannot be set: {e.Message}"); }
    }

    /// <summary>
    /// A marker of its own is needed because null is a valid result, which SetMember and
    /// ConvertList must store.
    /// </summary>
    private sealed class DeferredValue { public static readonly DeferredValue Instance = new(); }

    private static bool IsReferenceType(Type t) => t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || (t.IsInterface && t != typeof(IEnumerable));

    /// <summary>Converts a data value to the shape's type. References are resolved later through <paramref name="assign"/>.</summary>
    private static object? Convert(JsonElement v, Shape s, Context ctx, SceneObject owner, string where, Action<object?>? assign = null)
    {
        // Returns the converted value, null where the kind allows it, or DeferredValue for a
        // queued reference. Kinds that need no further lookup return from the switch; Kind.Other
        // falls through to assets, lists and records.
        var t = s.Type;
        try
        {
            switch (s.Kind)
            {
                case Kind.Nullable:
                    return v.ValueKind == JsonValueKind.Null ? null : Convert(v, s.Inner!, ctx, owner, where, assign);
                case Kind.Text:
                    return v.ValueKind switch { JsonValueKind.String => v.GetString(), JsonValueKind.Null => null, _ => throw Err(ctx, owner.Path, where, "expected text") };
                case Kind.Bool:
                    return v.ValueKind switch { JsonValueKind.True => BoxedTrue, JsonValueKind.False => BoxedFalse, _ => throw Err(ctx, owner.Path, where, "expected true or false") };
                // GetInt32 throws a FormatException for 1.5 or a number out of range; the catch at
                // the end turns it into an error naming the object and field.
                case Kind.Int: return Number(v, ctx, owner, where).GetInt32();
                case Kind.Long: return Number(v, ctx, owner, where).GetInt64();
                case Kind.Float: return Finite(Number(v, ctx, owner, where), ctx, owner, where);
                case Kind.Double:
                {
                    var d = Number(v, ctx, owner, where).GetDouble();
                    return double.IsFinite(d) ? d : throw Err(ctx, owner.Path, where, $"{v.GetRawText()} is too large a number");
                }
                case Kind.Enum:
                    // With values 0 and 1 defined, 7 is refused by falling through to the error
                    // below, unless the type is marked as flags; then any number that fits an int
                    // is taken.
                    if (v.ValueKind == JsonValueKind.Number)
                    {
                        // Only the values the type names (a set of flags may combine them).
                        var ev = Enum.ToObject(t, v.GetInt32());
                        if (Enum.IsDefined(t, ev) || t.IsDefined(typeof(FlagsAttribute), false)) return ev;
                    }
                    if (v.ValueKind == JsonValueKind.String)
                    {
                        var text = v.GetString();
                        if (text != null && s.EnumValues!.TryGetValue(text, out var known)) return known;
                        // Anything else (numbers as text, padded names) goes the general way.
                        if (Enum.TryParse(t, text, false, out var ev) && Enum.IsDefined(t, ev!)) return ev;
                    }
                    throw Err(ctx, owner.Path, where, $"expected one of {string.Join(", ", Enum.GetNames(t))}");
                case Kind.Vector2: { var f = Floats(v, 2, ctx, owner, where); return new Vector2(f.X, f.Y); }
                case Kind.Vector3: { var f = Floats(v, 3, ctx, owner, where); return new Vector3(f.X, f.Y, f.Z); }
                case Kind.Vector4: return Floats(v, 4, ctx, owner, where);
                // Written as three angles like an object's "rotation", not as the four parts of a
                // quaternion.
                case Kind.Quaternion: { var f = Floats(v, 3, ctx, owner, where); return MathX.FromEuler(new Vector3(f.X, f.Y, f.Z)); }
                case Kind.Color: return ParseColor(v, ctx, owner, where);
                case Kind.Template:
                {
                    // Only the template is looked up and nothing is built, so a template may name
                    // itself in such a field without counting as a cycle.
                    if (v.ValueKind == JsonValueKind.Null) return null;
                    var name = v.GetString() ?? "";
                    try { return ctx.Content.GetTemplate(name); }
                    catch (SceneDataException) when (!ctx.Content.HasTemplate(name)) { throw Err(ctx, owner.Path, where, $"template \"{name}\" does not exist"); }
                }
                case Kind.Reference:
                {
                    if (v.ValueKind == JsonValueKind.Null) return null;
                    // Anything but text becomes "" and so fails the "@" test, which gives one
                    // message for all wrong kinds.
                    var text = v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
                    if (!text.StartsWith('@')) throw Err(ctx, owner.Path, where, "expected a reference \"@path\"");
                    // Without a way to assign later the reference could never arrive, so it is
                    // refused here and not silently dropped.
                    if (assign == null) throw Err(ctx, owner.Path, where, "a reference cannot be used here");
                    ctx.Refs.Add(new Pending { Path = text[1..], Wanted = t, Assign = assign, Where = where, Owner = owner, Ctx = ctx });
                    return DeferredValue.Instance;
                }
            }
            // Asked before lists and records, so that a registered asset type is read by name even
            // if its class could also be filled as a record.
            if (ctx.Content.AssetResolver(t) is { } resolver)
            {
                if (v.ValueKind == JsonValueKind.Null) return null;
                var name = v.GetString() ?? throw Err(ctx, owner.Path, where, "expected an asset name");
                return resolver(name) ?? throw Err(ctx, owner.Path, where, $"no {t.Name} named \"{name}\"");
            }
            if (s.IsArray || s.IsList) return ConvertList(v, s, ctx, owner, where);
            if (s.IsRecord)
            {
                if (v.ValueKind == JsonValueKind.Null) return null;
                if (v.ValueKind != JsonValueKind.Object) throw Err(ctx, owner.Path, where, $"expected a {t.Name} record");
                // Fields the data leaves out keep the values the factory gives. The record is a
                // class instance, so a reference filled in later by ResolveAll is seen through the
                // member that already holds it.
                var rec = SceneTypes.Of(t)!.Create!();
                var members = Members(t);
                foreach (var p in v.EnumerateObject())
                {
                    if (!members.ByName.TryGetValue(p.Name, out var m))
                        throw Err(ctx, owner.Path, where + "." + p.Name, $"unknown field of {t.Name}");
                    // The same path as for components, so records may hold references, events and
                    // further records; the name grows with each level, as in "Type.field.sub".
                    SetMember(rec, m, p.Value, ctx, owner, where + "." + p.Name);
                }
                return rec;
            }
            throw Err(ctx, owner.Path, where, $"fields of type {t.Name} cannot be set from scene data");
        }
        catch (SceneDataException) { throw; }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException)
        {
            throw Err(ctx, owner.Path, where, $"expected a {t.Name}: {e.Message}");
        }
    }

    /// <summary>
    /// Checks the kind only and hands the element back, so the caller can go on with the getter for
    /// its type.
    /// </summary>
    private static JsonElement Number(JsonElement v, Context ctx, SceneObject owner, string where) =>
        v.ValueKind == JsonValueKind.Number ? v : throw Err(ctx, owner.Path, where, "expected a number");

    /// <summary>A list of exactly <paramref name="n"/> numbers, in the first components of a Vector4.</summary>
    private static Vector4 Floats(JsonElement v, int n, Context ctx, SceneObject owner, string where)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n) throw Err(ctx, owner.Path, where, $"expected a list of {n} numbers");
        // Components beyond n stay 0. The length was checked above, so the index cannot pass the
        // Vector4's four places as long as callers ask for at most 4.
        var r = Vector4.Zero; int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number) throw Err(ctx, owner.Path, where, $"expected a list of {n} numbers");
            r[i++] = Finite(e, ctx, owner, where);
        }
        return r;
    }

    private static Color ParseColor(JsonElement v, Context ctx, SceneObject owner, string where)
    {
        // Text that is no valid hex colour is not an array either, so it ends at the error below.
        if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString()!, out var c)) return c;
        // Three numbers get an alpha of 1: [1, 0, 0] becomes (1, 0, 0, 1). The numbers must be
        // finite but are not limited to 0 to 1 here.
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is var n and (3 or 4))
            return new Color(Finite(v[0], ctx, owner, where), Finite(v[1], ctx, owner, where), Finite(v[2], ctx, owner, where), n == 4 ? Finite(v[3], ctx, owner, where) : 1f);
        throw Err(ctx, owner.Path, where, "expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
    }

    private static object ConvertList(JsonElement v, Shape s, Context ctx, SceneObject owner, string where)
    {
        // A null is refused too, unlike for a record; an empty list is written [].
        if (v.ValueKind != JsonValueKind.Array) throw Err(ctx, owner.Path, where, "expected a list");
        var elem = s.ElementShape;
        int n = v.GetArrayLength();
        // Made whole: an array of n, or a list of n defaults, each then set in its place.
        IList list = SceneTypes.MakeList(s.Type, n) ?? throw Err(ctx, owner.Path, where, $"fields of type {s.Type.Name} cannot be set from scene data");
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // Each delegate needs its own copy of the index. It runs in ResolveAll, when i has
            // already reached n, so capturing i would make them all write past the end.
            int index = i++;
            var assign = elem.Kind == Kind.Reference ? x => list[index] = x : (Action<object?>?)null;
            var item = Convert(e, elem, ctx, owner, $"{where}[{index}]", assign);
            // A queued reference leaves the element at its default until ResolveAll fills it.
            if (item is not DeferredValue) list[index] = item;
        }
        return list;
    }

    /// <summary>
    /// Reads the connections of one event. Types, operation and plain arguments are checked at
    /// once; the target, its component and an argument that is a reference are looked up in
    /// ResolveAll, where the connection is added.
    /// </summary>
    private static void AddConnections(object signal, Type signalType, JsonElement value, Context ctx, SceneObject owner, string objPath, string where)
    {
        if (value.ValueKind != JsonValueKind.Array) throw Err(ctx, objPath, where, "expected a list of connections");
        // For Signal<int> this is int; a plain Signal carries no value and gives null.
        var valueType = signalType.IsGenericType ? signalType.GetGenericArguments()[0] : null;
        var connections = ((IDataConnections)signal).Connections;
        int i = 0;
        foreach (var c in value.EnumerateArray())
        {
            var here = $"{where}[{i++}]";
            if (c.ValueKind != JsonValueKind.Object) throw Err(ctx, objPath, here, "expected a connection object");
            foreach (var p in c.EnumerateObject())
                if (p.Name is not ("target" or "component" or "call" or "arg")) throw Err(ctx, objPath, here, $"unknown connection field \"{p.Name}\"");
            // Text gives null for a missing field and for one that is not text, so both end in the
            // same message below.
            var target = Text(c, "target");
            var compName = Text(c, "component");
            var call = Text(c, "call");
            if (target == null || !target.StartsWith('@') || compName == null || call == null)
                throw Err(ctx, objPath, here, "a connection needs \"target\": \"@path\", \"component\" and \"call\"");
            var compType = ctx.Content.Components.Find(compName) ?? throw Err(ctx, objPath, here, $"unknown component type \"{compName}\"");
            bool hasArg = c.TryGetProperty("arg", out var argEl);
            // All overloads of the name, which must match exactly, case included; which one is
            // called depends on the argument.
            var methods = SceneTypes.Of(compType)!.Operations.Where(m => m.IsPublic && m.ReturnsVoid && m.Name == call).ToArray();
            if (methods.Length == 0) throw Err(ctx, objPath, here, $"{compName} has no operation \"{call}\"");
            // One overload that acts on the preferences is enough to refuse the name to a package,
            // whichever overload the argument would have chosen.
            if (ctx.Package != null && methods.Select(m => m.ActsOnPreferences).FirstOrDefault(a => a != null) is { } acts)
                throw Err(ctx, objPath, here, $"a content package may not call {compName}.{call}: it {acts}");
            SceneOperation? method = null; object? arg = null; bool passValue = false; bool deferredArg = false;
            if (hasArg)
            {
                // The first overload that fits wins, in the order the type lists them. An argument
                // of 2.5 skips one taking int; 5 fits both int and float, so there the order
                // decides.
                foreach (var m in methods)
                {
                    if (m.Parameters.Count != 1 || m.Invoke == null || !ArgFits(argEl, m.Parameters[0])) continue;
                    method = m; break;
                }
                if (method == null) throw Err(ctx, objPath, here, $"{compName}.{call} takes no argument like {argEl.GetRawText()}");
                var pt = method.Parameters[0];
                // A reference must wait for the whole tree, so only a plain value is converted
                // now.
                if (IsReferenceType(pt)) deferredArg = true;
                else arg = Convert(argEl, ShapeOf(pt), ctx, owner, here);
            }
            else
            {
                // Without "arg", an overload taking exactly the event's type is preferred and
                // receives the value raised; Signal<int> does not match a float parameter.
                // Otherwise the overload without parameters is called, and if there is none the
                // data must give an "arg".
                method = valueType == null ? null : methods.FirstOrDefault(m => m.Parameters.Count == 1 && m.Invoke != null && m.Parameters[0] == valueType);
                passValue = method != null;
                method ??= methods.FirstOrDefault(m => m.Parameters.Count == 0)
                    ?? throw Err(ctx, objPath, here, $"{compName}.{call} needs an \"arg\"");
            }
            var chosen = method;
            var pv = passValue;
            // Asks ResolveAll for the object itself, not the component, so that a missing
            // component is reported by the delegate with the connection's own place and type.
            ctx.Refs.Add(new Pending
            {
                Path = target[1..], Wanted = typeof(SceneObject), Where = here, OwnerPath = objPath, Ctx = ctx,
                Assign = o =>
                {
                    var obj = (SceneObject)o!;
                    var comp = obj.GetComponent(compType) ?? throw Err(ctx, objPath, here, $"{obj.Path} has no {compName}");
                    if (deferredArg)
                    {
                        var pt = chosen.Parameters[0];
                        var s = argEl.GetString() ?? "";
                        // This runs in ResolveAll, when the scope's objects all exist, so the
                        // argument may name one that comes later in the file.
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

    private static string? Text(JsonElement record, string field) =>
        record.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Decides which overload an argument can go to. Text starting with "@" fits only a reference
    /// parameter, never a string one; null, lists and objects fit nothing. A number too large for a
    /// float passes here and is refused by Convert.
    /// </summary>
    private static bool ArgFits(JsonElement a, Type t) => a.ValueKind switch
    {
        JsonValueKind.Number => t == typeof(int) ? a.TryGetInt32(out _) : t == typeof(float) || t == typeof(double),
        JsonValueKind.True or JsonValueKind.False => t == typeof(bool),
        JsonValueKind.String => a.GetString()!.StartsWith('@') ? IsReferenceType(t) : t == typeof(string),
        _ => false,
    };

    /// <summary>
    /// The second pass: finds each queued object, takes the wanted part of it and stores that. The
    /// first broken reference throws, so later ones stay unassigned and the build fails as a whole.
    /// </summary>
    private static void ResolveAll(Context ctx)
    {
        foreach (var p in ctx.Refs)
        {
            var c = p.Ctx ?? ctx;
            var obj = c.Resolve(p.Path) ?? throw new SceneDataException($"{c.File}: {p.Location}: broken reference \"@{p.Path}\": no such object");
            object? value;
            // An object reference gets the object, a Transform its transform, and any other type
            // the matching component, which must be there.
            if (p.Wanted == typeof(SceneObject)) value = obj;
            else if (p.Wanted == typeof(Transform)) value = obj.Transform;
            else value = obj.GetComponent(p.Wanted) ?? throw new SceneDataException($"{c.File}: {p.Location}: reference \"@{p.Path}\" has no {p.Wanted.Name}");
            p.Assign(value);
        }
        // Lets go of the delegates and what they hold, and keeps a second call from assigning
        // again.
        ctx.Refs.Clear();
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so it can stand after ?? and in switch arms. A
    /// message reads like "arena.json: Canvas/HUD: position: expected a list of 3 numbers", with
    /// "(root)" for an empty path.
    /// </summary>
    private static SceneDataException Err(Context ctx, string objPath, string field, string problem) =>
        new($"{ctx.File}: {(objPath == "" ? "(root)" : objPath.TrimStart('/'))}: {field}: {problem}");

    /// <summary>
    /// An absent field gives the default; a present one counts as true only if it is the JSON value
    /// true, so 1 or "true" reads as false.
    /// </summary>
    private static bool GetBool(JsonElement e, string name, bool dflt) =>
        e.TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.True : dflt;
}

/// <summary>
/// How many objects a build may still create (a few kilobytes of templates inside templates could ask for millions),
/// and, for a check, which templates it has built whole.
/// </summary>
internal sealed class ObjectBudget(int limit, string past)
{
    /// <summary>
    /// Counted down by NewObject and may end at -1 after a refusal. A caller that passes one budget
    /// to several builds limits their total.
    /// </summary>
    public int Left = limit;
    public int Limit { get; } = limit;
    /// <summary>
    /// Left is held at 0 here, so after a refusal with a limit of 100 this gives 100 and not 101.
    /// </summary>
    public int Used => Limit - Math.Max(Left, 0);
    /// <summary>The refusal once the budget is spent, after the file's name.</summary>
    public string Past { get; } = past;
    /// <summary>The file whose build this is, for the refusal.</summary>
    public string? Top;
    public HashSet<string>? Built;

    /// <summary>
    /// Makes a full new budget on each call, so the limit holds for one outermost build with all
    /// the templates nested in it.
    /// </summary>
    public static ObjectBudget For(ContentLibrary content) =>
        new(content.MaxObjectsPerBuild, $"it builds more than {content.MaxObjectsPerBuild} objects, the most one scene or template may build");
}
