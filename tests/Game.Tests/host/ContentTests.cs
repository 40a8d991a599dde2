using System.Text.Json;
using Tavro.Engine;

namespace Tavro.Game.Tests.host;

/// <summary>The shipped content: every template loads, and designers find every template in Tiled's class list.</summary>
public class ContentTests
{
    private static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tavro.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root");
    }

    private static IEnumerable<string> TemplateNames()
        => Directory.GetFiles(Path.Combine(Root(), "assets", "templates"), "*.json").Select(Path.GetFileNameWithoutExtension).OrderBy(n => n);

    [Fact]
    public void EveryTemplateLoadsAndIsAClassInTheTiledProject()
    {
        GameSetup.Register();
        Assets.Root = Path.Combine(Root(), "assets");
        ObjectTemplate.ClearCache();
        try
        {
            using var project = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root(), "assets", "levels", "tavro.tiled-project")));
            var classes = project.RootElement.GetProperty("propertyTypes").EnumerateArray().Select(t => t.GetProperty("name").GetString()).ToHashSet();
            foreach (var name in TemplateNames())
            {
                var t = ObjectTemplate.Get(name);
                Assert.NotNull(t.InstantiateDetached());
                Assert.True(classes.Contains(name), $"template {name} is missing from assets/levels/tavro.tiled-project");
            }
        }
        finally
        {
            Assets.Root = null;
            ObjectTemplate.ClearCache();
        }
    }
}
