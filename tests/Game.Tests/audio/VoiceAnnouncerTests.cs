/*
 * Checks which announcer lines sound by comparing the mixed level with the sum of the expected
 * lines' levels, and checks that audio templates load or fail to load as they should. Make puts an
 * announcer into the world, the static VoiceAnnouncer.Play then reaches it without a reference,
 * and Listening.Level reads what is sounding. The world has to be stepped between requests, as
 * that moves the clock that spaces the lines. xUnit builds a new test object for each test case,
 * so each case starts with its own CoreWorld.
 */
using Tavro.Engine;
using Tavro.Engine.Audio;
using Tavro.Game.Tests.Core;
using Line = Tavro.Game.VoiceLine;

namespace Tavro.Game.Tests.Audio;

public class VoiceAnnouncerTests
{
    private readonly CoreWorld world = new();

    // Each line sounds at its own level, so a mixed frame tells which lines are sounding.
    private static readonly Dictionary<Line, float> levels = new()
    {
        [Line.LevelStart] = 0.05f, [Line.EnemyDown] = 0.1f, [Line.PowerUp] = 0.2f, [Line.Unstoppable] = 0.4f,
    };

    private VoiceAnnouncer Make(bool levelStart = false, params VoiceAnnouncer.VoiceEntry[] extra)
    {
        // Extra entries go ahead of the standard four, so a search from the front meets them
        // first.
        var entries = new List<VoiceAnnouncer.VoiceEntry>(extra);
        foreach (var (line, level) in levels)
            entries.Add(new VoiceAnnouncer.VoiceEntry { line = line, clips = new[] { Listening.Tone(line.ToString(), level) } });
        var a = new VoiceAnnouncer { entries = entries.ToArray(), playLevelStartOnStart = levelStart };
        world.Create("announcer").AddComponent(a);
        return a;
    }

    /// <summary>
    /// The three arrays after the name run in step: item i of each describes request i. In the
    /// fourth row Unstoppable cuts in at 0.2 s and starts the interval again, so PowerUp, 1 s
    /// later, is still inside the 1.5 s and the expected level is 0.4.
    /// </summary>
    public static TheoryData<string, float[], Line[], bool[], Line[]> Spacing => new()
    {
        // name, seconds before each request, lines, important flags, lines sounding at the end
        { "ordinary 1.0 s apart: second dropped", new[] { 0f, 1f }, new[] { Line.EnemyDown, Line.PowerUp }, new[] { false, false }, new[] { Line.EnemyDown } },
        { "ordinary 1.5 s apart: both", new[] { 0f, 1.5f }, new[] { Line.EnemyDown, Line.PowerUp }, new[] { false, false }, new[] { Line.EnemyDown, Line.PowerUp } },
        { "important cuts off", new[] { 0f, 0.2f }, new[] { Line.EnemyDown, Line.Unstoppable }, new[] { false, true }, new[] { Line.Unstoppable } },
        { "important holds off the next ordinary", new[] { 0f, 0.2f, 1f }, new[] { Line.EnemyDown, Line.Unstoppable, Line.PowerUp }, new[] { false, true, false }, new[] { Line.Unstoppable } },
        { "a line without clips leaves the interval", new[] { 0f, 0f }, new[] { Line.LowHealth, Line.EnemyDown }, new[] { false, false }, new[] { Line.EnemyDown } },
        { "important right after important", new[] { 0f, 0.25f }, new[] { Line.PowerUp, Line.Unstoppable }, new[] { true, true }, new[] { Line.Unstoppable } },
    };

    [Theory]
    [MemberData(nameof(Spacing))]
    public void Lines_are_spaced_and_important_ones_cut_in(string name, float[] gaps, Line[] lines, bool[] important, Line[] sounding)
    {
        Make();
        world.Step(3f); // well past the start, on unscaled time
        for (int i = 0; i < lines.Length; i++)
        {
            // A gap of 0 takes no step, so the request shares its clock reading with the one
            // before it.
            if (gaps[i] > 0) world.Step(gaps[i]);
            VoiceAnnouncer.Play(lines[i], important[i]);
        }
        float expected = 0;
        // A sounding line must have a level in the table, or this lookup throws. EnemyDown with
        // PowerUp gives 0.1 + 0.2 = 0.3, a sum no other set of the four levels makes.
        foreach (var l in sounding) expected += levels[l];
        // The tolerance takes in float rounding and stays far below 0.05, the smallest level.
        Assert.True(MathF.Abs(expected - Listening.Level()) < 1e-4f, name);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(20_000)] // five and a half minutes of frames: the clock has gathered rounding by then
    public void Ordinary_lines_exactly_the_interval_apart_in_frames_both_play(int framesBefore)
    {
        Make();
        // The longer case waits 20,200 frames, about 337 s, before the first request.
        world.Steps(framesBefore + 200);
        VoiceAnnouncer.Play(Line.EnemyDown);
        world.Steps(90); // 1.5 s at 60 frames a second
        VoiceAnnouncer.Play(Line.PowerUp);
        // The mixer has not run since, so both lines sound at their levels together.
        Assert.Equal(levels[Line.EnemyDown] + levels[Line.PowerUp], Listening.Level(), 3);
    }

