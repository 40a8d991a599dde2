/*
 * Exercises SpriteAnim's playback of clips and the conversion of JSON into clip lists. The
 * constructor loads a four-frame sheet, from which Clip cuts clips and Make builds an object with
 * a renderer and an animator. Tests advance time with explicit world steps and read the frame
 * index, the finished flag and the displayed sprite. The last two tests leave playback aside and
 * feed TemplateValues with sheet paths and clip objects. RealAssets switches to the repository's
 * assets for the final one.
 */
using System.Diagnostics;
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Rendering;

namespace Tavro.Game.Tests.Core;

public class SpriteAnimTests : IDisposable
{
    private readonly CoreWorld world = new();
    private readonly CoreAssets assets = new();
    private readonly Sprite[] frames;

    public SpriteAnimTests()
    {
        assets.Sheet("");
        var sheet = Assets.LoadSheet("sprites/fx.json");
        frames = new[] { sheet.Frame("a"), sheet.Frame("b"), sheet.Frame("c"), sheet.Frame("d") };
    }

    public void Dispose() => assets.Dispose();

    /// <summary>
    /// The first clip becomes the default and is playing as soon as the component is added. The
    /// renderer goes on first, since nothing advances without one.
    /// </summary>
    private SpriteAnim Make(params SpriteClip[] clips)
    {
        var o = world.Create("anim");
        o.AddComponent<SpriteRenderer>();
        var anim = new SpriteAnim { clips = new List<SpriteClip>(clips), defaultClip = clips.Length > 0 ? clips[0].name : null };
        o.AddComponent(anim);
        return anim;
    }

    /// <summary>
    /// The range takes the first frames of the sheet, so a frame index in a clip is also an index
    /// into the shared array.
    /// </summary>
    private SpriteClip Clip(string name, int count, float fps, bool loop) => new(name, frames[..count], fps, loop);

    [Fact]
    public void A_looping_clip_wraps_and_a_long_frame_keeps_its_remainder()
    {
        var anim = Make(Clip("run", 4, 10, loop: true));
        var shown = new List<int> { anim.Frame };
        // At 10 frames a second each step is one frame; the fourth step wraps from 3 to 0.
        for (int i = 0; i < 5; i++) { world.Step(0.1f); shown.Add(anim.Frame); }
        Assert.Equal(new[] { 0, 1, 2, 3, 0, 1 }, shown);
        Assert.Same(frames[1], anim.Renderer.Sprite);

        // Restarting drops any leftover time, so the sums below begin at zero.
        anim.Play("run", restart: true);
        // 0.25 s is two whole frames of 0.1 s with 0.05 s left over.
        world.Step(0.25f);
        Assert.Equal(2, anim.Frame);
        world.Step(0.04f); // 0.05 s was kept, so 0.09 s is not a frame yet
        Assert.Equal(2, anim.Frame);
        // 0.05 + 0.04 + 0.02 = 0.11 s, which passes the 0.1 s mark.
        world.Step(0.02f);
        Assert.Equal(3, anim.Frame);
    }

    [Fact]
    public void A_random_start_spreads_a_loop_over_its_frames_but_leaves_a_one_shot_at_its_first()
    {
        // The seed fixes the random draws, so whether 24 of them cover all four frames does not
        // vary from run to run.
        GameRandom.Seed(5);
        var starts = new HashSet<int>();
        for (int i = 0; i < 24; i++)
        {
            var o = world.Create("coin" + i);
            var sr = o.AddComponent<SpriteRenderer>();
            var anim = new SpriteAnim { clips = new List<SpriteClip> { Clip("spin", 4, 10, loop: true) }, defaultClip = "spin", randomStart = true };
            o.AddComponent(anim);
            starts.Add(anim.Frame);
            // No step has run yet: the renderer must show the drawn frame from the moment the
            // component is added.
            Assert.Same(frames[anim.Frame], sr.Sprite);
        }
        Assert.Equal(4, starts.Count);

        var once = world.Create("flash");
        once.AddComponent<SpriteRenderer>();
        var fx = new SpriteAnim { clips = new List<SpriteClip> { Clip("boom", 4, 10, loop: false) }, defaultClip = "boom", randomStart = true };
        once.AddComponent(fx);
        Assert.Equal(0, fx.Frame);
    }

