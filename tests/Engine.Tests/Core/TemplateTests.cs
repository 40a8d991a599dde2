/*
 * Checks object templates from JSON file to live object: how values are converted, how copies stay
 * apart, and what the error says when the data is wrong. A test opens a temporary assets folder,
 * registers this assembly's components if the JSON uses them, writes a template, then calls
 * ObjectTemplate.Get and perhaps Instantiate. Assets.Root and the template cache are static, so
 * the folder helper sets them on entry and resets them on disposal. The last tests check that
 * reads cannot leave the assets folder.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Content;
using Tavro.Engine.Physics;

namespace Tavro.Engine.Tests.Core;

public enum Mood { Calm, Angry }

// As many names as the game's sound effects, and more.
public enum Noise
{
    Shoot, ShootHeavy, Shotgun, Rocket, EnemyShoot, Explosion, SmallExplosion, Jump, Land, Hit, PlayerHurt, Coin, PowerUp,
    Pickup, Reload, Empty, Throw, Melee, Break, Checkpoint, GameOver, LevelComplete, Creak, Rumble, Whistle, Splash,
}

/// <summary>
/// Gathers the kinds of value a template can set: numbers, enums, vectors, colours, layers,
/// references, lists and nested entries. The non-zero defaults show whether a key left out of the
/// JSON keeps the field's own value.
/// </summary>
public sealed class Tunable : Component
{
    public float speed = 5;
    public int lives = 3;
    public Mood mood;
    public Noise noise;
    public ObjectTemplate spawn;
    public Vector2 size = new(1, 2);
    public Color tint = Color.White;
    public LayerMask ground;
    public SceneObject target;
    /// <summary>
    /// Named in JSON by an object's name, as target is, but resolved to the Tunable on that object.
    /// </summary>
    public Tunable buddy;
    public List<float> steps = new();
    public Entry[] entries;
    /// <summary>
    /// Private, so a template that names it is refused as if the field did not exist.
    /// </summary>
    private float hidden = 1;
    public float Hidden => hidden;

    public sealed class Entry { public string name; public int count = 1; }
}

/// <summary>Writes template files into a throw-away assets folder.</summary>
internal sealed class TempAssets : IDisposable
{
    /// <summary>
    /// The fresh GUID gives each instance its own folder, so leftovers or another run cannot mix
    /// in.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "tavro-assets-" + Guid.NewGuid().ToString("N"));

    public TempAssets()
    {
        Directory.CreateDirectory(Path.Combine(Root, "templates"));
        Directory.CreateDirectory(Path.Combine(Root, "levels"));
        Assets.Root = Root;
        // Tests reuse names such as "Bad" with different text, so a template cached earlier must
        // not answer for the new file.
        ObjectTemplate.ClearCache();
    }

    /// <summary>
    /// The path is relative to Root; missing folders are made and an existing file is overwritten.
    /// </summary>
    public void Write(string path, string text)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full));
        File.WriteAllText(full, text);
    }

    public void Dispose()
    {
        Assets.Root = null;
        ObjectTemplate.ClearCache();
        // A folder that cannot be deleted because of an I/O error is left behind rather than
        // failing the test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public class TemplateTests
{
    /// <summary>
    /// Leaves out lives on the root and count in the second entry, to show defaults kept. "Eye" is
    /// named twice, once for an object field and once for a component field.
    /// </summary>
    private const string Good = """
    {
      "name": "Thing", "layer": "Player",
      "components": [
        { "type": "Tunable", "speed": 7.5, "mood": "Angry", "size": [3, 4], "tint": "#FF0000", "ground": ["Ground", "Enemy"],
          "target": "Eye", "buddy": "Eye", "steps": [1, 2, 3], "entries": [ { "name": "a", "count": 2 }, { "name": "b" } ] }
      ],
      "children": [ { "name": "Eye", "position": [0, 1.5], "components": [ { "type": "Tunable", "lives": 9 } ] } ]
    }
    """;

    [Fact]
    public void InstancesAreIndependentCopiesWithReferencesIntoThemselves()
    {
        using var assets = new TempAssets();
        ComponentRegistry.Register(typeof(TemplateTests).Assembly);
        assets.Write("templates/Thing.json", Good);
        var rt = new Runtime();
        // Layer names must be defined before the template is read, as an unknown name is an error;
        // they are defined after the runtime is made so that they belong to it.
        foreach (var layer in new[] { "Player", "Ground", "Enemy" }) PhysicsLayers.Define(layer);
        var t = ObjectTemplate.Get("Thing");
        var a = t.Instantiate(new Vector2(10, 0));
        var b = t.Instantiate(new Vector2(-10, 0));
        var ta = a.GetComponent<Tunable>();
        var tb = b.GetComponent<Tunable>();
        Assert.Equal(7.5f, ta.speed);
        Assert.Equal(3, ta.lives); // default kept
        Assert.Equal(Mood.Angry, ta.mood);
        Assert.Equal(new Vector2(3, 4), ta.size);
        Assert.Equal(1f, ta.tint.R);
        Assert.True(ta.ground.Contains(PhysicsLayers.NameToLayer("Enemy")));
        Assert.Equal(PhysicsLayers.NameToLayer("Player"), a.Layer);
        // Each copy must point at its own child; a reference shared through the template would
        // make one of these two checks fail.
        Assert.Same(a.FindChild("Eye"), ta.target);
        Assert.Same(b.FindChild("Eye"), tb.target);
        // 9 is set only on the child, so this shows buddy is the Eye's component and not the
        // root's, which has 3.
        Assert.Equal(9, ta.buddy.lives);
        // Lists and arrays must be separate objects, or a change to one copy would show in the
        // other.
        Assert.NotSame(ta.steps, tb.steps);
        Assert.NotSame(ta.entries, tb.entries);
        // The second copy takes the values the first one converted: the same numbers, names and vectors.
        Assert.Equal((ta.speed, ta.lives, ta.mood, ta.size, ta.tint), (tb.speed, tb.lives, tb.mood, tb.size, tb.tint));
        Assert.Equal(ta.steps, tb.steps);
        Assert.Equal(2, ta.entries[0].count);
        Assert.Equal(1, ta.entries[1].count);
        // The child's position is local: (0, 1.5) under a root at (10, 0) gives (10, 1.5).
        Assert.Equal(new Vector2(10, 1.5f), a.FindChild("Eye").Position);
    }

    /// <summary>
    /// Each case pairs a faulty template with a part of the message it must give. Object paths
    /// start at the file's name when the root has none, as in "Bad/Arm". The malformed case counts
    /// bytes from 1: the "]" that comes where "}" is due is byte 39.
    /// </summary>
    [Theory]
    [InlineData("""{ "components": [ { "type": "Tunable", "sped": 1 } ] }""", "templates/Bad.json: Bad: Tunable.sped: Tunable has no field \"sped\"")]
    [InlineData("""{ "components": [ { "type": "Tunable", "speed": "fast" } ] }""", "templates/Bad.json: Bad: Tunable.speed: expected a number, got \"fast\"")]
    [InlineData("""{ "components": [ { "type": "Tunable", "lives": 2.5 } ] }""", "Tunable.lives: expected a whole number")]
    [InlineData("""{ "components": [ { "type": "Tunable", "mood": "Happy" } ] }""", "Tunable.mood: \"Happy\" is not one of Calm, Angry")]
    [InlineData("""{ "children": [ { "name": "Arm", "components": [ { "type": "Tunable", "target": "Nope" } ] } ] }""", "Bad/Arm: Tunable.target: no object \"Nope\" in the template")]
    [InlineData("""{ "components": [ { "type": "Blaster" } ] }""", "unknown component type \"Blaster\"")]
    [InlineData("""{ "components": [ { "type": "Tunable", "ground": ["Lava"] } ] }""", "unknown physics layer \"Lava\"")]
    [InlineData("""{ "components": [ { "type": "Tunable", "hidden": 3 } ] }""", "Tunable has no field \"hidden\"")]
    [InlineData("""{ "components": [ { "type": "BoxCollider", "offset": "left" } ] }""", "Bad: BoxCollider.offset: expected a vector [x, y], got \"left\"")]
    [InlineData("""{ "components": [ { "type": "BoxCollider", "Offset": [1, 2] } ] }""", "BoxCollider has no field \"Offset\"")]
    [InlineData("""{ "components": [ { "type": "RigidBody", "gravityScale": true } ] }""", "RigidBody.gravityScale: expected a number, got true")]
    [InlineData("""{ "children": [ { "template": "Missing" } ] }""", "templates/Missing.json: unknown object template \"Missing\"")]
    [InlineData("""{ "components": [ { "type": "Tunable" ] }""", "templates/Bad.json: line 1, byte 39: malformed JSON")]
    // A template named by a field: the message names the field that names it, then the missing file.
    [InlineData("""{ "components": [ { "type": "Tunable", "spawn": "Missing" } ] }""", "templates/Bad.json: Bad: Tunable.spawn: templates/Missing.json: unknown object template \"Missing\"")]
    // An empty reference is said to be empty, under the field that holds it (not as a file of no name).
    [InlineData("""{ "components": [ { "type": "SpriteRenderer", "sprite": "" } ] }""", "Bad: SpriteRenderer.sprite: the sprite reference is empty")]
    [InlineData("""{ "components": [ { "type": "SpriteRenderer", "sprite": "#idle" } ] }""", "the sprite reference names no sheet before \"#\"")]
    [InlineData("""{ "components": [ { "type": "Tunable", "spawn": " " } ] }""", "Bad: Tunable.spawn: the template name is empty")]
    // A quote in the value shows as a quote, escaped once; a control character stays escaped.
    [InlineData("""{ "components": [ { "type": "Tunable", "speed": "say \"hi\"\u0007" } ] }""", "expected a number, got \"say \\\"hi\\\"\\u0007\"")]
    public void BadTemplatesNameTheFileTheObjectAndTheField(string json, string message)
    {
        using var assets = new TempAssets();
        ComponentRegistry.Register(typeof(TemplateTests).Assembly);
        assets.Write("templates/Bad.json", json);
        // The error must come from Get, before any instance is made.
        var e = Assert.Throws<ContentException>(() => ObjectTemplate.Get("Bad"));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void ALongObjectNameIsCutInTheMessage()
    {
        using var assets = new TempAssets();
        ComponentRegistry.Register(typeof(TemplateTests).Assembly);
        var name = new string('A', 300);
        // With two dollar signs only {{name}} is filled in; single braces stay plain JSON.
        assets.Write("templates/Bad.json", $$"""{ "name": "{{name}}", "children": [ { "name": "Arm", "components": [ { "type": "Tunable", "sped": 1 } ] } ] }""");
        var e = Assert.Throws<ContentException>(() => ObjectTemplate.Get("Bad"));
        Assert.Contains("/Arm: Tunable.sped: Tunable has no field \"sped\"", e.Message);
        // The object path holds no spaces, so it counts as one word; uncut it would be over 300
        // characters long.
        Assert.True(e.Message.Split(' ').Max(w => w.Length) < 100, e.Message);
    }

    /// <summary>
    /// Three ways to miss the enum: an unknown name, a number far beyond the int range, and a whole
    /// number past the last of the 26 members, which run from 0 to 25.
    /// </summary>
    [Theory]
    [InlineData("\"Hush\"")]
    [InlineData("1e308")]
    [InlineData("99")]
    public void ALongEnumIsListedInPart(string value)
    {
        using var assets = new TempAssets();
        ComponentRegistry.Register(typeof(TemplateTests).Assembly);
        assets.Write("templates/Bad.json", $$"""{ "components": [ { "type": "Tunable", "noise": {{value}} } ] }""");
        var e = Assert.Throws<ContentException>(() => ObjectTemplate.Get("Bad"));
        Assert.Contains("Tunable.noise: ", e.Message);
        Assert.Contains("Shoot, ShootHeavy, ", e.Message);
        Assert.Contains(", ...", e.Message);
        // Splash is the last member, so its absence shows the list was cut.
        Assert.DoesNotContain("Splash", e.Message);
    }

    [Fact]
    public void ShapeSettingsFromDataReachTheBuiltShape()
    {
        // Settings that rebuild the shape are properties; data names them by their lower-case keys.
        using var assets = new TempAssets();
        assets.Write("templates/Crate.json", """
        { "components": [ { "type": "RigidBody", "bodyType": "Static" },
                          { "type": "BoxCollider", "size": [2, 1], "offset": [3, 0] },
                          { "type": "CircleCollider", "radius": 0.25, "isTrigger": true } ] }
        """);
        var rt = new Runtime();
        var o = ObjectTemplate.Get("Crate").Instantiate(Vector2.Zero);
        var box = o.GetComponent<BoxCollider>();
        Assert.Equal(new Vector2(3, 0), box.Offset);
        Assert.Equal(new Vector2(2, 1), box.Size);
        Assert.Equal(BodyType.Static, o.GetComponent<RigidBody>().BodyType);
        Assert.True(o.GetComponent<CircleCollider>().IsTrigger);
        Assert.True(box.InWorld);
        // Size (2, 1) around offset (3, 0) covers x from 2 to 4 and y from -0.5 to 0.5, so (3.9,
        // 0.4) is just inside and the origin is outside.
        Assert.True(box.ContainsPoint(new Vector2(3.9f, 0.4f)));
        Assert.False(box.ContainsPoint(new Vector2(0, 0)));
        // A change from code moves the shape in the world too, not only the number.
        box.Offset = Vector2.Zero;
        rt.Frame(1f / 60f, true);
        var hits = new List<Collider>();
        // The box now covers x from -1 to 1. The physics world is asked rather than the collider,
        // and only for the box, since the circle also sits at the origin.
        Assert.Contains(box, Hits(rt, Vector2.Zero, hits));
        Assert.DoesNotContain(box, Hits(rt, new Vector2(3.9f, 0.4f), hits));
    }

    /// <summary>
    /// Clears and refills the caller's list and returns that same list, so the result of an earlier
    /// call is lost. At most 8 colliders fit the buffer.
    /// </summary>
    private static List<Collider> Hits(Runtime rt, Vector2 p, List<Collider> into)
    {
        into.Clear();
        var buf = new Collider[8];
        int n = rt.Physics.OverlapPoint(p, QueryFilter.Everything, buf);
        for (int i = 0; i < n; i++) into.Add(buf[i]);
        return into;
    }

    /// <summary>
    /// A step up, an absolute path, and one that starts in a real subfolder but climbs to the
    /// folder above the root.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("templates/../../x")]
    public void PathsThatLeaveTheAssetsFolderAreRefused(string path)
    {
        using var assets = new TempAssets();
        var e = Assert.Throws<ContentException>(() => Assets.ReadBytes(path));
        Assert.Contains("assets/", e.Message);
    }

    [Fact]
    public void LinksPointingOutOfTheAssetsFolderAreRefused()
    {
        using var assets = new TempAssets();
        var outside = Path.Combine(Path.GetTempPath(), "tavro-outside-" + Guid.NewGuid().ToString("N") + ".txt");
        // The target really exists, so the refusal cannot come from a missing file.
        File.WriteAllText(outside, "secret");
        try
        {
            // The path asked for stays inside the root; only the link's target lies outside, so
            // checking the path text alone would not catch it.
            File.CreateSymbolicLink(Path.Combine(assets.Root, "levels", "link.txt"), outside);
            var e = Assert.Throws<ContentException>(() => Assets.ReadBytes("levels/link.txt"));
            Assert.Contains("link", e.Message);
        }
        finally { File.Delete(outside); }
    }
}
