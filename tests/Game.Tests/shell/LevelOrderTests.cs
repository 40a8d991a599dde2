#nullable enable
using Tavro.Engine;

namespace Tavro.Game.Tests.Shell;

/// <summary>The campaign's order over three levels: which open, which Play starts, which follows which.</summary>
public class LevelOrderTests : IDisposable
{
    private static readonly string[] Names = { "level1", "level2", "level3" };
    // A runtime of its own, so the shell's state is this test's alone.
    private readonly Runtime rt = new();

    public LevelOrderTests()
    {
        var list = new LevelList { levels = Names.Select(n => new LevelList.Entry { name = n, title = n }).ToArray() };
        GameShell.Init(null, null, list, fromReplay: false);
    }

    public void Dispose() => GameShell.Reset();

    // Completed levels ("name" or "name@assist"); then each level as the level select shows it ("done": open, with
    // its best; "open": not completed yet; "locked") and Play's choice.
    [Theory]
    [InlineData("", "open locked locked", "level1")]
    [InlineData("level1", "done open locked", "level2")]
    [InlineData("level1 level2", "done done open", "level3")]
    [InlineData("level1 level2 level3", "done done done", "level1")] // all done: back to the first
    [InlineData("level1@assist", "done open locked", "level2")] // a run with assist on completes it too
    [InlineData("level1 level3", "done open locked", "level2")] // the last opens only by the one before it
    [InlineData("level2", "open locked open", "level1")] // a profile kept under another list
    public void A_level_opens_once_the_one_before_it_is_completed(string completed, string shown, string play)
    {
        foreach (var c in completed.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = c.Split('@');
            GameShell.Progress.Record(p[0], 60f, 100, 1, 1, assist: p.Length > 1);
        }
        var seen = Enumerable.Range(0, Names.Length).Select(i => MenuScreen.LevelSummary(i) switch
        {
            "Locked" => GameShell.Unlocked(i) ? "locked but open" : "locked",
            "Not completed yet" => GameShell.Unlocked(i) ? "open" : "open but locked",
            var s when s.StartsWith("Best ") => GameShell.Unlocked(i) ? "done" : "done but locked",
            var s => s,
        });
        Assert.Equal(shown, string.Join(' ', seen));
        Assert.Equal(play, GameShell.FirstUnfinished());
    }

    [Theory]
    [InlineData(1, 1, "Best 1:00   100 points   1 coin   1 kill")]
    [InlineData(0, 12, "Best 1:00   100 points   0 coins   12 kills")]
    public void A_completed_level_shows_its_best_in_words(int coins, int kills, string shown)
    {
        GameShell.Progress.Record("level1", 60f, 100, coins, kills, assist: false);
        Assert.Equal(shown, MenuScreen.LevelSummary(0));
    }

    [Theory]
    [InlineData("level1", "level2")]
    [InlineData("level2", "level3")]
    [InlineData("level3", null)] // the last has none
    [InlineData("tankyard", null)] // nor a level off the list
    [InlineData(null, null)]
    public void The_next_level_follows_the_list_and_ends_after_the_last(string? level, string? next)
        => Assert.Equal(next, GameShell.Levels.After(level));
}

/// <summary>The list that ships: every level in play order, each a map, with a title the menus show.</summary>
public class ShippedLevelListTests : IDisposable
{
    public ShippedLevelListTests() => Assets.Root = Path.Combine(Repo.Root(), "assets");
    public void Dispose() => Assets.Root = null;

    [Fact]
    public void The_three_levels_ship_in_order_with_their_titles()
    {
        var list = LevelList.Load("level1");
        Assert.Equal(new[] { ("level1", "Jungle Ruins"), ("level2", "Sunset Temple"), ("level3", "Night Outpost") },
            list.levels.Select(e => (e.name, e.title)));
    }
}
