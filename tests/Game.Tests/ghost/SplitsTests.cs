#nullable enable
using System.Numerics;
using Tavro.Engine;
using Tavro.Game.Tests.Player;
using Tavro.Game.Tests.Ui;

namespace Tavro.Game.Tests.Ghost;

/// <summary>The splits at checkpoints, the final time, and the time trial, against a raced run whose times are known.</summary>
[Collection(SharedState.Name)]
public class SplitsTests : IDisposable
{
    private readonly HeroWorld world = new();
    private readonly HudLevel level = new();
    private static readonly Vector2 First = new(10, 0), Second = new(20, 0);

    private GameManager Gm => GameManager.Instance!;
    private HUD Hud => Gm.GetComponent<HUD>()!;

    public void Dispose()
    {
        Time.TimeScale = 1f;
        GameShell.Reset();
    }

    /// <summary>A raced run of "arena" that reached the first checkpoint at <paramref name="firstAt"/> and the exit at <paramref name="finish"/>.</summary>
    private static GhostTrack Raced(float firstAt, float finish)
    {
        var r = new GhostTrack.Recorder(4096);
        for (int i = 0; i < 60; i++) r.Add(new Vector2(i * 0.1f, 0), false, false, 0, 0);
        r.AddSplit(First, firstAt);
        return GhostTrack.Decode(r.ToBytes("arena", false, finish, new[] { "idle" }));
    }

    private void Load(GhostTrack? raced, bool trial = false)
    {
        GameShell.FileGhost = raced;
        world.Rt.SceneSource = level;
        if (trial)
        {
            world.Rt.LoadNow("title");
            GameShell.Play("arena", trial: true);
            world.Step();
        }
        else world.Rt.LoadNow("arena");
        Gm.Owner.AddComponent<Game.Ghost>();
        world.Step();
        world.Step();
    }

    // The run reaches the first checkpoint 10 s in. Ahead is green, behind red, level gold; a checkpoint the raced
    // run never reached shows the time alone.
    [Theory]
    [InlineData(12f, "-2.00", "ahead")]
    [InlineData(7.5f, "+2.50", "behind")]
    [InlineData(10f, "+0.00", "level")]
    [InlineData(75f, "-1:05.00", "ahead")]
    public void A_checkpoint_shows_the_runs_time_and_its_difference_from_the_raced_runs(float racedAt, string diff, string colour)
    {
        Load(Raced(racedAt, 60f));
        world.StepSeconds(10f - Gm.ElapsedTime);
        Gm.SetCheckpoint(First);
        world.Step();
        Assert.True(Hud.SplitShowing);
        Assert.Equal("0:10.00", Hud.splitTime!.text);
        Assert.Equal(diff, Hud.splitDiff!.text);
        Assert.Equal(colour switch { "ahead" => HUD.Ahead, "behind" => HUD.Behind, _ => HUD.Gold }, Hud.splitDiff.color);
        // Up for a few seconds of play, then gone.
        world.StepSeconds(HUD.SplitSeconds - 0.1f);
        Assert.True(Hud.splitPill!.ActiveSelf);
        world.StepSeconds(0.2f);
        Assert.False(Hud.splitPill.ActiveSelf);

        Gm.SetCheckpoint(Second);
        world.Step();
        Assert.True(Hud.splitPill.ActiveSelf);
        Assert.Equal("", Hud.splitDiff.text);
        Assert.Equal(2, Gm.SplitCount);
        // Touched again, a checkpoint is no new split.
        Gm.SetCheckpoint(First);
        Assert.Equal(2, Gm.SplitCount);
    }

    [Fact]
    public void The_level_complete_panel_shows_the_final_time_and_its_difference()
    {
        Load(Raced(5f, 12f));
        world.StepSeconds(10f - Gm.ElapsedTime);
        Gm.CompleteLevel();
        world.Step();
        Assert.Equal(("TIME 0:10.00", "-2.00"), (Hud.finalTime!.text, Hud.finalDiff!.text));
        Assert.True(Hud.finalTime.Owner.ActiveInHierarchy && Hud.finalDiff.Owner.ActiveInHierarchy);
        Assert.False(Hud.SplitShowing);
    }

    [Fact]
    public void Without_a_raced_run_the_panel_shows_the_time_alone()
    {
        Load(null);
        Gm.CompleteLevel();
        world.Step();
        Assert.StartsWith("TIME 0:00.", Hud.finalTime!.text);
        Assert.Equal("", Hud.finalDiff!.text);
    }

    // A time trial: the clock shows from the start, a death goes straight back to the checkpoint and costs 5 s.
    [Fact]
    public void A_death_in_a_time_trial_respawns_at_once_and_costs_time()
    {
        Load(null, trial: true);
        Assert.True(Gm.TimeTrial);
        Assert.False(Hud.hintPill.ActiveSelf);
        Assert.True(Hud.splitPill!.ActiveSelf);
        Gm.SetCheckpoint(First);
        PlayerController.Instance!.Health!.Kill();
        world.StepSeconds(Gm.gameOverDelay + 0.1f);
        Assert.Equal(GameState.Playing, Gm.State);
        Assert.False(PlayerController.Instance.IsDead);
        Assert.Equal(First, PlayerController.Instance.Owner.Position);
        Assert.Equal((1, GameManager.TrialDeathPenalty), (Gm.Deaths, Gm.Penalty));
        Assert.InRange(Gm.ElapsedTime - (float)Gm.PlayClock, GameManager.TrialDeathPenalty - 0.01f, GameManager.TrialDeathPenalty + 0.01f);
        // The panel offers the trial again where the next level would be.
        Gm.CompleteLevel();
        world.Step();
        Assert.True(Hud.trialButton!.Owner.ActiveSelf);
        Assert.False(Hud.nextButton!.Owner.ActiveSelf);
    }

    [Theory]
    [InlineData(0f, "0:00.00")]
    [InlineData(59.994f, "0:59.99")]
    [InlineData(59.996f, "1:00.00")]
    [InlineData(3725.5f, "62:05.50")]
    [InlineData(-3f, "0:00.00")]
    [InlineData(float.NaN, "0:00.00")]
    public void Times_read_in_minutes_seconds_and_hundredths(float seconds, string text)
    {
        var b = new char[32];
        Assert.Equal(text, new string(b, 0, HUD.ClockText(b, seconds)));
    }

    [Theory]
    [InlineData(-0.824f, "-0.82")]
    [InlineData(1.235f, "+1.24")]
    [InlineData(-0.004f, "+0.00")]
    [InlineData(59.999f, "+1:00.00")]
    [InlineData(float.PositiveInfinity, "+0.00")]
    public void Differences_read_with_their_sign(float d, string text)
    {
        var b = new char[32];
        Assert.Equal(text, new string(b, 0, HUD.DiffText(b, d)));
    }
}