    [Fact]
    public void A_one_shot_clip_stops_on_its_last_frame_and_finishes_once()
    {
        var anim = Make(Clip("throw", 3, 10, loop: false));
        var finished = new List<string>();
        anim.Finished += finished.Add;

        world.Step(0.1f);
        world.Step(0.1f);
        // The last frame appears at 0.2 s but is held for its own 0.1 s, so the clip finishes at
        // 0.3 s.
        Assert.Equal(2, anim.Frame);
        Assert.False(anim.IsFinished);

        world.Step(0.1f);
        Assert.True(anim.IsFinished);
        // Ten further steps give a repeated Finished event or a wrap to frame 0 the chance to
        // show.
        world.Steps(10, 0.1f);
        Assert.Equal(new[] { "throw" }, finished);
        Assert.Equal(2, anim.Frame);
        Assert.Same(frames[2], anim.Renderer.Sprite);
    }

    [Theory]
    // rate of a one-frame one-shot, sixteenths of a second before it may finish, sixteenths when it has
    [InlineData(10f, 1, 2)]
    [InlineData(0.5f, 15, 16)]
    [InlineData(0f, 15, 16)]
    [InlineData(-2f, 15, 16)]
    public void A_single_frame_one_shot_holds_for_one_frame_time_at_most_a_second(float fps, int notYet, int done)
    {
        // A sixteenth is exact in binary, so the steps add up without rounding. At 10 a second the
        // 0.1 s frame ends between 1/16 and 2/16. A rate of 0.5 would mean 2 s but is cut to 1 s,
        // and zero or negative rates get that same second.
        var anim = Make(Clip("flash", 1, fps, loop: false));
        world.Steps(notYet, 1f / 16);
        Assert.False(anim.IsFinished);
        world.Steps(done - notYet, 1f / 16);
        Assert.True(anim.IsFinished);
    }

    [Theory]
    [InlineData(1e9f, true)]
    [InlineData(1e9f, false)]
    [InlineData(float.MaxValue, true)]
    [InlineData(float.MaxValue, false)]
    [InlineData(float.PositiveInfinity, true)]
    public void A_huge_rate_costs_one_step_not_one_loop_per_frame(float fps, bool loop)
    {
        var anim = Make(Clip("blur", 4, fps, loop));
        var watch = Stopwatch.StartNew();
        // At 1e9 frames a second a half-second step spans 500 million frames, so the frame has to
        // be computed and not reached by counting.
        world.Steps(3, 0.5f);
        Assert.True(watch.ElapsedMilliseconds < 1000, $"took {watch.ElapsedMilliseconds} ms");
        Assert.InRange(anim.Frame, 0, 3);
        // A loop may stop on any valid frame, but a one-shot must have ended on its last.
        Assert.Equal(!loop, anim.IsFinished);
        if (!loop) Assert.Equal(3, anim.Frame);
    }

    [Fact]
    public void Play_ignores_unknown_and_empty_clips_and_the_clip_already_running()
    {
        var anim = Make(Clip("run", 4, 10, loop: true), new SpriteClip("empty", new Sprite[0]), new SpriteClip("none", null));
        // Two steps bring the clip to frame 2, so an unwanted restart would show up as frame 0.
        world.Step(0.1f);
        world.Step(0.1f);

        anim.Play("missing");
        anim.Play("empty");
        anim.Play("none");
        anim.Play("Run");
        anim.Play("run");
        Assert.Equal(("run", 2), (anim.CurrentClip, anim.Frame));

        anim.Play("run", restart: true);
        Assert.Equal(0, anim.Frame);
        // HasClip looks at the name alone, so it finds a clip that Play refuses for having no
        // frames. Names are case-sensitive in both.
        Assert.True(anim.HasClip("empty"));
        Assert.False(anim.HasClip("RUN"));
    }

