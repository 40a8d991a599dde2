using System.Buffers.Binary;
using System.Text.Json;
using Tavro.Engine.Audio;

namespace Tavro.Game.Tests.Audio;

/// <summary>
/// The committed announcer clips against tools/voice: CI cannot remake them byte for byte (espeak-ng's and sox's
/// output changes with their package versions), so it checks what does not depend on them.
/// </summary>
public class VoiceClipTests
{
    private static readonly string root = Repo.Root();

    /// <summary>The files lines.txt renders, in its order.</summary>
    private static List<string> Listed() =>
        File.ReadAllLines(Path.Combine(root, "tools", "voice", "lines.txt"))
            .Select(l => l.Trim())
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split('|')[0].Trim())
            .ToList();

    [Fact]
    public void The_voice_folder_the_script_and_the_announcer_name_the_same_clips()
    {
        var listed = Listed();
        Assert.Equal(listed.Count, listed.Distinct().Count());
        var onDisk = Directory.GetFiles(Path.Combine(root, "assets", "voice"), "*.wav").Select(Path.GetFileName).Order();
        Assert.Equal(listed.Order(), onDisk);

        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "assets", "templates", "VoiceAnnouncer.json")));
        var named = doc.RootElement.GetProperty("components")[0].GetProperty("entries").EnumerateArray()
            .SelectMany(e => e.GetProperty("clips").EnumerateArray().Select(c => c.GetString()!))
            .Select(p => p.StartsWith("voice/") ? p["voice/".Length..] : p)
            .Order();
        Assert.Equal(listed.Order(), named);
    }

    [Fact]
    public void Every_clip_loads_as_sixteen_bit_mono_at_the_mix_rate_and_lasts_under_two_seconds()
    {
        foreach (var name in Listed())
        {
            byte[] data = File.ReadAllBytes(Path.Combine(root, "assets", "voice", name));
            var clip = WavFile.Read(name, data);
            Assert.True(clip.SampleRate == 44100, $"{name}: {clip.SampleRate} Hz");
            // the script's ceiling is 1.8 s of speech plus the room's tail; a clip of a few words is never this short
            Assert.True(clip.Length is > 0.3f and < 2f, $"{name}: {clip.Length:0.00} s");
            var (channels, bits) = Format(data);
            Assert.True(channels == 1 && bits == 16, $"{name}: {channels} channels, {bits} bits");
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.1f, $"{name} is silent");
        }
    }

    private static (int Channels, int Bits) Format(byte[] data)
    {
        for (int at = 12; at + 8 <= data.Length;)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(at + 4));
            if (data.AsSpan(at, 4).SequenceEqual("fmt "u8))
                return (BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at + 10)), BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at + 22)));
            at += 8 + size + (size & 1);
        }
        return (0, 0);
    }
}
