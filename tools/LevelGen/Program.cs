/*
 * Turns an ASCII layout into a level file; parsing and rule checks finish before the output is
 * touched, so a LevelError there leaves the old file intact.
 */
using Tavro.LevelGen;

// Builds assets/levels/level1.tmj from the ASCII layout beside this tool.
// Usage: dotnet run --project tools/LevelGen [-- LAYOUT.txt OUTPUT.tmj]
string root = Repo.Root();
// With only a layout given, the output is still level1.tmj, which gets overwritten.
string input = args.Length > 0 ? args[0] : Path.Combine(root, "tools", "LevelGen", "level1.txt");
string output = args.Length > 1 ? args[1] : Path.Combine(root, "assets", "levels", "level1.tmj");

try
{
    var layout = Layout.Parse(Path.GetFileName(input), File.ReadAllLines(input));
    var builder = new LevelBuilder(layout);
    builder.Build();
    string json = TmjWriter.Write(layout, builder);
    // A bare name like "out.tmj" has an empty directory part, which CreateDirectory rejects;
    // GetFullPath supplies one.
    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output)));
    File.WriteAllText(output, json);

    // Groups keep first-seen order, so the summary follows build order.
    var counts = builder.Objects.GroupBy(o => o.Class).Select(g => $"{g.Key} {g.Count()}");
    Console.WriteLine($"wrote {output}: {layout.Width}x{layout.Height} tiles, {builder.Pits.Count} pits");
    Console.WriteLine("objects: " + string.Join(", ", counts));
    return 0;
}
catch (LevelError e)
{
    Console.Error.WriteLine("error: " + e.Message);
    return 1;
}
catch (IOException e)
{
    Console.Error.WriteLine("error: " + e.Message);
    return 1;
}
