#nullable enable
using Tavro.Engine;
using Tavro.Engine.Content;

namespace Tavro.Game.Tests.Fuzz;

/// <summary>
/// The sheets with nine-slice borders, damaged by the fuzzer's border edits and read by the sheet loader in-process
/// (the game reads them only once the screen's canvas asks): each loads, or is one short content error naming the sheet.
/// </summary>
public class SheetBorderFuzzTests
{
    [Theory]
    [InlineData("UI.json")]
    [InlineData("UIButtons.json")]
    public void Damaged_borders_load_or_are_one_content_error(string sheet)
    {
        var repo = FuzzCase.RepoRoot();
        var root = Path.Combine(Path.GetTempPath(), $"tavro-borders-{Guid.NewGuid():N}");
        var sprites = Directory.CreateDirectory(Path.Combine(root, "sprites")).FullName;
        Directory.CreateDirectory(Path.Combine(root, "levels"));
        var png = sheet.Replace(".json", ".png");
        File.Copy(Path.Combine(repo, "assets/sprites", png), Path.Combine(sprites, png));
        var original = File.ReadAllBytes(Path.Combine(repo, "assets/sprites", sheet));
        int refused = 0;
        try
        {
            for (int seed = 1; seed <= 60; seed++)
            {
                var m = new Mutator(seed);
                File.WriteAllBytes(Path.Combine(sprites, sheet), m.SheetBorders(original));
                Assets.Root = root;
                try { Assets.LoadSheet("sprites/" + sheet); }
                catch (ContentException e)
                {
                    refused++;
                    var why = $"seed {seed} ({string.Join("; ", m.Log)}): {e.Message}";
                    Assert.True(e.Message.Contains(sheet) && !e.Message.Contains('\n') && e.Message.Length <= FuzzJudge.MaxLineChars, why);
                }
            }
        }
        finally
        {
            Assets.Root = null;
            Directory.Delete(root, true);
        }
        // Most edits are mistakes the loader must see.
        Assert.True(refused > 30, $"only {refused} of 60 damaged sheets refused");
    }
}
