/*
 * Reads the arguments, gathers the frames into two lists, packs each list into one texture, then
 * checks and saves each sheet. All HUD frames must be in the list before Build, which makes the
 * packer's items from it. The optional preview comes last and takes the sheets by position, HUD
 * first.
 */
using System.Globalization;
using Tavro.Tools.UiGen;

// Writes the HUD's and the phone controls' sprite sheets (assets/sprites/UI and UIButtons .png + .json).
// Same input, same bytes.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
string root = Repo.Root();
string previewPath = null;
string outDir = Path.Combine(root, "assets", "sprites");
for (int i = 0; i < args.Length; i++)
{
    // A next argument starting with "--" is not taken as the path: "--preview --out x" uses the
    // default PNG and leaves --out for the next turn.
    if (args[i] == "--preview") previewPath = i + 1 < args.Length && !args[i + 1].StartsWith("--") ? args[++i] : Repo.Preview(root, "ui_preview.png");
    else if (args[i] == "--out" && i + 1 < args.Length) outDir = Path.GetFullPath(args[++i]);
    else { Console.Error.WriteLine($"unknown argument {args[i]}\nusage: UiGen [--out DIR] [--preview [PNG]]"); return 2; }
}

var ui = new List<UiFrame>
{
    Shapes.Vignette(), Shapes.PanelRound(), Shapes.PanelOutline(), Shapes.Pill(), Shapes.Circle(), Shapes.Ring(),
    Shapes.BarSegment(), Icons.Portrait(),
    Controls.StickBase(), Controls.StickKnob(), Controls.WeaponButton(), Controls.CrouchButton(), Controls.InteractButton(),
};
ui.AddRange(Icons.HudIcons());
var sheets = new[] { UiSheet.Build("UI", ui, 1024), UiSheet.Build("UIButtons", Controls.ButtonSheet(), 1024) };

Directory.CreateDirectory(outDir);
int problems = 0;
foreach (var s in sheets)
{
    // A border that doesn't fit, say 48 + 48 on a frame 90 wide, doesn't stop the sheet being
    // written; it turns the exit code to 1.
    foreach (var p in UiSheet.Problems(s)) { Console.Error.WriteLine($"error: {s.Name} {p}"); problems++; }
    foreach (var name in UiSheet.EdgeTouches(s)) Console.Error.WriteLine($"warning: {s.Name} {name} touches its frame's edge");
    s.Texture.SavePng(Path.Combine(outDir, s.Name + ".png"));
    File.WriteAllText(Path.Combine(outDir, s.Name + ".json"), UiSheet.Json(s));
    Console.WriteLine($"{s.Name}: {s.Frames.Count} frames, {s.Texture.W}x{s.Texture.H} -> {outDir}");
}
if (previewPath != null)
{
    Preview.Write(root, sheets[0], sheets[1], previewPath);
    Console.WriteLine($"preview -> {previewPath}");
}
// Edge warnings leave this at 0.
return problems == 0 ? 0 : 1;
