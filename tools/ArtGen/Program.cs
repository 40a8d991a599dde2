/*
 * Reads the output paths from the arguments, runs the image writers in turn, then feeds the images
 * that some of them return into preview sheets and seam reports.
 */
using Tavro.ArtGen;

// Regenerates every terrain, background, prop and combat image under assets/. Deterministic: same bytes every run.
string root = Repo.Root();
string assets = Path.Combine(root, "assets");
string preview = Repo.Preview(root, "terrain_preview.png");
// Stops one short of the end so that args[i + 1] exists; a flag in last place is ignored, and the
// later of two repeats wins.
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--assets") assets = Path.GetFullPath(args[i + 1]);
    if (args[i] == "--preview") preview = Path.GetFullPath(args[i + 1]);
}
bool noPreview = Array.IndexOf(args, "--no-preview") >= 0;

Console.WriteLine($"writing to {assets}");
var tiles = Terrain.Write(assets);
var (sky, far, near) = Parallax.Write(assets);
BackgroundBases.Write(assets, far, near);
Foreground.Write(assets);
var props = Props.Write(assets);
var combat = Combat.Write(assets);
Life.Write(assets);
Mechanisms.Write(assets);
Tank.Write(assets);
Combat.WriteObjects(assets);
if (!noPreview)
{
    Preview.Write(preview, tiles, sky, far, near, props);
    CombatPreview.Write(Path.Combine(Path.GetDirectoryName(preview)!, "combat_preview.png"), combat, tiles, assets);
    Preview.ReportSeams(tiles);
    Preview.ReportWrap("bg_sky", sky);
    Preview.ReportWrap("bg_far", far);
    Preview.ReportWrap("bg_near", near);
}
