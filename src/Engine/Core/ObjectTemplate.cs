/*
 * Turns template files into trees of scene objects. Get reads a file, parses it into Node and
 * ComponentData, builds one trial copy to check the values, and only then caches the template in
 * the current run state. Each later copy walks the same nodes through BuildNode, which sets plain
 * values on the way and leaves references in a deferred list for ResolveReferences. A nested
 * template is built as a complete copy of its own and then adjusted by the entry that holds it.
 * SetField changes a single field on a finished copy.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text.Json;
using Tavro.Engine.Content;
using Tavro.Engine.Physics;

namespace Tavro.Engine;

/// <summary>
/// A tree of scene objects with components and field values, loaded from assets/templates/NAME.json.
/// Each instance is an independent copy; references inside the tree point into the copy.
/// Fields not given keep the class's initial values.
/// </summary>
public sealed class ObjectTemplate
{

    /// <summary>
    /// The most scene objects one instance may have, nested templates included: a few small files that
    /// nest each other tenfold would otherwise make millions.
    /// </summary>
    public const int MaxObjectsPerTemplate = 4096;

    public string Name { get; }
    public string File { get; }
    internal readonly Node Root;

    /// <summary>How many scene objects an instance has.</summary>
    public int ObjectCount { get; private set; }

    private ObjectTemplate(string name, string file, Node root) { Name = name; File = file; Root = root; }

    /// <summary>
    /// One object entry of the file. All instances are built from the same nodes, so a build must
    /// only read them; the one thing it adds is the converted values in ComponentData.
    /// </summary>
    internal sealed class Node
    {
        public required string Name;
        public string Path = "";
        public bool Active = true;
        public int Layer;
        public Vector2 Position, Scale = Vector2.One;
        /// <summary>
        /// BuildNode takes a rotation of 0 and a scale of one as not given, so the root of a nested
        /// template keeps its own.
        /// </summary>
        public float Rotation;
        public string? Tag;
        public ObjectTemplate? Nested;
        public readonly List<ComponentData> Components = new();
        public readonly List<Node> Children = new();
    }

    internal sealed class ComponentData
    {
        public required Type Type;
        /// <summary>
        /// In file order; Converted has one slot for each entry, at the same index.
        /// </summary>
        public readonly List<(ConfigMember Member, JsonElement Value)> Fields = new();
        // Values that cannot be changed in place (numbers, vectors, colours, names), converted and checked by the
        // template's first build and set as they are by every later one: a pool or a level makes hundreds of copies.
        public object?[]? Converted;
    }

    /// <summary>Whether every instance may share one converted value of this type.</summary>
    private static bool Immutable(Type t) => t.IsValueType || t == typeof(string);

    /// <summary>The template of this name, loaded (and checked) on first use.</summary>
    public static ObjectTemplate Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) throw new ContentException("templates/", null, "a template needs a name");
        var content = RunState.Current.Content;
        var loaded = content.templates;
        var loading = content.loadingTemplates;
        // Held for the whole load. Parsing a nested template calls Get again on the same thread,
        // which may re-enter a lock it already holds.
        lock (loaded)
        {
            if (loaded.TryGetValue(name, out var t)) return t;
            var file = FileOf(name);
            // If A nests B and B nests A, the second Get for A stops here. The test stays outside
            // the try, because the finally would otherwise remove the mark that the outer load
            // still needs.
            if (!loading.Add(name)) throw new ContentException(file, null, "the template includes itself");
            try
            {
                if (!Assets.Exists(file)) throw new ContentException(file, null, $"unknown object template {ContentException.Quote(name)} (file not found)");
                using var doc = Assets.ReadJson(file);
                var root = ParseNode(doc.RootElement, file, name, null, isRoot: true);
                t = new ObjectTemplate(name, file, root);
                // Counted before the trial build, so a template over the limit is refused before
                // its objects are made.
                t.ObjectCount = CountObjects(root);
                if (t.ObjectCount > MaxObjectsPerTemplate)
                    throw new ContentException(file, null, $"an instance would have {t.ObjectCount} objects, more than {MaxObjectsPerTemplate} (MaxObjectsPerTemplate)");
                // Check every value once, so bad data fails at load and not in the middle of play.
                t.Build(out var deferred);
                // The trial copy is dropped afterwards, but its converted values stay in the nodes
                // for later copies.
                t.ResolveReferences(deferred);
                // Stored last, so a template that failed is not cached and the next Get reads its
                // file again.
                loaded[name] = t;
                return t;
            }
            catch (Exception e) when (ContentException.IsUnexpected(e))
            {
                // A component or converter that throws must still name the file rather than surface as a crash.
                throw ContentException.Unexpected(file, null, "loading", e);
            }
            finally { loading.Remove(name); }
        }
    }

    /// <summary>Whether the template's root object carries a component of <paramref name="component"/>'s kind.</summary>
    public bool RootHas(Type component)
    {
        // An instance's root carries the components of the nested template's root besides its own,
        // so the search goes from root to root. A derived class counts as a match.
        for (var node = Root; node != null; node = node.Nested?.Root)
            foreach (var c in node.Components)
                if (component.IsAssignableFrom(c.Type)) return true;
        return false;
    }

    /// <summary>
    /// A nesting entry counts as the whole inner instance, since the inner root becomes the entry's
    /// own object: a root with two children that each nest 10 objects gives 1 + 20 = 21.
    /// </summary>
    private static int CountObjects(Node node)
    {
        // In long and capped: nested counts multiply.
        long n = node.Nested?.ObjectCount ?? 1;
        foreach (var c in node.Children)
        {
            n += CountObjects(c);
            if (n > int.MaxValue / 2) return int.MaxValue / 2;
        }
        return (int)n;
    }

    /// <summary>
    /// Looks only for the file; Get may still refuse what is in it.
    /// </summary>
    public static bool Exists([NotNullWhen(true)] string? name) => !string.IsNullOrEmpty(name) && Assets.Exists(FileOf(name));

    /// <summary>
    /// Templates already handed out, or nested in one that was, go on working; only a later Get
    /// reads the files again.
    /// </summary>
    public static void ClearCache() { var loaded = RunState.Current.Content.templates; lock (loaded) loaded.Clear(); }

    // The path names the object in messages only: a long name is cut there, so no word of a message runs on and on.
    private static string PathOf(string? parentPath, string name)
    {
        var shown = ContentException.OneLine(name);
        return parentPath == null ? shown : parentPath + "/" + shown;
    }

    private static Node ParseNode(JsonElement e, string file, string defaultName, string? parentPath, bool isRoot)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException(file, parentPath, "an object entry must be a JSON object");
        var node = new Node { Name = defaultName };
        // Read ahead of the other keys, whatever their order in the file, because the path in
        // their error messages contains the name.
        if (e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) node.Name = Text(n, file, parentPath ?? defaultName, "name", "text");
        node.Path = PathOf(parentPath, node.Name);
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": case "components": case "children": break;
                case "template":
                    var nested = node.Nested = Get(Text(p.Value, file, node.Path, "template", "a template name"));
                    // Without a name of its own the entry takes the inner root's name, so the path
                    // has to be made again.
                    if (!e.TryGetProperty("name", out _)) { node.Name = nested.Root.Name; node.Path = PathOf(parentPath, node.Name); }
                    break;
                case "active": node.Active = p.Value.ValueKind == JsonValueKind.True; if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Bad(file, node.Path, "active", "true or false"); break;
                case "layer":
                    var ln = Text(p.Value, file, node.Path, "layer", "a physics layer name");
                    node.Layer = PhysicsLayers.NameToLayer(ln);
                    if (node.Layer < 0) throw new ContentException(file, node.Path, $"unknown physics layer {ContentException.Quote(ln)}");
                    break;
                case "tag": node.Tag = Text(p.Value, file, node.Path, "tag", "text"); break;
                case "position": node.Position = TemplateValues.ConvertValue<Vector2>(p.Value, Ctx(file, node.Path, "position")); break;
                case "scale": node.Scale = TemplateValues.ConvertValue<Vector2>(p.Value, Ctx(file, node.Path, "scale")); break;
                case "rotation": node.Rotation = TemplateValues.ConvertValue<float>(p.Value, Ctx(file, node.Path, "rotation")); break;
                default: throw new ContentException(file, node.Path, $"unknown key {ContentException.Quote(p.Name)} (an object has name, template, active, layer, tag, position, rotation, scale, components, children)");
            }
        }
        // Components and children wait until the loop is over, since a template key can still
        // change the path that their messages start with.
        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw Bad(file, node.Path, "components", "an array");
            foreach (var c in comps.EnumerateArray())
                node.Components.Add(ParseComponent(c, file, node.Path));
        }
        if (e.TryGetProperty("children", out var kids))
        {
            if (kids.ValueKind != JsonValueKind.Array) throw Bad(file, node.Path, "children", "an array");
            int i = 0;
            // The number counts named children too: a third entry without a name or template is
            // Child2.
            foreach (var k in kids.EnumerateArray()) node.Children.Add(ParseNode(k, file, "Child" + i++, node.Path, false));
        }
        return node;
    }

    private static ComponentData ParseComponent(JsonElement c, string file, string path)
    {
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw new ContentException(file, path, "each component needs a \"type\"");
        var typeName = typeEl.GetString()!;
        var type = ComponentRegistry.Find(typeName) ?? throw new ContentException(file, path, $"unknown component type {ContentException.Quote(typeName)}");
        var data = new ComponentData { Type = type };
        foreach (var p in c.EnumerateObject())
        {
            if (p.Name == "type") continue;
            var member = TemplateValues.FindMember(type, p.Name)
                ?? throw new ContentException(file, $"{path}: {typeName}.{p.Name}", $"{typeName} has no field {ContentException.Quote(p.Name)}");
            // Kept as JSON, because references need a built tree and changeable values need a
            // fresh conversion for each copy. The clone outlives the document, which Get disposes
            // when the load ends.
            data.Fields.Add((member, p.Value.Clone()));
        }
        return data;
    }

    private static string Text(JsonElement v, string file, string path, string field, string expected)
    {
        if (v.ValueKind != JsonValueKind.String) throw Bad(file, path, field, expected);
        try { return v.GetString()!; }
        catch (InvalidOperationException) { throw new ContentException(file, $"{path}: {field}", "the text holds an escape that is not valid Unicode"); }
    }

    private static ContentException Bad(string file, string path, string field, string expected)
        => new(file, $"{path}: {field}", "expected " + expected);

    private static ValueContext Ctx(string file, string path, string field) => new() { File = file, Where = $"{path}: {field}" };

    // ---- instantiation ----

    internal struct Deferred
    {
        /// <summary>
        /// Where is worked out when the entry is queued, because the node it comes from is no
        /// longer at hand when the reference is resolved.
        /// </summary>
        public object Target; public ConfigMember Member; public JsonElement Value; public SceneObject Root; public string Where;
    }

    private SceneObject Build(out List<Deferred> deferred)
    {
        deferred = new List<Deferred>();
        var root = BuildNode(Root, null, deferred, null);
        return root;
    }

    /// <summary>
    /// Builds the object of one node, then its children under it. A null root marks the call for
    /// the template's top node, whose object becomes the root for everything below.
    /// </summary>
    private SceneObject BuildNode(Node node, SceneObject? parent, List<Deferred> deferred, SceneObject? root)
    {
        SceneObject o;
        if (node.Nested != null)
        {
            // The inner template resolves its references against its own root before it returns,
            // so none of them enter this build's deferred list.
            o = node.Nested.InstantiateDetached();
            o.Name = node.Name;
        }
        else o = Scene.CreateDetached(node.Name);
        root ??= o;
        // A nested instance already has the inner template's name from its own build and keeps it;
        // messages from SetField then name the inner file.
        o.TemplateName ??= Name;
        // On a nesting entry layer 0 counts as not given, and the inner root keeps its layer.
        if (node.Nested == null || node.Layer != 0) o.Layer = node.Layer;
        if (node.Tag != null) o.Tag = node.Tag;
        // This only switches off: an inner root that is inactive stays so, even if the entry says
        // active.
        if (!node.Active) o.SetActive(false);
        if (parent != null) o.SetParent(parent, keepWorld: false);
        // Children always take the entry's position, zero included, but the top node only a
        // position other than zero. If an inner root sits at (3, 0) and the entry gives no
        // position, it moves to (0, 0) as a child and stays at (3, 0) as the top node.
        if (node != Root || node.Position != Vector2.Zero) o.LocalPosition = node.Position;
        if (node.Rotation != 0) o.LocalRotation = node.Rotation;
        if (node.Scale != Vector2.One) o.LocalScale = node.Scale;
        // Plain values are set before AddComponent, so a setter runs while its component has no
        // owner yet. References are set only after the whole tree is built.
        foreach (var cd in node.Components)
        {
            var comp = (Component)Activator.CreateInstance(cd.Type)!;
            var converted = cd.Converted;
            bool first = converted == null;
            if (first) converted = new object?[cd.Fields.Count];
            for (int i = 0; i < cd.Fields.Count; i++)
            {
                var (member, value) = cd.Fields[i];
                // Later builds skip conversion and range checks for values that copies can share.
                // An array or other changeable object is converted again from its JSON, so that a
                // change in one copy does not reach the others.
                if (!first && Immutable(member.Type))
                {
                    Set(member, comp, converted![i], node, cd);
                    continue;
                }
                var ctx = new ValueContext { File = File, Where = $"{node.Path}: {cd.Type.Name}.{member.Key}", Root = root };
                // The object referred to may belong to a node that is not built yet.
                if (TemplateValues.IsReference(member.Type))
                    deferred.Add(new Deferred { Target = comp, Member = member, Value = value, Root = root, Where = ctx.Where });
                else
                {
                    var v = TemplateValues.Convert(member.Type, value, ctx);
                    Set(member, comp, v, ctx);
                    converted![i] = v;
                }
            }
            // Kept only once the whole first build has passed its checks.
            if (first) cd.Converted = converted;
            o.AddComponent(comp);
        }
        foreach (var child in node.Children) BuildNode(child, o, deferred, root);
        return o;
    }

    private void ResolveReferences(List<Deferred> deferred)
    {
        foreach (var d in deferred)
        {
            var ctx = new ValueContext { File = File, Where = d.Where, Root = d.Root };
            // Checked in each build, since the result belongs to this copy and cannot be kept from
            // the first one.
            Set(d.Member, d.Target, TemplateValues.Convert(d.Member.Type, d.Value, ctx), ctx);
        }
    }

    /// <summary>Builds a copy that is not in any scene yet (fields set, nothing created).</summary>
    public SceneObject InstantiateDetached()
    {
        var o = Build(out var deferred);
        ResolveReferences(deferred);
        return o;
    }

    /// <summary>Builds a copy at a world position and puts it into the active scene.</summary>
    public SceneObject Instantiate(Vector2 position, float rotation = 0, SceneObject? parent = null)
    {
        var o = InstantiateDetached();
        // With no parent yet, local and world placement are the same, and Attach keeps the world
        // placement when it adds the parent. The position replaces the template root's own, while
        // a rotation of 0 leaves the root's own in place.
        o.LocalPosition = position;
        if (rotation != 0) o.LocalRotation = rotation;
        (Scenes.Active ?? throw new InvalidOperationException("no scene is running")).Attach(o, parent, keepWorld: true);
        return o;
    }

    private static string FileOf(string? name) => $"templates/{name}.json";

    // A field set from a level names the template's file too: that is where the child or component is missing.
    private static string Named(SceneObject root) => $"template {root.TemplateName} ({FileOf(root.TemplateName)})";

    /// <summary>Sets a field from data on a detached instance: "Component.field" on the root or "Child/Path:Component.field".</summary>
    public static void SetField(SceneObject root, string key, JsonElement value, string file, string where)
    {
        var target = root;
        // "Arm/Hand:Light.size" gives the child path "Arm/Hand", the component "Light" and the
        // field "size". Without a colon the root itself is the target.
        int colon = key.IndexOf(':');
        string compField = key;
        if (colon >= 0)
        {
            target = root.FindPath(key[..colon]) ?? throw new ContentException(file, where, $"no child {ContentException.Quote(key[..colon])} in {Named(root)}");
            compField = key[(colon + 1)..];
        }
        int dot = compField.IndexOf('.');
        // An index of 0 is refused as well as -1, since a leading dot leaves no component name.
        // Only the first dot splits; later ones stay in the field name.
        if (dot <= 0) throw new ContentException(file, where, $"property {ContentException.Quote(key)} must be named Component.field");
        var compName = compField[..dot];
        var fieldName = compField[(dot + 1)..];
        Component? comp = null;
        // Compares the exact class name, so the name of a base class finds nothing. If the object
        // has two components of one class, the first gets the value.
        for (int i = 0; i < target.ComponentCount; i++)
            if (target.GetComponentAt(i).GetType().Name == compName) { comp = target.GetComponentAt(i); break; }
        if (comp == null) throw new ContentException(file, where, $"{Named(root)} has no {ContentException.Quote(compName)} on {ContentException.Quote(target.Name)}");
        var member = TemplateValues.FindMember(comp.GetType(), fieldName)
            ?? throw new ContentException(file, $"{where}: {compName}.{fieldName}", $"{compName} has no field {ContentException.Quote(fieldName)}");
        // Root is the whole instance even when the field is on a child, so the context for
        // references is the same as in a build.
        var ctx = new ValueContext { File = file, Where = $"{where}: {compName}.{fieldName}", Root = root };
        // References need no deferring here, because the tree is already complete.
        Set(member, comp, TemplateValues.Convert(member.Type, value, ctx), ctx);
    }

    /// <summary>
    /// The quick way for values kept from the first build, which has already checked range and
    /// role. The place in the file is put into words only when a setter refuses, so copies make no
    /// text for each field.
    /// </summary>
    private void Set(ConfigMember member, object target, object? value, Node node, ComponentData cd)
    {
        try { member.SetValue(target, value); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or ArithmeticException or FormatException or IndexOutOfRangeException)
        {
            throw new ValueContext { File = File, Where = $"{node.Path}: {cd.Type.Name}.{member.Key}" }.Error("the value is refused: " + e.Message);
        }
    }

    // A setting that refuses its value (a size below zero, say) is the data's mistake: say where it is.
    private static void Set(ConfigMember member, object target, object? value, ValueContext ctx)
    {
        // The declared range and role are tested before the member is written.
        TemplateValues.Check(member.Range, member.Role, value, ctx);
        // ConfigMember.SetValue unwraps what a property setter threw, so the setter's own
        // exception type is tested here. Kinds that are not listed pass on to the caller.
        try { member.SetValue(target, value); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or ArithmeticException or FormatException or IndexOutOfRangeException)
        {
            throw ctx.Error("the value is refused: " + e.Message);
        }
    }
}
