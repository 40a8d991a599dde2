#nullable enable
using System.Text.Json;

namespace Tavro.Game.Tests.Fuzz;

/// <summary>
/// The play every loading case gets: on undamaged content it must run cleanly and do what it is for (the hero
/// moves on, fires, throws and meets enemies), or the damaged cases exercise nothing past loading.
/// </summary>
public class GeneratedPlayTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_undamaged_play_is_clean_and_exercises_combat(int seed)
    {
        var work = Path.Combine(Path.GetTempPath(), $"tavro-play-{Guid.NewGuid():N}");
        try
        {
            var c = new FuzzCase(FuzzKinds.Map, seed);
            Directory.CreateDirectory(work);
            c.Prepare(work);
            // Undo the damage.
            File.Copy(Path.Combine(FuzzCase.RepoRoot(), "assets/levels/level1.tmj"), Path.Combine(work, "assets/levels/level1.tmj"), true);
            var r = GameProcess.Run(work, c.Args, new Dictionary<string, string?> { ["TAVRO_ASSETS"] = Path.Combine(work, "assets"), ["DISPLAY"] = null });
            Assert.True(r.ExitCode == 0 && r.Stderr.Trim().Length == 0, $"exit {r.ExitCode}: {r.Stderr}");
            var text = File.ReadAllText(Path.Combine(work, FuzzCase.Report));
            Assert.Null(FuzzJudge.JudgeReport(text));
            using var report = JsonDocument.Parse(text);
            var root = report.RootElement;
            Assert.Equal(FuzzCase.PlayFrames, root.GetProperty("frames").GetInt32());
            Assert.True(root.GetProperty("shots").GetInt32() > 0, "never fired");
            Assert.True(root.GetProperty("hero").GetProperty("maxY").GetDouble() > root.GetProperty("hero").GetProperty("y").GetDouble() || root.GetProperty("deaths").GetInt32() > 0, "never jumped");
            var play = File.ReadAllText(Path.Combine(work, "play.replay"));
            foreach (var key in new[] { " down D", " down Space", " down F", " down G", " down E" }) Assert.Contains(key, play);
        }
        finally
        {
            if (Directory.Exists(work)) Directory.Delete(work, true);
        }
    }
}