    [Fact]
    public void Spacing_runs_on_unscaled_time_while_paused()
    {
        Make();
        VoiceAnnouncer.Play(Line.EnemyDown);
        // A scaled clock would stand still from here, PowerUp would be dropped and the level would
        // be 0.1 instead of 0.3.
        Time.TimeScale = 0;
        world.Step(1.5f);
        VoiceAnnouncer.Play(Line.PowerUp);
        Assert.Equal(levels[Line.EnemyDown] + levels[Line.PowerUp], Listening.Level(), 4);
    }

    [Fact]
    public void The_level_start_line_opens_the_scene()
    {
        Make(levelStart: true);
        // Silence before the first step shows that the line starts with the scene's first frame,
        // not when the component is added.
        Assert.Equal(0f, Listening.Level());
        world.Step();
        Assert.Equal(levels[Line.LevelStart], Listening.Level(), 4);
    }

    [Fact]
    public void An_empty_entry_is_passed_over_for_the_next_one()
    {
        var second = new[] { Listening.Tone("a", 0.3f), Listening.Tone("b", 0.3f) };
        var a = Make(false,
            new VoiceAnnouncer.VoiceEntry { line = Line.DroneWarning, clips = new AudioClip[0] },
            new VoiceAnnouncer.VoiceEntry { line = Line.DroneWarning, clips = null },
            new VoiceAnnouncer.VoiceEntry { line = Line.DroneWarning, clips = second });
        // Picks are repeated because either clip of the third entry is right. A search that
        // stopped at the empty or the null entry would fail here.
        for (int i = 0; i < 20; i++) Assert.Contains(a.PickClip(Line.DroneWarning), second);
        // LowHealth has no entry at all, which gives null and not an exception.
        Assert.Null(a.PickClip(Line.LowHealth));
    }

    [Fact]
    public void Without_entries_or_announcer_requests_are_ignored()
    {
        // No announcer exists yet, so the static call has nothing to play through and must not
        // throw.
        VoiceAnnouncer.Play(Line.GameOver, important: true);
        world.Create("quiet").AddComponent(new VoiceAnnouncer());
        world.Step();
        // Important, so the interval cannot be what keeps it silent.
        VoiceAnnouncer.Play(Line.GameOver, important: true);
        Assert.Equal(0f, Listening.Level());
    }

    [Fact]
    public void A_second_announcer_removes_itself_and_the_first_goes_on()
    {
        Make();
        var dup = world.Create("second");
        // The second one has no entries: had it taken over, EnemyDown below would be silent.
        dup.AddComponent(new VoiceAnnouncer());
        // The removal is checked after a full frame, not straight after the component is added.
        world.Step();
        Assert.False(dup.IsAlive);
        VoiceAnnouncer.Play(Line.EnemyDown);
        Assert.Equal(levels[Line.EnemyDown], Listening.Level(), 4);
    }

    [Fact]
    public void The_template_loads_with_the_recordings_that_exist()
    {
        using var real = new RealAssets();
        var o = ObjectTemplate.Get("VoiceAnnouncer").Instantiate(System.Numerics.Vector2.Zero);
        var a = o.GetComponent<VoiceAnnouncer>();
        // This count goes with the shipped template: adding or removing an entry there means
        // changing it here.
        Assert.Equal(8, a.entries.Length);
        foreach (var e in a.entries)
            foreach (var c in e.clips) Assert.NotNull(c);
    }
}

public class AudioTemplateTests
{
    private readonly CoreWorld world = new();

    [Theory]
    [InlineData("GameManager", typeof(GameManager))]
    [InlineData("AudioManager", typeof(AudioManager))]
    [InlineData("VoiceAnnouncer", typeof(VoiceAnnouncer))]
    public void The_shipped_templates_load(string name, Type component)
    {
        using var real = new RealAssets();
        var o = ObjectTemplate.Get(name).InstantiateDetached();
        Assert.NotNull(o.GetComponent<Component>());
        bool found = false;
        // Compares exact types, so a component derived from the wanted one would not count.
        for (int i = 0; i < o.ComponentCount; i++) found |= o.GetComponentAt(i).GetType() == component;
        Assert.True(found);
    }

    /// <summary>
    /// The clips argument is raw JSON pasted in unescaped, brackets and quotes included. With a
    /// single entry holding a single clip, the position named in an error is clips[0].
    /// </summary>
    private static string Announcer(string clips) =>
        "{\"name\":\"A\",\"components\":[{\"type\":\"VoiceAnnouncer\",\"entries\":[{\"line\":\"GameOver\",\"clips\":" + clips + "}]}]}";

    [Fact]
    public void A_recording_path_that_names_no_file_fails_the_load()
    {
        using var assets = new CoreAssets();
        assets.Template("A", Announcer("[\"voice/missing.wav\"]"));
        // The error must come from loading the template, before any object is made from it, and
        // name both the position and the path.
        var e = Assert.Throws<Tavro.Engine.Content.ContentException>(() => ObjectTemplate.Get("A"));
        Assert.Contains("clips[0]", e.Message);
        Assert.Contains("voice/missing.wav", e.Message);
    }

    [Fact]
    public void A_recording_that_cannot_be_read_fails_the_load()
    {
        using var assets = new CoreAssets();
        Directory.CreateDirectory(Path.Combine(assets.Root, "voice"));
        // The file exists this time, so the failure comes from its content and not from the path.
        assets.Write("voice/broken.wav", "not a wave file");
        assets.Template("A", Announcer("[\"voice/broken.wav\"]"));
        var e = Assert.Throws<Tavro.Engine.Content.ContentException>(() => ObjectTemplate.Get("A"));
        Assert.Contains("clips[0]", e.Message);
    }
}
