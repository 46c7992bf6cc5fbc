/*
 * Compiles one scene or template file into a flat array of node plans, with parents and references
 * held as indexes into it. Compile creates one instance per file and calls Run, which parses the
 * JSON, lets CompileObject append nodes depth first, and then resolves the references that field
 * values left in pendingRefs. A template instance is expanded in place: the source supplies the
 * template's blueprint, compiling it through a nested SceneCompiler if needed, and its nodes are
 * added to this file's list. References and the solution are checked last, since both may name any
 * object of the file.
 */
using System.Numerics;
using System.Text.Json;
using Plankwise.Engine.Core;

namespace Plankwise.Engine.Content;

/// <summary>
/// Reads one scene or template file into a <see cref="Blueprint"/>: checks every property, expands template
/// instances, converts field values by the field's type and resolves references. Every fault becomes one
/// <see cref="SceneLoadException"/> naming the file, the JSON path and the problem.
/// </summary>
internal sealed partial class SceneCompiler
{
    /// <summary>
    /// The depth limit also bounds the recursion of CompileObject through "children" and of
    /// ReadValue through nested lists.
    /// </summary>
    static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    // "$schema" only points an editor at the schema; the loader checks it is a string and ignores it.
    static readonly string[] SceneKeys = { "$schema", "objects", "solution", "timing" };
    /// <summary>
    /// A template cannot carry "solution" or "timing"; CheckKeys refuses them as unknown.
    /// </summary>
    static readonly string[] TemplateKeys = { "$schema", "objects" };
    /// <summary>
    /// "parent" passes this check everywhere, but CompileObject refuses it on nested children and
    /// on a template's root.
    /// </summary>
    static readonly string[] ObjectKeys = { "name", "template", "parent", "position", "rotation", "scale", "active", "tag", "components", "children" };
    /// <summary>
    /// "at" is accepted only on a template instance, which CompileComponent checks.
    /// </summary>
    static readonly string[] ComponentKeys = { "type", "enabled", "fields", "at" };

    /// <summary>
    /// Called back for every template used in an object or field, which may start another compile
    /// before this one is finished.
    /// </summary>
    readonly ContentSceneSource source;
    readonly ComponentRegistry registry;
    readonly string file;
    readonly bool isTemplate;
    /// <summary>
    /// The same list is shared by all nested compiles. ContentSceneSource.TemplateBlueprint pushes
    /// and pops its entries; this class just passes it on.
    /// </summary>
    readonly List<string> templateStack;
    /// <summary>
    /// Nodes are only ever appended, so an index handed out as a parent or reference target stays
    /// valid until the blueprint is made.
    /// </summary>
    readonly List<NodePlan> nodes = new();
    /// <summary>
    /// Filled by ReadReference while objects compile and read once by ResolveReferences.
    /// </summary>
    readonly List<PendingRef> pendingRefs = new();

    /// <summary>Where paths of this file start: the scene's roots (-1) or the template's root (0).</summary>
    int Scope => isTemplate ? 0 : -1;

    /// <summary>
    /// Takes the registry from the source, so a scene and the templates it uses know the same
    /// component names.
    /// </summary>
    SceneCompiler(ContentSceneSource source, string file, bool isTemplate, List<string> templateStack)
    {
        this.source = source;
        registry = source.Components;
        this.file = file;
        this.isTemplate = isTemplate;
        this.templateStack = templateStack;
    }

    /// <summary>Compiles a file. <paramref name="templateStack"/> holds the templates being compiled around it (cycle check).</summary>
    public static Blueprint Compile(ContentSceneSource source, string file, bool isTemplate, List<string> templateStack)
    {
        // The node and reference lists start empty and are not reset, so an instance must not be
        // used for a second file.
        var compiler = new SceneCompiler(source, file, isTemplate, templateStack);
        try
        {
            return compiler.Run();
        }
        catch (Exception e) when (e is not SceneLoadException)
        {
            // Gives any other failure at least the file's name; a SceneLoadException already has
            // its place and passes unchanged.
            throw new SceneLoadException($"{file}: {e.Message}", e);
        }
    }

