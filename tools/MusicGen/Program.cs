using Tavro.Engine;
using Tavro.Engine.Audio;
using Tavro.MusicGen;

// Writes the game's scores, assets/music/*.mid, as Standard MIDI Files a composer can open and change; or renders a
// score on the game's own instruments to a WAV for listening.
// Usage: dotnet run --project tools/MusicGen [-- --out DIR]
//        dotnet run --project tools/MusicGen -- render SCORE.mid OUT.wav [--fight] [--loops N]
string root = Tavro.Tools.Common.Repo.Root();
if (args.Length > 0 && args[0] == "render") return Render(args[1..]);

string outDir = Path.Combine(root, "assets", "music");
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
    else { Console.Error.WriteLine("usage: MusicGen [--out DIR] | render SCORE.mid OUT.wav [--fight] [--loops N]"); return 2; }
}
foreach (var (file, song) in Pieces.All())
{
    var path = Path.Combine(outDir, file);
    song.Write(path);
    Console.WriteLine("wrote " + path);
}
return 0;

int Render(string[] a)
{
    if (a.Length < 2) { Console.Error.WriteLine("usage: MusicGen render SCORE.mid OUT.wav [--fight] [--loops N]"); return 2; }
    bool fight = a.Contains("--fight");
    int loops = 1;
    int li = Array.IndexOf(a, "--loops");
    if (li >= 0 && li + 1 < a.Length) loops = int.Parse(a[li + 1]);
    Assets.Root = Path.Combine(root, "assets");
    try
    {
        var score = MidiScoreReader.Read(a[0], File.ReadAllBytes(a[0]));
        var set = Assets.LoadInstruments("music/instruments.json");
        var player = new MusicPlayer { Fight = fight };
        player.Play(score, set, looping: loops > 1);
        long total = score.LoopStart + (score.LoopEnd - score.LoopStart) * loops + 2 * AudioMixer.OutputRate;
        var buf = new float[1024 * 2];
        using var w = new WavFile.Writer(a[1]);
        for (long done = 0; done < total; done += 1024)
        {
            Array.Clear(buf);
            player.Render(buf, 1024, 1f, 1f);
            w.Append(buf, 1024);
        }
        Console.WriteLine($"rendered {score} to {a[1]}: {total / (double)AudioMixer.OutputRate:0.0} s");
        return 0;
    }
    catch (Tavro.Engine.Content.ContentException e)
    {
        Console.Error.WriteLine(e.Message);
        return 2;
    }
}
