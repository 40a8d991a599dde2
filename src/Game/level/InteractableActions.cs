using System.Reflection;
using System.Text.Json;
using Tavro.Engine;
using Tavro.Engine.Content;

namespace Tavro.Game;

/// <summary>
/// What an interactable does when used: a list of <c>TARGET.ACTION</c> entries run in order, written in a level
/// (the object property <c>Interactable.onInteract</c>) or a template as one text separated by ';' or new lines,
/// or as a list of such texts. For example <c>"self/Off.toggle; self/On.toggle; Gate1.deactivate"</c>.
/// <list type="bullet">
/// <item>TARGET: <c>self</c> is the interactable's own object and <c>self/PATH</c> an object below it; any other
///   name is every level object (a root of the scene) of that name, and <c>NAME/PATH</c> an object below each.</item>
/// <item>ACTION: <c>activate</c>, <c>deactivate</c> or <c>toggle</c> switch the target object on or off, or
///   <c>Component.Method</c> calls a public method without arguments of that component on the target (skipped
///   while that component is switched off or gone).</item>
/// </list>
/// The text, the action names, components and methods are checked when the level or template loads (a mistake is a
/// content error naming the object and the property). Targets are found once, when the interactable starts, since
/// only then is the whole level in the scene; a target that is not there is a one-line warning, printed once per run.
/// A use then allocates nothing: every step is an object or a bound method.
/// </summary>
public sealed class InteractableActions
{
    public const string Self = "self";
    /// <summary>Most entries one list may hold: a list is typed by hand, a huge one is a mistake.</summary>
    public const int MaxEntries = 64;

    private enum Op : byte { Activate, Deactivate, Toggle, Call }

    private readonly struct Entry
    {
        public readonly string Target;
        public readonly Op Op;
        public readonly MethodInfo? Method;
        public readonly Type? Component;
        public readonly string Text;

        public Entry(string target, Op op, Type? component, MethodInfo? method, string text)
        {
            Target = target; Op = op; Component = component; Method = method; Text = text;
        }
    }

    private struct Step
    {
        public Op Op;
        public SceneObject? Object;
        public Component? Component;
        public Action? Call;
    }

    private readonly Entry[] entries;
    private readonly string source;
    // Where the list was written, for the warnings at start.
    private readonly string? file, where;
    private Step[]? steps;
    private bool running;

    // Warnings already printed this run: a restart finds the same missing target again.
    private static readonly RuntimeLocal<HashSet<string>> warnedLines = new(static () => new HashSet<string>());

    /// <summary>An empty list: a use does nothing.</summary>
    public InteractableActions() : this(Array.Empty<Entry>(), "", null, null) { }

    private InteractableActions(Entry[] entries, string source, string? file, string? where)
    {
        this.entries = entries;
        this.source = source;
        this.file = file;
        this.where = where;
    }

    /// <summary>How many entries the list has.</summary>
    public int Count => entries.Length;

    /// <summary>Whether the targets have been looked up (at the interactable's start, or its first use).</summary>
    public bool Resolved => steps != null;

    /// <summary>How many target objects were found, summed over the entries (valid once resolved).</summary>
    public int StepCount => steps?.Length ?? 0;

    /// <summary>The list as written.</summary>
    public override string ToString() => source;

    [StartupReset]
    internal static void ResetStatics()
    {
        warnedLines.Get().Clear();
    }

    /// <summary>Reads a list from data; every mistake that does not depend on the scene is a content error here.</summary>
    public static InteractableActions FromData(JsonElement value, ValueContext ctx)
    {
        var parts = new List<string>();
        switch (value.ValueKind)
        {
            case JsonValueKind.Null:
                return new InteractableActions();
            case JsonValueKind.String:
                parts.Add(Text(value, ctx));
                break;
            case JsonValueKind.Array:
                foreach (var e in value.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.String) throw ctx.Error("expected actions such as \"Gate1.deactivate\" in the list");
                    parts.Add(Text(e, ctx));
                }
                break;
            default:
                throw ctx.Error("expected actions such as \"Gate1.deactivate; Lamp.toggle\"");
        }
        var list = new List<Entry>();
        foreach (var part in parts)
            foreach (var raw in part.Split(new[] { ';', '\n', '\r' }, StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                if (list.Count >= MaxEntries) throw ctx.Error($"more than {MaxEntries} actions (MaxEntries)");
                list.Add(Parse(raw, ctx));
            }
        return new InteractableActions(list.ToArray(), string.Join("; ", parts), ctx.File, ctx.Where);
    }

    private static string Text(JsonElement v, ValueContext ctx)
    {
        try { return v.GetString()!; }
        catch (InvalidOperationException) { throw ctx.Error("the text holds an escape that is not valid Unicode"); }
    }

