/*
 * Feeds single bad values into weapon records and object templates and checks that each is refused
 * with a ContentException whose message names the file, the place and the field. Weapons go
 * through TemplateValues.ConvertRecord as a whole record made from the shipped rifle; template
 * settings go through ObjectTemplate.SetField on a detached instance. Both work on the
 * repository's real assets, so the constructor registers the game and points the assets root there
 * before anything is loaded. A last test uses reflection to hold the game's own template fields to
 * the rule that the role tests depend on.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavro.Engine;
using Tavro.Engine.Content;
using Tavro.Engine.Physics;

namespace Tavro.Game.Tests.Level;

/// <summary>
/// Authored numbers and template names that load but make no sense are refused at load, one line naming the field:
/// weapon files, the enemies', pickups', props' and platforms' settings, and what each template field is for.
/// </summary>
public sealed class AuthoredLimitsTests : IDisposable
{
    /// <summary>
    /// The layers are reset before the game registers itself, and the caches are emptied after the
    /// root is set, so that nothing loaded under another test's root is reused.
    /// </summary>
    public AuthoredLimitsTests()
    {
        PhysicsLayers.Reset();
        GameSetup.Register();
        Assets.Root = Path.Combine(Repo.Root(), "assets");
        ObjectTemplate.ClearCache();
        DataFile.ClearCache();
    }

    /// <summary>
    /// The caches are emptied as well as the root, or later tests could be given templates and data
    /// read from this one.
    /// </summary>
    public void Dispose()
    {
        Assets.Root = null;
        ObjectTemplate.ClearCache();
        DataFile.ClearCache();
    }

    /// <summary>
    /// The default options throw on a comment; these let the shipped weapon file contain them.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip };

    // The shipped rifle with one field replaced by raw JSON (null: the field left out).
    private static WeaponData RifleWith(string field, string raw)
    {
        var node = JsonNode.Parse(File.ReadAllText(Path.Combine(Repo.Root(), "assets", "weapons", "rifle.json")), documentOptions: Lenient)!.AsObject();
        // A C# null leaves the field out, while the text "null" parses to a JSON null that is
        // stored in the field. The two give different messages: "needs the field" and "needs a
        // value, not null".
        if (raw == null) node.Remove(field);
        else node[field] = JsonNode.Parse(raw);
        // The text written from the node holds no comments, so the default options are enough
        // here.
        using var doc = JsonDocument.Parse(node.ToJsonString());
        // Clone detaches the element from the document, which is disposed on return. File and
        // Where supply the start of the message, "weapons/w.json: WeaponData".
        return (WeaponData)TemplateValues.ConvertRecord(typeof(WeaponData), doc.RootElement.Clone(), new ValueContext { File = "weapons/w.json", Where = "WeaponData" });
    }

    /// <summary>
    /// Each row spoils one field of a rifle that is otherwise valid, so the message can only be
    /// about that field. 1e-45 is above zero but far below the limit of 0.1, so a mere test for a
    /// positive number would pass it. The quoted "7" fails on its type, before any range applies.
    /// </summary>
    [Theory]
    [InlineData("magazineSize", "-1", "WeaponData.magazineSize: -1 is outside the range 1 to 9,999")]
    [InlineData("fireRate", "0", "WeaponData.fireRate: 0 is outside the range 0.1 to 60")]
    [InlineData("fireRate", "-1", "WeaponData.fireRate: -1 is outside")]
    [InlineData("fireRate", "1e-45", "WeaponData.fireRate: 1E-45 is outside")]
    [InlineData("fireRate", "\"7\"", "WeaponData.fireRate: expected a number, got \"7\"")]
    [InlineData("explosionRadius", "1e9", "WeaponData.explosionRadius: 1E+09 is outside the range 0 to 10")]
    [InlineData("pellets", "1000000", "WeaponData.pellets: 1000000 is outside the range 1 to 64")]
    [InlineData("damage", "0", "WeaponData.damage: 0 is outside the range 1 to 1,000")]
    [InlineData("startReserve", "2147483647", "WeaponData.startReserve: 2147483647 is outside")]
    [InlineData("projectileTemplate", "\"Coin\"", "WeaponData.projectileTemplate: template \"Coin\" is not a projectile (its root has no Projectile)")]
    [InlineData("projectileTemplate", "\"GameManager\"", "is not a projectile")]
    [InlineData("projectileTemplate", "null", "WeaponData.projectileTemplate: needs a value, not null")]
    [InlineData("fireRate", null, "WeaponData needs the field \"fireRate\"")]
    public void A_weapon_file_outside_its_ranges_is_refused(string field, string raw, string expected)
    {
        var e = Assert.Throws<ContentException>(() => RifleWith(field, raw));
        Assert.StartsWith("weapons/w.json: WeaponData", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void An_empty_weapon_is_refused_and_the_shipped_rifle_loads()
    {
        using var doc = JsonDocument.Parse("{}");
        var e = Assert.Throws<ContentException>(() => TemplateValues.ConvertRecord(typeof(WeaponData), doc.RootElement, new ValueContext { File = "weapons/w.json", Where = "WeaponData" }));
        // With every field missing, one is named and the message ends there; the exact comparison
        // would catch a longer list.
        Assert.Equal("weapons/w.json: WeaponData: WeaponData needs the field \"weaponName\"", e.Message);
        // The control case: the helper with a harmless value still gives a weapon that loads, so
        // the refusals above come from the spoiled field and not from the rewriting.
        Assert.Equal(24, RifleWith("weaponName", "\"Rifle\"").magazineSize);
    }

    /// <summary>
    /// A key is Component.field, with the name of a child and a colon in front when the component
    /// is not on the root, as in "Body:Breakable.dropChance". Several rows sit just past a limit,
    /// such as 0 where the range starts at 0.1 or at 1, and others are far outside it.
    /// </summary>
    [Theory]
    [InlineData("Soldier", "SoldierAI.patrolDistance", 0, "0 is outside the range 0.1 to 100")]
    [InlineData("Soldier", "SoldierAI.patrolDistance", -3, "-3 is outside")]
    [InlineData("Soldier", "SoldierAI.moveSpeed", -1, "-1 is outside the range 0 to 100")]
    [InlineData("Soldier", "SoldierAI.burstCount", -1, "-1 is outside the range 1 to 100")]
    [InlineData("Soldier", "SoldierAI.burstCount", 1e6, "1000000 is outside")]
    [InlineData("Soldier", "SoldierAI.fireCooldown", -0.5, "-0.5 is outside the range 0 to 600")]
    [InlineData("Soldier", "SoldierAI.dropChance", 1.5, "1.5 is outside the range 0 to 1")]
    [InlineData("Soldier", "SoldierAI.scoreValue", 2147483647, "2147483647 is outside the range 0 to 100,000")]
    [InlineData("Thug", "ThugAI.chaseSpeed", -2, "-2 is outside")]
    [InlineData("Drone", "DroneAI.bombCooldown", -1, "-1 is outside")]
    [InlineData("Crate", "Body:Breakable.dropChance", -0.1, "-0.1 is outside the range 0 to 1")]
    [InlineData("MovingPlatform", "MovingPlatform.period", 0, "0 is outside the range 0.1 to 600")]
    [InlineData("MovingPlatform", "MovingPlatform.period", -4, "-4 is outside")]
    [InlineData("Coin", "Pickup.amount", 2147483647, "2147483647 is outside the range 0 to 9,999")]
    [InlineData("GrenadePickup", "Pickup.amount", -5, "-5 is outside")]
    [InlineData("HealthPickup", "Pickup.amount", 1e5, "100000 is outside")]
    [InlineData("Hero", "PlayerCombat.grenades", 1e6, "1000000 is outside the range 0 to 99")]
    [InlineData("Hero", "Health.maxHealth", 0, "0 is outside the range 1 to 10,000")]
    [InlineData("Hero", "PlayerMovement.airJumps", 1e6, "1000000 is outside the range 0 to 10")]
    [InlineData("Impact", "FxAnim.maxLifetime", 1e30, "1E+30 is outside the range 0 to 600")]
    public void A_level_setting_outside_its_range_is_refused(string template, string key, double value, string expected)
    {
        // Detached, so the setting is tried on a real instance of the shipped template without a
        // running level.
        var o = ObjectTemplate.Get(template).InstantiateDetached();
        var e = Assert.Throws<ContentException>(() => ObjectTemplate.SetField(o, key, TemplateValues.FromNumber(value), "levels/l.tmj", "object 9"));
        // The message leaves out the child's name, so it is cut from the key: in
        // "Body:Breakable.dropChance" the colon is at 4 and the text from 5 on is
        // "Breakable.dropChance". Without a colon IndexOf gives -1, the cut starts at 0 and the
        // key stays whole.
        Assert.Contains(key[(key.IndexOf(':') + 1)..] + ": " + expected, e.Message);
        Assert.StartsWith("levels/l.tmj: object 9: ", e.Message);
    }

    /// <summary>
    /// The named templates exist, so the refusal is about what their root carries and not about an
    /// unknown name. Some rows name the template itself, as a Thug for its own bottle: a valid
    /// template in the wrong role.
    /// </summary>
    [Theory]
    [InlineData("Soldier", "SoldierAI.hitFx", "Soldier", "is not an effect (its root has no FxAnim)")]
    [InlineData("Soldier", "SoldierAI.dropTemplate", "Hero", "is not a pickup (its root has no Pickup)")]
    [InlineData("Soldier", "SoldierAI.bulletTemplate", "Coin", "is not a projectile")]
    [InlineData("Drone", "DroneAI.bombTemplate", "Drone", "is not a projectile")]
    [InlineData("Drone", "DroneAI.explosionFx", "Barrel", "is not an effect")]
    [InlineData("Thug", "ThugAI.bottleTemplate", "Thug", "is not a projectile")]
    [InlineData("Crate", "Body:Breakable.drop", "Hero", "is not a pickup")]
    [InlineData("Crate", "Body:Breakable.breakFx", "Crate", "is not an effect")]
    [InlineData("Hero", "PlayerCombat.grenadeTemplate", "GameManager", "is not a projectile")]
    [InlineData("Coin", "Pickup.collectFx", "Coin", "is not an effect")]
    [InlineData("Bullet", "Projectile.impactFx", "Bullet", "is not an effect")]
    public void A_template_that_lacks_its_roles_component_is_refused(string template, string key, string named, string expected)
    {
        var o = ObjectTemplate.Get(template).InstantiateDetached();
        var e = Assert.Throws<ContentException>(() => ObjectTemplate.SetField(o, key, TemplateValues.FromText(named), "levels/l.tmj", "object 9"));
        Assert.Contains($"{key[(key.IndexOf(':') + 1)..]}: template \"{named}\" {expected}", e.Message);
    }

    // A new template field must say what it is for, or a wrong name would build anything at all per use.
    [Fact]
    public void Every_template_field_of_the_game_states_its_role()
    {
        // Collected instead of asserted one by one, so that a failure lists every field still
        // without a role.
        var missing = new List<string>();
        // GetTypes includes nested and non-public types. DeclaredOnly reports a field at the type
        // that declares it and not again for each derived type.
        foreach (var t in typeof(GameSetup).Assembly.GetTypes())
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A single template, an array and a list are the three forms looked for; a new
                // kind of container would have to be added here.
                bool template = f.FieldType == typeof(ObjectTemplate) || f.FieldType == typeof(ObjectTemplate[]) || f.FieldType == typeof(List<ObjectTemplate>);
                // Public fields are configurable unless marked NotConfig, others only when marked
                // Config. A private ObjectTemplate field without Config is therefore ignored,
                // while a public one without a role is reported as "Type.field".
                bool configured = f.IsPublic ? f.GetCustomAttribute<NotConfigAttribute>() == null : f.GetCustomAttribute<ConfigAttribute>() != null;
                if (template && configured && !f.IsInitOnly && f.GetCustomAttribute<TemplateRoleAttribute>() == null) missing.Add($"{t.Name}.{f.Name}");
            }
        Assert.Empty(missing);
    }
}