    Blueprint Run()
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneLoadException($"{file}: cannot read the file: {e.Message}", e);
        }

        // Editors may save a UTF-8 byte order mark; the parser does not skip it.
        var json = new ReadOnlyMemory<byte>(bytes);
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json.Slice(3);

        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, JsonOptions); }
        catch (JsonException e)
        {
            // The parser counts lines and positions from 0, so one is added to each. The position
            // is in bytes, which differs from the column after non-ASCII characters.
            throw Fail(e.Path ?? "$", $"malformed JSON at line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}: {Reason(e)}");
        }

        // Elements can be read only until the document is disposed, so all reading of values has
        // to finish inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Fail("$", $"expected an object with \"objects\", got {Describe(root)}");
            CheckKeys(root, "$", isTemplate ? TemplateKeys : SceneKeys);
            if (root.TryGetProperty("$schema", out var schema)) ReadString(schema, PropertyPath("$", "$schema"));

            var roots = new List<int>();
            // A scene without "objects" is valid and has no roots; a template without them fails
            // below.
            if (root.TryGetProperty("objects", out var objects))
            {
                RequireArray(objects, "$.objects", "a list of objects");
                int i = 0;
                foreach (var entry in objects.EnumerateArray())
                {
                    int index = CompileObject(entry, $"$.objects[{i}]", null);
                    // An entry with a "parent" is listed at the top level but is not a root. In a
                    // template, later entries hang under node 0, so Roots holds just that one.
                    if (nodes[index].Parent < 0) roots.Add(index);
                    i++;
                }
            }
            if (isTemplate && nodes.Count == 0)
                throw Fail("$.objects", "a template needs at least one object: its root");

            // Has to wait until every object and component is in the list, so that a reference may
            // point forwards in the file.
            ResolveReferences();

            var solution = Array.Empty<string>();
            if (root.TryGetProperty("solution", out var sol)) solution = ReadSolution(sol, "$.solution");
            // A missing "timing" means false.
            bool timing = root.TryGetProperty("timing", out var tm) && ReadBool(tm, "$.timing");

            return new Blueprint { File = file, Nodes = nodes.ToArray(), Roots = roots.ToArray(), Solution = solution, Timing = timing };
        }
    }

    // ---- objects ----

    int CompileObject(JsonElement e, string path, int? nestedParent)
    {
        // Appends one node, or all nodes of a template, followed by the children, and returns the
        // index of the first node appended.
        if (e.ValueKind != JsonValueKind.Object) throw Fail(path, $"expected an object entry, got {Describe(e)}");
        CheckKeys(e, path, ObjectKeys);
        // Must be taken before anything is added: only the very first entry sees an empty list.
        bool isTemplateRoot = isTemplate && nodes.Count == 0;

        // An explicit "parent" path decides first, then the enclosing object. Without either, the
        // parent is the root (0) for a later top-level entry of a template, and -1 for a scene
        // root or the template's own root.
        int parent;
        if (e.TryGetProperty("parent", out var pv))
        {
            var pp = path + ".parent";
            if (nestedParent != null) throw Fail(pp, "an object listed under \"children\" takes its parent from there");
            if (isTemplateRoot) throw Fail(pp, "the first object of a template is its root and has no parent");
            var parentPath = ReadString(pv, pp);
            // Searches the nodes compiled so far, so a parent must stand earlier in the file. In a
            // template the path starts below the root, and an empty path means the root itself.
            var (found, count) = Find(Scope, parentPath);
            if (count == 0) throw Fail(pp, $"unknown parent '{parentPath}': no earlier object has this path");
            if (count > 1) throw Fail(pp, $"parent '{parentPath}' is ambiguous: {count} objects have this path");
            parent = found;
        }
        else parent = nestedParent ?? (isTemplate && !isTemplateRoot ? 0 : -1);

        // The slot the next node will take. With 5 nodes present, a template of 3 fills slots 5 to
        // 7, and slot 5 is the instance's root.
        int index = nodes.Count;
        bool instance = e.TryGetProperty("template", out var tv);
        if (instance)
        {
            var tp = path + ".template";
            var blueprint = source.TemplateBlueprint(ReadString(tv, tp), templateStack, file, tp);
            foreach (var n in blueprint.Nodes) nodes.Add(n.Rebased(index, parent));
            // Set on the instance's root, where ContentSceneSource.RootsOf reads it.
            nodes[index].Template = ReadString(tv, tp);
            // The name is optional here: without it the instance keeps the name of the template's
            // root.
            if (e.TryGetProperty("name", out var nv)) nodes[index].Name = ReadName(nv, path + ".name");
        }
        else
        {
            if (!e.TryGetProperty("name", out var nv)) throw Fail(path, "an object needs a \"name\" (or a \"template\")");
            nodes.Add(new NodePlan { Name = ReadName(nv, path + ".name"), Parent = parent });
        }

        // Each property that is present replaces the node's value outright; one left out keeps
        // what the template, or a new NodePlan, already has. A position on an instance is
        // therefore not added to the template's.
        var node = nodes[index];
        if (e.TryGetProperty("position", out var pos)) node.Position = ReadVector3(pos, path + ".position");
        if (e.TryGetProperty("rotation", out var rot)) node.Rotation = MathUtil.FromEuler(ReadVector3(rot, path + ".rotation"));
        // A single number scales evenly: 2 means (2, 2, 2).
        if (e.TryGetProperty("scale", out var scale))
            node.Scale = scale.ValueKind == JsonValueKind.Number ? new Vector3(ReadFloat(scale, path + ".scale")) : ReadVector3(scale, path + ".scale");
        if (e.TryGetProperty("active", out var active)) node.Active = ReadBool(active, path + ".active");
        if (e.TryGetProperty("tag", out var tag)) node.Tag = ReadString(tag, path + ".tag");

        if (e.TryGetProperty("components", out var comps))
        {
            RequireArray(comps, path + ".components", "a list of components");
            int i = 0;
            foreach (var c in comps.EnumerateArray()) CompileComponent(c, $"{path}.components[{i++}]", index, instance);
        }

        if (e.TryGetProperty("children", out var children))
        {
            RequireArray(children, path + ".children", "a list of objects");
            int i = 0;
            // Runs after the components, and on an instance adds the children beside those its
            // root has from the template.
            foreach (var child in children.EnumerateArray()) CompileObject(child, $"{path}.children[{i++}]", index);
        }
        return index;
    }

    /// <summary>
    /// Accepts a bare type name, or an object that can also set "enabled", "fields" and "at". The
    /// result is either a new component plan on the target node or changes to one that is already
    /// there.
    /// </summary>
    void CompileComponent(JsonElement c, string path, int node, bool onInstance)
    {
        string typeName;
        string typePath = path;
        JsonElement fields = default;
        bool hasFields = false;
        bool? enabled = null;
        // Stays the object itself unless "at" selects another node of the instance.
        int target = node;

        if (c.ValueKind == JsonValueKind.String) typeName = c.GetString()!;
        else if (c.ValueKind == JsonValueKind.Object)
        {
            CheckKeys(c, path, ComponentKeys);
            if (!c.TryGetProperty("type", out var tv)) throw Fail(path, "a component needs a \"type\"");
            typePath = path + ".type";
            typeName = ReadString(tv, typePath);
            if (c.TryGetProperty("enabled", out var ev)) enabled = ReadBool(ev, path + ".enabled");
            if (c.TryGetProperty("fields", out fields))
            {
                if (fields.ValueKind != JsonValueKind.Object) throw Fail(path + ".fields", $"expected an object of field values, got {Describe(fields)}");
                hasFields = true;
            }
            if (c.TryGetProperty("at", out var at))
            {
                var ap = path + ".at";
                if (!onInstance) throw Fail(ap, "\"at\" picks an object inside a template instance; this object is not one");
                var atPath = ReadString(at, ap);
                // An empty path would mean the instance's root, which is already the target when
                // "at" is left out.
                if (atPath.Length == 0) throw Fail(ap, "empty object path");
                // The path starts below the instance's root, without the root's own name. This
                // entry's "children" are compiled later, so only objects that came with the
                // template can be found.
                var (found, count) = Find(node, atPath);
                if (count == 0) throw Fail(ap, $"the instance has no object '{atPath}'");
                if (count > 1) throw Fail(ap, $"'{atPath}' is ambiguous: {count} objects of the instance have this path");
                target = found;
            }
        }
        else throw Fail(path, $"expected a component type name or an object with \"type\", got {Describe(c)}");

        if (!registry.TryGetBinding(typeName, out var binding)) throw Fail(typePath, $"unknown component type '{typeName}'");
        var type = binding.Type;

        // On a template instance a component entry overrides the first component of its type; otherwise it adds one.
        ComponentPlan? plan = null;
        // The type must match exactly, so a component of a derived type is not overridden. Two
        // entries of one type on an instance end up in the same plan, whereas on an ordinary
        // object they make two components.
        if (onInstance)
            foreach (var p in nodes[target].Components)
                if (p.Type == type) { plan = p; break; }
        if (plan == null)
        {
            // Create is not null here because both Register methods of ComponentRegistry refuse or
            // skip bindings without it.
            plan = new ComponentPlan { Type = type, Create = binding.Create!, Where = $"{file}: {path}" };
            nodes[target].Components.Add(plan);
        }
        // Without "enabled" the plan keeps its state, which for an override is the template's.
        if (enabled is bool en) plan.Enabled = en;

        // Without "fields" the element is still the default one, which cannot be enumerated.
        if (!hasFields) return;
        CheckDuplicateKeys(fields, path + ".fields");
        foreach (var prop in fields.EnumerateObject())
        {
            var fp = PropertyPath(path + ".fields", prop.Name);
            var field = ComponentBindings.FindField(type, prop.Name);
            if (field == null) throw Fail(fp, $"unknown field '{prop.Name}': {type.Name} has no public field of that name");
            if (field.IsReadOnly) throw Fail(fp, $"field '{prop.Name}' of {type.Name} is read-only");
            // Only the fields named in the entry are set, so an override leaves the template's
            // other field values alone.
            plan.Set(new FieldPlan(field, ReadValue(prop.Value, field.FieldType, fp)));
        }
    }

    // ---- paths ----

    /// <summary>
    /// Objects at a '/'-separated path below <paramref name="scope"/> (-1: the file's roots); an empty path is
    /// the scope itself. Returns the first match and how many objects have that path.
    /// </summary>
    (int index, int count) Find(int scope, string path)
    {
        // A template's scope is a real node, but a scene has no single object above its roots, so
        // an empty path finds nothing there.
        if (path.Length == 0) return scope >= 0 ? (scope, 1) : (-1, 0);
        // Holds the nodes matched so far, one path step at a time. Starting with -1 works because
        // roots have -1 as their parent. With two roots "Box" that each have a "Lid", "Box/Lid"
        // ends with two entries and the count is 2.
        var current = new List<int> { scope };
        foreach (var name in path.Split('/'))
        {
            var next = new List<int>();
            // Scans in index order, so the first match returned is the one added earliest.
            for (int i = 0; i < nodes.Count; i++)
                if (nodes[i].Name == name && current.Contains(nodes[i].Parent)) next.Add(i);
            current = next;
            if (current.Count == 0) return (-1, 0);
        }
        return (current[0], current.Count);
    }

    void ResolveReferences()
    {
        foreach (var r in pendingRefs)
        {
            // "#" or "#:Type" is an error in a scene, while in a template it refers to the root.
            if (r.ObjectPath.Length == 0 && Scope < 0)
                throw Fail(r.JsonPath, $"reference '{r.Text}' has no object path");
            var (index, count) = Find(Scope, r.ObjectPath);
            if (count == 0) throw Fail(r.JsonPath, $"dangling reference '{r.Text}': no object at '{r.ObjectPath}'");
            if (count > 1) throw Fail(r.JsonPath, $"reference '{r.Text}' is ambiguous: {count} objects at '{r.ObjectPath}'");
            // The field's type decides the kind: an object or transform needs just the node's
            // index, anything else also needs a slot in the node's component list.
            if (r.FieldType == typeof(GameObject)) { r.Plan.Resolve(RefKind.Object, index, 0); continue; }
            if (r.FieldType == typeof(Transform)) { r.Plan.Resolve(RefKind.Transform, index, 0); continue; }
            var comps = nodes[index].Components;
            // The first component that fits wins, in list order. Slots are final by now because no
            // more components are added after this step.
            int slot = -1;
            for (int j = 0; j < comps.Count; j++)
                if (r.Wanted.IsAssignableFrom(comps[j].Type)) { slot = j; break; }
            if (slot < 0) throw Fail(r.JsonPath, $"dangling reference '{r.Text}': '{r.ObjectPath}' has no {TypeName(r.Wanted)} component");
            r.Plan.Resolve(RefKind.Component, index, slot);
        }
    }

    /// <summary>
    /// Returns the names as written and in file order, after checking that each one exists.
    /// </summary>
    string[] ReadSolution(JsonElement sol, string path)
    {
        RequireArray(sol, path, "a list of object names");
        var list = new List<string>();
        int i = 0;
        foreach (var item in sol.EnumerateArray())
        {
            var ip = $"{path}[{i++}]";
            var name = ReadString(item, ip);
            if (name.Length == 0) throw Fail(ip, "empty object name");
            // A plain name matches an object at any depth, while one with '/' is a path from the
            // scene's roots. Several matches are accepted, unlike in references.
            bool exists = name.Contains('/') ? Find(-1, name).count > 0 : nodes.Exists(n => n.Name == name);
            if (!exists) throw Fail(ip, $"the solution names '{name}', which is no object of the scene");
            list.Add(name);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Wanted is the type after the colon, or FieldType when there is none, and selects the
    /// component. FieldType tells object and transform fields apart from component fields; Text and
    /// JsonPath serve the error messages.
    /// </summary>
    sealed record PendingRef(RefPlan Plan, string Text, string ObjectPath, Type Wanted, Type FieldType, string JsonPath);
}
