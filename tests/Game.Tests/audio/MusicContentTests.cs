/*
 * Loads the real scores and the instrument set and checks them against each other, so that an edit
 * to one that breaks the other fails here. Looping pieces must also start and end their loop on
 * bar lines, and short pieces must stay within ten seconds.
 */
using Tavro.Engine;
using Tavro.Engine.Audio;
using Tavro.Engine.Content;

namespace Tavro.Game.Tests.Audio;

using Tavro.Game.Tests.Core;

/// <summary>The committed scores and instruments: what a composer's edit must keep true.</summary>
public class MusicContentTests
{
    public static TheoryData<string, bool> Pieces => new()
    {
        { "title", true }, { "level1", true }, { "level2", true }, { "level3", true }, { "fanfare", false }, { "gameover", false },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Every_piece_loads_and_every_note_has_an_instrument(string name, bool loops)
    {
        using var _ = new RealAssets();
        var score = Assets.LoadScore($"music/{name}.mid");
        var set = Assets.LoadInstruments("music/instruments.json");
        Assert.NotEmpty(score.Notes);
        foreach (var n in score.Notes)
        {
            var channel = set.channels.Find(c => c.channel == n.Channel);
            Assert.True(channel != null, $"{name}: channel {n.Channel} has no instrument");
            // A drum channel without a patch finds its sound by key, so each key it plays needs an
            // entry in the drum list.
            if (channel.drums && channel.patch == "") Assert.Contains(set.drums, d => d.key == n.Key);
        }
        // A theme loops over whole bars, so the fight layer's bar lines stay in step with it.
        if (loops)
        {
            Assert.Contains(score.LoopStart, score.BarLines);
            Assert.Contains(score.LoopEnd, score.BarLines);
            // The title loops as well but may lack fight notes; only the level themes must have
            // them.
            var fight = score.Notes.Where(n => set.channels.Find(c => c.channel == n.Channel).layer == MusicLayer.Fight);
            if (name.StartsWith("level")) Assert.NotEmpty(fight);
        }
        else Assert.InRange(score.Length, 1, 10 * AudioMixer.OutputRate); // a sting is short
    }

    [Fact]
    public void Level1_names_its_theme()
    {
        using var _ = new RealAssets();
        var map = LevelLoader.LoadMap("level1");
        Assert.Equal("level1", map.Properties.GetString("music"));
    }
}