    private static Entry Parse(string text, ValueContext ctx)
    {
        var bits = text.Split('.', StringSplitOptions.TrimEntries);
        if (bits.Length is < 2 or > 3 || Array.IndexOf(bits, "") >= 0)
            throw ctx.Error($"{ContentException.Quote(text)} is not TARGET.ACTION or TARGET.Component.Method");
        var target = bits[0];
        if (target.Split('/').Any(s => s.Trim().Length == 0))
            throw ctx.Error($"{ContentException.Quote(text)}: the target {ContentException.Quote(target)} is not a name or a path such as self/Lever");
        if (bits.Length == 2)
        {
            var op = bits[1] switch
            {
                "activate" => Op.Activate,
                "deactivate" => Op.Deactivate,
                "toggle" => Op.Toggle,
                _ => throw ctx.Error($"{ContentException.Quote(text)}: no action {ContentException.Quote(bits[1])} (use activate, deactivate, toggle or Component.Method)"),
            };
            return new Entry(target, op, null, null, text);
        }
        var type = ComponentRegistry.Find(bits[1]);
        if (type == null) throw ctx.Error($"{ContentException.Quote(text)}: unknown component type {ContentException.Quote(bits[1])}");
        var method = FindMethod(type, bits[2]);
        if (method == null)
            throw ctx.Error($"{ContentException.Quote(text)}: {type.Name} has no public method {ContentException.Quote(bits[2])} without arguments");
        return new Entry(target, Op.Call, type, method, text);
    }

    /// <summary>A public instance method of the component's own classes that takes nothing and returns nothing.</summary>
    private static MethodInfo? FindMethod(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (m == null || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition || m.IsSpecialName) return null;
        // The engine's own housekeeping on every component is not an action.
        if (m.DeclaringType == typeof(Component) || m.DeclaringType == typeof(object)) return null;
        return m;
    }

    /// <summary>Looks the targets up in the owner's scene, once; what is missing is warned about.</summary>
    internal void Resolve(Interactable owner)
    {
        if (steps != null) return;
        var found = new List<Step>(entries.Length);
        var objects = new List<SceneObject>(4);
        var scene = owner.Owner.Scene;
        foreach (var e in entries)
        {
            objects.Clear();
            FindTargets(owner.Owner, scene, e.Target, objects);
            if (objects.Count == 0)
            {
                Warn($"{ContentException.Quote(e.Text)}: no object {ContentException.Quote(e.Target)} in the level");
                continue;
            }
            foreach (var o in objects)
            {
                if (e.Op != Op.Call) { found.Add(new Step { Op = e.Op, Object = o }); continue; }
                Component? c = null;
                for (int i = 0; i < o.ComponentCount && c == null; i++)
                    if (e.Component!.IsInstanceOfType(o.GetComponentAt(i))) c = o.GetComponentAt(i);
                if (c == null)
                {
                    Warn($"{ContentException.Quote(e.Text)}: object {ContentException.Quote(o.Name)} has no {e.Component!.Name}");
                    continue;
                }
                found.Add(new Step { Op = Op.Call, Object = o, Component = c, Call = (Action)Delegate.CreateDelegate(typeof(Action), c, e.Method!) });
            }
        }
        steps = found.ToArray();
    }

    private static void FindTargets(SceneObject self, Scene? scene, string target, List<SceneObject> into)
    {
        int slash = target.IndexOf('/');
        var head = (slash < 0 ? target : target[..slash]).Trim();
        var rest = slash < 0 ? null : target[(slash + 1)..];
        if (head == Self)
        {
            var o = self.FindPath(rest);
            if (o != null && o.IsAlive) into.Add(o);
            return;
        }
        if (scene == null) return;
        for (int i = 0; i < scene.RootCount; i++)
        {
            var r = scene.GetRoot(i);
            if (r.Name != head || !r.IsAlive) continue;
            var o = r.FindPath(rest);
            if (o != null && o.IsAlive) into.Add(o);
        }
    }

    private void Warn(string problem)
    {
        var line = "warning: " + new ContentException(file, where, problem).Message;
        if (!warnedLines.Get().Add(line)) return;
        Faults.Output.WriteLine(line);
    }

    /// <summary>Runs the steps in order. A step that uses the same interactable again does not run the list twice.</summary>
    internal void Run(Interactable owner)
    {
        Resolve(owner);
        if (running) return;
        running = true;
        try
        {
            var s = steps!;
            for (int i = 0; i < s.Length; i++)
            {
                ref var step = ref s[i];
                var o = step.Object!;
                if (!o.IsAlive) continue;
                switch (step.Op)
                {
                    case Op.Activate: o.SetActive(true); break;
                    case Op.Deactivate: o.SetActive(false); break;
                    case Op.Toggle: o.SetActive(!o.ActiveSelf); break;
                    case Op.Call:
                        if (step.Component!.IsAlive && step.Component.IsActiveAndEnabled) step.Call!();
                        break;
                }
            }
        }
        finally { running = false; }
    }
}