    [Fact]
    public void A_finished_one_shot_stays_finished_until_restarted()
    {
        var anim = Make(Clip("death", 2, 10, loop: false));
        // Two frames of 0.1 s are over after 0.2 s; the third step goes past the end.
        world.Steps(3, 0.1f);
        Assert.True(anim.IsFinished);

        // A finished clip still counts as the current one, so a plain Play does not rewind it.
        anim.Play("death");
        Assert.True(anim.IsFinished);
        anim.Play("death", restart: true);
        Assert.False(anim.IsFinished);
        Assert.Equal(0, anim.Frame);
    }

    [Fact]
    public void Without_a_renderer_nothing_advances()
    {
        // Built by hand because Make would add a renderer. With one, five steps would have wrapped
        // to frame 1.
        var anim = new SpriteAnim { clips = new List<SpriteClip> { Clip("run", 4, 10, true) }, defaultClip = "run" };
        world.Create("bare").AddComponent(anim);
        world.Steps(5, 0.1f);
        Assert.Equal(0, anim.Frame);
    }

    [Fact]
    public void A_clip_list_mixes_whole_sheets_and_single_clips()
    {
        assets.Sheet("{\"name\":\"play\",\"frames\":[\"a\",\"b\"],\"fps\":12,\"loop\":false}");
        Assets.ClearCache(); // the sheet was read without clips when the test was set up
        var json = System.Text.Json.JsonDocument.Parse(
            "[\"sprites/fx.json\", {\"name\":\"blink\",\"frames\":[\"sprites/fx.json#c\",\"sprites/fx.json#d\"],\"fps\":4}]").RootElement;
        // A plain path in the list expands to all clips of that sheet, while an object describes
        // one clip whose frames are picked with "#". The second clip gives no loop value and comes
        // out looping.
        var clips = (List<SpriteClip>)TemplateValues.Convert(typeof(List<SpriteClip>), json, new ValueContext { File = "test", Where = "clips" });

        Assert.Equal(new[] { ("play", 12f, false, 2), ("blink", 4f, true, 2) },
            clips.ConvertAll(c => (c.name, c.fps, c.loop, c.frames.Length)));
        Assert.Equal("c", clips[1].frames[0].Name);
    }

    [Fact]
    public void The_clips_of_a_sheet_fill_the_list()
    {
        using var real = new RealAssets();
        // Here the value is one bare path instead of a list, and it still fills the list.
        var clips = (List<SpriteClip>)TemplateValues.Convert(typeof(List<SpriteClip>),
            TemplateValues.FromText("sprites/hero.json"), new ValueContext { File = "test", Where = "clips" });
        var sheet = Assets.LoadSheet("sprites/hero.json");

        Assert.Equal(sheet.Clips.Count, clips.Count);
        for (int i = 0; i < clips.Count; i++)
        {
            var (want, got) = (sheet.Clips[i], clips[i]);
            Assert.Equal((want.Name, want.Fps, want.Loop), (got.name, got.fps, got.loop));
            // The same array, not an equal copy, so clips converted from a sheet share its frames.
            Assert.Same(want.Frames, got.frames);
        }
    }
}

/// <summary>Points the assets folder back at the repository's for the length of a test.</summary>
sealed class RealAssets : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the root before it is
    /// set to null.
    /// </summary>
    private readonly string previous = Assets.Root;
    /// <summary>
    /// Templates are dropped on entering and on leaving, so none read under one root is served
    /// under the other.
    /// </summary>
    public RealAssets() { Assets.Root = null; ObjectTemplate.ClearCache(); }
    public void Dispose() { Assets.Root = previous; ObjectTemplate.ClearCache(); }
}
