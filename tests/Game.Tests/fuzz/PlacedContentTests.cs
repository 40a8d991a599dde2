#nullable enable
using System.Text.Json;

namespace Tavro.Game.Tests.Fuzz;

/// <summary>
/// The level the "placed" and "newtemplate" cases start from: undamaged, it must load and play its short run cleanly,
/// with the switch used; otherwise every such case is a refusal that tests nothing.
/// </summary>
public class PlacedContentTests
{
    [Fact]
    public void The_undamaged_placement_plays_cleanly_and_reaches_the_new_code()
    {
        var work = Path.Combine(Path.GetTempPath(), $"tavro-placed-{Guid.NewGuid():N}");
        try
        {
            var c = new FuzzCase(FuzzKinds.Placed, 1);
            c.Prepare(work);
            // Undo the damage: the same placement with no fuzzed properties, the switch wired to the gate.
            var level = Path.Combine(work, "assets/levels/level1.tmj");
            var clean = File.ReadAllBytes(Path.Combine(FuzzCase.RepoRoot(), "assets/levels/level1.tmj"));
            File.WriteAllBytes(level, new Mutator(0).PlaceNewContent(clean, damage: false, wireSwitch: true));
            var r = GameProcess.Run(work, c.Args, new Dictionary<string, string?> { ["TAVRO_ASSETS"] = Path.Combine(work, "assets"), ["DISPLAY"] = null });
            Assert.True(r.ExitCode == 0 && r.Stderr.Trim().Length == 0, $"exit {r.ExitCode}: {r.Stderr}");
            using var report = JsonDocument.Parse(File.ReadAllText(Path.Combine(work, FuzzCase.Report)));
            Assert.Equal(0, report.RootElement.GetProperty("exceptions").GetInt32());
            // The hero stood at the switch and used it.
            Assert.True(report.RootElement.GetProperty("interactions").GetInt32() > 0, "the switch was never used");
        }
        finally
        {
            if (Directory.Exists(work)) Directory.Delete(work, true);
        }
    }
}
