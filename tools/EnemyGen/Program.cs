/*
 * Draws three enemy sprite sheets and saves each as a PNG with a JSON description beside it.
 * Arguments are parsed first, so an unknown one returns 2 before any file is written. Each
 * definition then has its posed frames checked for limb reach, is packed by Sheet.Build and saved,
 * and the results are collected for the optional preview. Warnings go to the error stream and
 * leave the exit code at 0.
 */
using System.Globalization;
using Tavro.Tools.EnemyGen;

// Writes the enemies' sprite sheets (assets/sprites/drone, soldier, thug .png + .json). Same input, same bytes.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// The default above covers threads started later, this one the running thread. Numbers then print
// with a decimal point whatever the machine's locale.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
string root = Repo.Root();
string previewPath = null;
string outDir = Path.Combine(root, "assets", "sprites");
bool report = false;
for (int i = 0; i < args.Length; i++)
{
    // The path is optional: "--preview --report" sees the leading dashes, keeps the default file
    // name and leaves --report for the next turn. The ++i steps over a path that was taken.
    if (args[i] == "--preview") previewPath = i + 1 < args.Length && !args[i + 1].StartsWith("--") ? args[++i] : Repo.Preview(root, "enemy_preview.png");
    else if (args[i] == "--out" && i + 1 < args.Length) outDir = Path.GetFullPath(args[++i]);
    else if (args[i] == "--report") report = true;
    else { Console.Error.WriteLine($"unknown argument {args[i]}\nusage: EnemyGen [--out DIR] [--preview [PNG]] [--report]"); return 2; }
}

var defs = new List<SheetDef> { DroneArt.Def(), SoldierClips.Def(), ThugClips.Def() };
var sheets = new List<Sheet.Result>();
Directory.CreateDirectory(outDir);
// Names one frame as sheet_frame; its solved joints are printed for working on a pose.
string probe = Environment.GetEnvironmentVariable("ENEMYGEN_JOINTS");
foreach (var def in defs)
{
    foreach (var f in Sheet.AllFrames(def))
    {
        if (f.Pose == null) continue;
        // a foot short of its target slides on the ground; a hand short of its grip floats
        var (foot, hand) = Body.Misses(f.Build, f.Pose);
        if (foot > 0.5f) Console.Error.WriteLine($"warning: {def.Name} {f.Name}: a foot misses its target by {foot:0.0} px");
        if (hand > 0.5f) Console.Error.WriteLine($"warning: {def.Name} {f.Name}: a hand misses its target by {hand:0.0} px");
        if (probe == $"{def.Name}_{f.Name}")
        {
            var j = Body.Solve(f.Build, f.Pose);
            Console.WriteLine($"hip {f.Pose.Hip} shN {j.ShoulderN} shF {j.ShoulderF} elN {j.ElbowN} hN {j.HandN} elF {j.ElbowF} hF {j.HandF}");
            Console.WriteLine($"head {j.Head.Origin} neck {j.Neck} knN {j.KneeN} anN {j.AnkleN} knF {j.KneeF} anF {j.AnkleF} item {j.Item.Origin}");
        }
    }
    var sheet = Sheet.Build(def);
    sheets.Add(sheet);
    Png.Save(Path.Combine(outDir, def.Name + ".png"), sheet.Bitmap);
    File.WriteAllText(Path.Combine(outDir, def.Name + ".json"), Sheet.Json(sheet, def.Name + ".png"));
    foreach (var name in Sheet.EdgeTouches(sheet)) Console.Error.WriteLine($"warning: {def.Name} {name} touches its cell edge");
    Console.WriteLine($"{def.Name}: {sheet.Frames.Count} frames, {def.Clips.Count} clips, {sheet.Bitmap.Width}x{sheet.Bitmap.Height} -> {outDir}");
    if (report)
        foreach (var f in sheet.Frames)
        {
            var (l, b, r, t) = Sheet.Extent(sheet, f);
            string pts = "";
            // Points are pixels about the pivot, so 48 prints as 0.500. They show here even when
            // ExportPoints keeps them out of the JSON.
            if (f.Points?.Muzzle is V m) pts += $"  muzzle ({m.X / Sheet.PixelsPerUnit:0.000}, {m.Y / Sheet.PixelsPerUnit:0.000})";
            if (f.Points?.Hand is V h) pts += $"  hand ({h.X / Sheet.PixelsPerUnit:0.000}, {h.Y / Sheet.PixelsPerUnit:0.000})";
            if (f.Points?.Tip is V tip) pts += $"  tip ({tip.X / Sheet.PixelsPerUnit:0.000}, {tip.Y / Sheet.PixelsPerUnit:0.000})";
            Console.WriteLine($"  {f.Name,-10} x {l:0.00}..{r:0.00}  y {b:0.00}..{t:0.00}  ({r - l:0.00} x {t - b:0.00}){pts}");
        }
}
if (previewPath != null)
{
    Preview.Write(root, sheets, previewPath);
    Console.WriteLine($"preview -> {previewPath}");
}
return 0;
