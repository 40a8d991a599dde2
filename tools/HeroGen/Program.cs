/*
 * Runs the whole generation from the command line: it parses the options, collects the clips,
 * builds the sheet, and writes the texture and its JSON description. A preview is written only
 * when asked for. An unknown argument stops the run with exit code 2 before anything is written.
 */
using Tavro.Tools.HeroGen;

// Writes the hero's sprite sheet (assets/sprites/hero.png + hero.json). Same input, same bytes.
string root = Repo.Root();
string previewPath = null;
string outDir = Path.Combine(root, "assets", "sprites");
for (int i = 0; i < args.Length; i++)
{
    // The path after --preview is optional: a following argument that starts with "--" is left for
    // the next turn of the loop, and the default path is used. An --out without a value ends in
    // the usage message.
    if (args[i] == "--preview") previewPath = i + 1 < args.Length && !args[i + 1].StartsWith("--") ? args[++i] : Repo.Preview(root, "hero_preview.png");
    else if (args[i] == "--out" && i + 1 < args.Length) outDir = Path.GetFullPath(args[++i]);
    else { Console.Error.WriteLine($"unknown argument {args[i]}\nusage: HeroGen [--out DIR] [--preview [PNG]]"); return 2; }
}

var clips = Clips.All();
// Printing the joints does not end the run; the sheet is still built and written afterwards.
if (Environment.GetEnvironmentVariable("HEROGEN_JOINTS") is string probe)
{
    // prints the solved joints of one frame, e.g. HEROGEN_JOINTS=death_5
    foreach (var c in clips)
        for (int i = 0; i < c.Frames.Count; i++)
            if ($"{c.Name}_{i}" == probe)
            {
                var j = Rig.Solve(c.Frames[i]);
                Console.WriteLine($"hip {c.Frames[i].Hip} shN {j.ShoulderN} shF {j.ShoulderF} elN {j.ElbowN} hN {j.HandN} elF {j.ElbowF} hF {j.HandF}");
                Console.WriteLine($"head {j.Head.Origin} neck {j.Neck} knN {j.KneeN} anN {j.AnkleN} knF {j.KneeF} anF {j.AnkleF} gun {j.Gun.Origin}");
            }
}
var sheet = Sheet.Build(clips);
Directory.CreateDirectory(outDir);
Png.Save(Path.Combine(outDir, "hero.png"), sheet.Bitmap);
File.WriteAllText(Path.Combine(outDir, "hero.json"), Sheet.Json(sheet, "hero.png"));
// Edge warnings go to the error stream and leave the exit code at 0.
foreach (var name in Sheet.EdgeTouches(sheet)) Console.Error.WriteLine($"warning: {name} touches its cell edge");
Console.WriteLine($"hero: {sheet.Frames.Count} frames, {clips.Count} clips, {sheet.Bitmap.Width}x{sheet.Bitmap.Height} -> {outDir}");
if (previewPath != null)
{
    Preview.Write(sheet, Path.Combine(root, "assets", "Fonts", "Poppins-Bold.ttf"), previewPath);
    Console.WriteLine($"preview -> {previewPath}");
}
return 0;
