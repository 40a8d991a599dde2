using System.Text.Json;
using Tavro.Engine;

namespace Tavro.Game.Tests.host;

/// <summary>The shipped content: every template loads, and designers find every template in Tiled's class list.</summary>
public class ContentTests
{
    private static IEnumerable<string> TemplateNames()
        => Directory.GetFiles(Path.Combine(Repo.Root(), "assets", "templates"), "*.json").Select(Path.GetFileNameWithoutExtension).OrderBy(n => n);

    [Fact]
    public void Every_template_loads_and_is_a_class_in_the_tiled_project()
    {
        GameSetup.Register();
        Assets.Root = Path.Combine(Repo.Root(), "assets");
        ObjectTemplate.ClearCache();
        try
        {
            using var project = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repo.Root(), "assets", "levels", "tavro.tiled-project")));
            var classes = project.RootElement.GetProperty("propertyTypes").EnumerateArray().Select(t => t.GetProperty("name").GetString()).ToHashSet();
            foreach (var name in TemplateNames())
            {
                var t = ObjectTemplate.Get(name);
                Assert.NotNull(t.InstantiateDetached());
                Assert.True(classes.Contains(name), $"template {name} is missing from assets/levels/tavro.tiled-project");
            }
            // Members shown to designers name real fields and show the template's own values.
            foreach (var type in project.RootElement.GetProperty("propertyTypes").EnumerateArray())
            {
                var o = ObjectTemplate.Get(type.GetProperty("name").GetString()).InstantiateDetached();
                foreach (var m in type.GetProperty("members").EnumerateArray())
                {
                    var key = m.GetProperty("name").GetString();
                    var (comp, field) = (key[..key.IndexOf('.')], key[(key.IndexOf('.') + 1)..]);
                    var c = Enumerable.Range(0, o.ComponentCount).Select(o.GetComponentAt).First(x => x.GetType().Name == comp);
                    var f = TemplateValues.FindMember(c.GetType(), field);
                    Assert.True(f != null, $"{key} is not a field");
                    var shown = m.GetProperty("value");
                    var actual = f.GetValue(c);
                    // Texts (a prompt, an action list) show as the template writes them.
                    if (shown.ValueKind == JsonValueKind.String) Assert.Equal(shown.GetString(), actual?.ToString());
                    else
                    {
                        double number = shown.ValueKind == JsonValueKind.True ? 1 : shown.ValueKind == JsonValueKind.False ? 0 : shown.GetDouble();
                        // A float field holds the shown number rounded to a float (1.6 is not exact in either).
                        Assert.Equal(Convert.ToDouble(actual), actual is float ? (float)number : number);
                    }
                }
            }
        }
        finally
        {
            Assets.Root = null;
            ObjectTemplate.ClearCache();
        }
    }

    [Fact]
    public void No_setting_has_a_second_spelling_that_skips_its_setter()
    {
        // A configured field beside a property of the same name lets code write the field and skip what the setter does.
        var found = new List<string>();
        foreach (var asm in new[] { typeof(Component).Assembly, typeof(GameSetup).Assembly })
            foreach (var t in asm.GetTypes())
            {
                if (!typeof(Component).IsAssignableFrom(t)) continue;
                foreach (var p in t.GetProperties(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
                {
                    if (p.SetMethod == null || !p.SetMethod.IsPublic) continue;
                    var key = char.ToLowerInvariant(p.Name[0]) + p.Name[1..];
                    var m = TemplateValues.FindMember(t, key);
                    if (m != null && m.MemberName != p.Name) found.Add($"{t.Name}.{m.MemberName} beside {t.Name}.{p.Name}");
                }
            }
        Assert.Empty(found);
    }
}
