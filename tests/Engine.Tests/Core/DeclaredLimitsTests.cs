/*
 * Checks that the limits a field declares by attribute are enforced when content is read, by three
 * routes: component fields in templates, level properties set on a live object, and record files.
 * The constructor registers this assembly's components, so JSON can name RoleMark and Bounded, and
 * writes the templates the cases refer to. Template cases go through the Bounded helper, which
 * rewrites one template and fetches it afresh; record cases write a file under guns and load it as
 * a Gun. Refusals arrive as a ContentException and are compared by message text, so rewording a
 * message in the loader breaks these tests.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Content;

namespace Tavro.Engine.Tests.Core;

public sealed class RoleMark : Component { }

/// <summary>
/// The initial values of the numeric fields lie inside their ranges, so a case that sets one field
/// can fail on that field alone.
/// </summary>
public sealed class Bounded : Component
{
    [ValueRange(0, 1)] public float chance = 0.5f;
    [ValueRange(0.05, 10)] public float period = 1;
    [ValueRange(0, 100)] public int count = 1;
    /// <summary>
    /// On a vector the range holds for each part: [0, 6] is refused for its y, while [-5, 5]
    /// passes.
    /// </summary>
    [ValueRange(-5, 5)] public Vector2 reach;
    [TemplateRole("a marker", typeof(RoleMark))] public ObjectTemplate shot;
    /// <summary>
    /// A list is checked item by item: ["Marked", "Plain"] is refused because of its second entry.
    /// </summary>
    [TemplateRole("a marker", typeof(RoleMark))] public List<ObjectTemplate> drops = new();
}

public sealed class Gun
{
    [Required] public string name;
    [Required, ValueRange(0.1, 60)] public float rate = 8;
    [Required, TemplateRole("a marker", typeof(RoleMark))] public ObjectTemplate shot;
    /// <summary>
    /// Has neither attribute, so a file may leave it out, and it then stays 0.
    /// </summary>
    public int spare;
}

/// <summary>What a setting declares (its range, its template's role, a record's required fields) is held at load, in one line naming the field.</summary>
public sealed class DeclaredLimitsTests : IDisposable
{
    private readonly TempAssets assets = new();

    public DeclaredLimitsTests()
    {
        ComponentRegistry.Register(typeof(DeclaredLimitsTests).Assembly);
        // The cache is static and outlives a test, so it is emptied here and again in Dispose.
        DataFile.ClearCache();
        assets.Write("templates/Marked.json", """{ "name": "Marked", "components": [ { "type": "RoleMark" } ] }""");
        // RoleMark sits on the child and not on the root, which makes this the template the role
        // check must refuse.
        assets.Write("templates/Plain.json", """{ "name": "Plain", "children": [ { "name": "Deep", "components": [ { "type": "RoleMark" } ] } ] }""");
        // The role is the nested template's root: a wrapper that is one passes.
        assets.Write("templates/Wrapper.json", """{ "template": "Marked" }""");
    }

    public void Dispose() { DataFile.ClearCache(); assets.Dispose(); }

    private ObjectTemplate Bounded(string fields)
    {
        // The text is spliced in straight after the type, so it must be empty or begin with a
        // comma. Under $$ single braces are literal JSON and the doubled ones mark the hole.
        assets.Write("templates/T.json", $$"""{ "name": "T", "components": [ { "type": "Bounded"{{fields}} } ] }""");
        // Each call reuses the name T. Without this, a second call in the same test could get the
        // template cached by the first.
        ObjectTemplate.ClearCache();
        return ObjectTemplate.Get("T");
    }

    [Theory]
    [InlineData(", \"chance\": 1.5", "Bounded.chance: 1.5 is outside the range 0 to 1")]
    [InlineData(", \"chance\": -0.01", "Bounded.chance: -0.01 is outside the range 0 to 1")]
    [InlineData(", \"period\": 0", "Bounded.period: 0 is outside the range 0.05 to 10")]
    [InlineData(", \"period\": -1", "Bounded.period: -1 is outside")]
    [InlineData(", \"period\": 1e-45", "Bounded.period: 1E-45 is outside")]
    [InlineData(", \"count\": 1000000", "Bounded.count: 1000000 is outside the range 0 to 100")]
    [InlineData(", \"reach\": [0, 6]", "Bounded.reach: 6 (y) is outside the range -5 to 5")]
    [InlineData(", \"shot\": \"Plain\"", "Bounded.shot: template \"Plain\" is not a marker (its root has no RoleMark)")]
    [InlineData(", \"drops\": [\"Marked\", \"Plain\"]", "Bounded.drops: template \"Plain\" is not a marker")]
    [InlineData(", \"chance\": \"0.5\"", "Bounded.chance: expected a number, got \"0.5\"")]
    [InlineData(", \"chance\": 0.5, \"chance\": 0.7", "the key \"chance\" is given twice")]
    public void ValuesOutsideWhatTheFieldDeclaresAreRefused(string fields, string expected)
    {
        // The helper fetches the template without instantiating it, so the refusal must come from
        // loading.
        var e = Assert.Throws<ContentException>(() => Bounded(fields));
        Assert.StartsWith("templates/T.json: ", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void TheEndsOfARangeAndRightTemplatesPass()
    {
        var o = Bounded(", \"chance\": 1, \"period\": 10, \"count\": 0, \"reach\": [-5, 5], \"shot\": \"Wrapper\", \"drops\": [\"Marked\"]")
            .InstantiateDetached().GetComponent<Bounded>();
        Assert.Equal((1f, 10f, 0, new Vector2(-5, 5), "Wrapper", 1), (o.chance, o.period, o.count, o.reach, o.shot.Name, o.drops.Count));
        // An explicit null is accepted for a template field that is not Required, and chance, left
        // out here, keeps its initial 0.5.
        Assert.Equal(0.5f, Bounded(", \"shot\": null").InstantiateDetached().GetComponent<Bounded>().chance);
    }

    [Fact]
    public void ALevelPropertyIsHeldToTheSameRange()
    {
        var o = Bounded("").InstantiateDetached();
        // The object already exists, so the check must also run on a single set. The message names
        // the level file and the object passed in, not the template.
        var e = Assert.Throws<ContentException>(() => ObjectTemplate.SetField(o, "Bounded.chance", TemplateValues.FromNumber(2), "levels/m.tmj", "object 4"));
        Assert.Equal("levels/m.tmj: object 4: Bounded.chance: 2 is outside the range 0 to 1", e.Message);
        e = Assert.Throws<ContentException>(() => ObjectTemplate.SetField(o, "Bounded.shot", TemplateValues.FromText("Plain"), "levels/m.tmj", "object 4"));
        Assert.Contains("is not a marker", e.Message);
    }

    [Theory]
    [InlineData("{}", "Gun needs the field \"name\"")]
    [InlineData("""{ "name": "g", "rate": 8 }""", "Gun needs the field \"shot\"")]
    [InlineData("""{ "name": "g", "rate": 8, "shot": null }""", "Gun.shot: needs a value, not null")]
    [InlineData("""{ "name": "g", "rate": 0, "shot": "Marked" }""", "Gun.rate: 0 is outside the range 0.1 to 60")]
    [InlineData("""{ "name": "g", "rate": "7", "shot": "Marked" }""", "Gun.rate: expected a number, got \"7\"")]
    [InlineData("""{ "name": "g", "rate": 8, "shot": "Plain" }""", "Gun.shot: template \"Plain\" is not a marker")]
    [InlineData("""{ "name": "g", "rate": 8, "rate": 9, "shot": "Marked" }""", "the key \"rate\" is given twice")]
    public void RecordFilesGiveTheirRequiredFieldsInRange(string json, string expected)
    {
        assets.Write("guns/g.json", json);
        var e = Assert.Throws<ContentException>(() => DataFile.Load<Gun>("guns/g.json"));
        Assert.StartsWith("guns/g.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void ARecordMayLeaveOutWhatIsNotRequired()
    {
        // The rate of 60 is exactly the upper end, which counts as inside the range.
        assets.Write("guns/ok.json", """{ "name": "g", "rate": 60, "shot": "Marked" }""");
        var g = DataFile.Load<Gun>("guns/ok.json");
        Assert.Equal((60f, 0), (g.rate, g.spare));
    }
}
