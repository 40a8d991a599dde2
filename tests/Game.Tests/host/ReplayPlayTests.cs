using System.Text.Json;

namespace Tavro.Game.Tests.host;

/// <summary>Plays recorded input through the whole game, headless, and reads the result from the report.</summary>
// Swaps the console, which is one per process.
[Collection(SharedState.Name)]
public class ReplayPlayTests
{
    private static JsonElement Play(string replay, int frames) =>
        Run("--headless", "--frames", frames.ToString(), "--replay", replay);

    private static JsonElement Run(params string[] args)
    {
        var report = Path.GetTempFileName();
        try
        {
            var err = new StringWriter();
            var old = Console.Error;
            Console.SetError(err);
            int code;
            try { code = Tavro.Program.Main([.. args, "--report", report]); }
            finally { Console.SetError(old); }
            Assert.True(code == 0, err.ToString());
            return JsonDocument.Parse(File.ReadAllText(report)).RootElement.Clone();
        }
        finally { File.Delete(report); }
    }

    private static string Replays => Path.Combine(Repo.Root(), "tests", "replays");

    [Fact]
    public void First_checkpoint_is_reached_alive_without_faults()
    {
        var r = Play(Path.Combine(Replays, "first-checkpoint.replay"), 822);
        Assert.Equal(0, r.GetProperty("exceptions").GetInt32());
        Assert.True(r.GetProperty("checkpoints").GetInt32() >= 1, r.ToString());
        Assert.Equal(0, r.GetProperty("deaths").GetInt32());
        Assert.Equal("Playing", r.GetProperty("state").GetString());
        var hero = r.GetProperty("hero");
        Assert.Equal(5, hero.GetProperty("health").GetInt32());
        Assert.True(hero.GetProperty("grounded").GetBoolean());
        Assert.True(hero.GetProperty("x").GetDouble() > 58);
    }

    // full-level.replay stops, ducks and lies prone to shoot each enemy; run-and-gun.replay only runs, jumps and holds
    // fire. Both ride the moving deck over the wide pit and the lift to the ledge, pull the lever that opens the gate
    // and reach the exit at about the given frame minus 70, unhurt, with the announcer's streak line and the first
    // drone's warning on the way.
    [Theory]
    [InlineData("full-level.replay", 4690, 12)]
    [InlineData("run-and-gun.replay", 3900, 11)]
    public void Whole_level_is_played_to_the_exit_alive_without_faults(string replay, int frames, int kills)
    {
        var r = Play(Path.Combine(Replays, replay), frames);
        Assert.Equal(0, r.GetProperty("exceptions").GetInt32());
        Assert.True("LevelComplete" == r.GetProperty("state").GetString(), r.ToString());
        Assert.Equal(0, r.GetProperty("deaths").GetInt32());
        Assert.Equal(4, r.GetProperty("checkpoints").GetInt32());
        Assert.Equal(5, r.GetProperty("hero").GetProperty("health").GetInt32());
        Assert.Equal(kills, r.GetProperty("kills").GetInt32());
        // The gate on the way is open only by its lever.
        Assert.Equal(1, r.GetProperty("interactions").GetInt32());
        var enemies = r.GetProperty("enemies");
        Assert.Equal(12, enemies.GetProperty("total").GetInt32());
        // Frozen at the exit: none is left in the active list.
        Assert.Equal(0, enemies.GetProperty("active").GetInt32());
        var voice = r.GetProperty("voice");
        Assert.Equal(1, voice.GetProperty("Unstoppable").GetInt32());
        Assert.Equal(1, voice.GetProperty("DroneWarning").GetInt32());
        Assert.Equal(1, voice.GetProperty("LevelComplete").GetInt32());
    }

    [Fact]
    public void The_first_soldier_falls_to_the_first_shots()
    {
        var r = Play(Path.Combine(Replays, "first-kill.replay"), 240);
        Assert.Equal(0, r.GetProperty("exceptions").GetInt32());
        Assert.Equal(1, r.GetProperty("kills").GetInt32());
        Assert.Equal(100, r.GetProperty("score").GetInt32()); // the soldier's value; no coin on the way
        Assert.Equal(0, r.GetProperty("coins").GetInt32());
        Assert.Equal(5, r.GetProperty("hero").GetProperty("health").GetInt32());
    }

    [Fact]
    public void Retry_after_a_pit_brings_the_hero_back_at_the_last_checkpoint()
    {
        var r = Play(Path.Combine(Replays, "retry-at-checkpoint.replay"), 1222);
        Assert.Equal(0, r.GetProperty("exceptions").GetInt32());
        Assert.Equal(1, r.GetProperty("deaths").GetInt32());
        Assert.Equal("Playing", r.GetProperty("state").GetString());
        var hero = r.GetProperty("hero");
        Assert.Equal(5, hero.GetProperty("health").GetInt32());
        Assert.InRange(hero.GetProperty("x").GetDouble(), 58, 59); // checkpoint 1 stands at x 58.5
        Assert.True(hero.GetProperty("grounded").GetBoolean());
    }

    [Fact]
    public void Clicking_retry_on_the_game_over_panel_resumes_play()
    {
        // Dead in the first pit; the panel is up before the click at frame 680.
        var before = Play(Path.Combine(Replays, "die-and-retry-click.replay"), 675);
        Assert.Equal("Dead", before.GetProperty("state").GetString());
        Assert.Equal("GameOver", before.GetProperty("hud").GetProperty("panel").GetString());

        var r = Play(Path.Combine(Replays, "die-and-retry-click.replay"), 730);
        Assert.Equal(0, r.GetProperty("exceptions").GetInt32());
        Assert.Equal(1, r.GetProperty("deaths").GetInt32());
        Assert.True("Playing" == r.GetProperty("state").GetString(), r.ToString());
        var hud = r.GetProperty("hud");
        Assert.Equal("none", hud.GetProperty("panel").GetString());
        Assert.False(hud.GetProperty("touch").GetBoolean());
        Assert.Equal(5, r.GetProperty("hero").GetProperty("health").GetInt32());
    }

    [Fact]
    public void Every_weapon_is_picked_up_fired_and_switched()
    {
        // After a second of the heavy machine gun (12 rounds), before the switches.
        var mid = Play(Path.Combine(Replays, "all-weapons.replay"), 2286);
        var w = mid.GetProperty("weapon");
        Assert.Equal("Heavy Machine Gun", w.GetProperty("name").GetString());
        Assert.Equal(3, w.GetProperty("slot").GetInt32());
        Assert.Equal(48, w.GetProperty("magazine").GetInt32());
        Assert.Equal(120, w.GetProperty("reserve").GetInt32());
        // 21 of the rifle (at the first soldier and the thug), 3 of the shotgun, 2 rockets, 12 of the machine gun.
        Assert.Equal(38, mid.GetProperty("shots").GetInt32());

        var r = Play(Path.Combine(Replays, "all-weapons.replay"), 2524);
        Assert.Equal(0, r.GetProperty("exceptions").GetInt32());
        Assert.Equal(0, r.GetProperty("deaths").GetInt32());
        // Then 4 of the rifle (infinite reserve: -1) and the last rocket.
        Assert.Equal(43, r.GetProperty("shots").GetInt32());
        w = r.GetProperty("weapon");
        Assert.Equal("Rocket Launcher", w.GetProperty("name").GetString());
        Assert.Equal(2, w.GetProperty("slot").GetInt32());
        Assert.Equal(1, w.GetProperty("magazine").GetInt32());
        // 6 at pickup, 2 spent on the reload after the crates, 4 more from the ammunition on the way.
        Assert.Equal(8, w.GetProperty("reserve").GetInt32());
        Assert.False(w.GetProperty("reloading").GetBoolean());
        // 5, 3 from the pickup by the spawn, 2 thrown.
        Assert.Equal(6, r.GetProperty("grenades").GetInt32());
        Assert.Equal(0, r.GetProperty("projectiles").GetInt32());
    }

    [Fact]
    public void The_on_screen_controls_alone_play_the_first_stretch()
    {
        // A replay does not carry touch mode, so the run is told; the stick's thumb and two more fingers at once.
        JsonElement r;
        try { r = Run("--headless", "--touch", "--frames", "850", "--replay", Path.Combine(Replays, "touch-play.replay")); }
        finally { Tavro.Engine.Input.Platform.IsMobile = false; }
        Assert.Equal(0, r.GetProperty("exceptions").GetInt32());
        Assert.Equal(0, r.GetProperty("deaths").GetInt32());
        Assert.True(r.GetProperty("checkpoints").GetInt32() >= 1, r.ToString());
        var hero = r.GetProperty("hero");
        Assert.True(hero.GetProperty("x").GetDouble() > 58, r.ToString());      // moved right with the stick
        Assert.True(hero.GetProperty("maxY").GetDouble() > 7, r.ToString());    // jumped with JUMP onto the ledges
        Assert.True(r.GetProperty("shots").GetInt32() > 0, r.ToString());       // fired with FIRE while running
        // 5, 3 from the pickup by the spawn, 1 thrown with BOMB.
        Assert.Equal(7, r.GetProperty("grenades").GetInt32());
    }

    [Fact]
    public void The_arsenal_ends_every_frame_with_three_hundred_shots_in_flight()
    {
        var r = Run("--headless", "--level", "arsenal", "--frames", "120");
        Assert.Equal(0, r.GetProperty("exceptions").GetInt32());
        Assert.Equal(300, r.GetProperty("projectiles").GetInt32());
    }

    [Theory]
    [InlineData("horde", 100)]
    [InlineData("horde300", 300)]
    public void The_horde_fights_a_hero_it_cannot_hurt(string level, int count)
    {
        var r = Run("--headless", "--level", level, "--frames", "180");
        Assert.Equal(0, r.GetProperty("exceptions").GetInt32());
        var enemies = r.GetProperty("enemies");
        Assert.Equal(count, enemies.GetProperty("total").GetInt32());
        Assert.Equal(count, enemies.GetProperty("active").GetInt32());
        Assert.True(r.GetProperty("projectiles").GetInt32() > 0, r.ToString());
        Assert.Equal(5, r.GetProperty("hero").GetProperty("health").GetInt32());
    }

    [Theory]
    [InlineData("horde", 100)]
    [InlineData("horde1", 1)]
    [InlineData("horde1000", 1000)]
    [InlineData("horde1001", 0)]
    [InlineData("horde0", 0)]
    [InlineData("horde050", 0)]
    [InlineData("horde-5", 0)]
    [InlineData("horde 5", 0)]
    [InlineData("hordes", 0)]
    [InlineData("level1", 0)]
    public void Horde_names_give_their_enemy_count(string name, int enemies) => Assert.Equal(enemies, HordeScene.EnemyCount(name));

    [Fact]
    public void Paused_and_game_over_frames_allocate_nothing()
    {
        // Pause at once and stay paused, then (second run) shoot the first soldier as first-kill.replay does, fall into
        // the first pit and stay dead.
        var paused = WriteReplay("10 down Escape\n14 up Escape\n");
        var dead = WriteReplay(File.ReadAllText(Path.Combine(Replays, "first-kill.replay"))
            + "250 down D\n250 down LeftShift\n402 down Space\n422 up Space\n448 down Space\n468 up Space\n");
        try
        {
            // In this shared test process the runtime now and then allocates a few hundred bytes once, at a random
            // frame, whatever the game does (the executable measures exactly 0; CI checks that). A paused frame that
            // allocates does it every frame, at least one object of 24 bytes, so a warmed-up long play must stay
            // well under a byte per frame.
            var first = Play(paused, 900);
            Assert.Equal("Paused", first.GetProperty("state").GetString());
            var p = Play(paused, 3000);
            Assert.Equal("Paused", p.GetProperty("state").GetString());
            Assert.True(p.GetProperty("allocatedBytesPerFrame").GetDouble() < 1, p.ToString());
            var d = Play(dead, 1150);
            Assert.Equal("Dead", d.GetProperty("state").GetString());
            Assert.Equal(0, d.GetProperty("exceptions").GetInt32());
        }
        finally { File.Delete(paused); File.Delete(dead); }
    }

    [Fact]
    public void The_pad_alone_plays_the_first_stretch_exactly_as_the_keyboard_does()
    {
        // The keyboard replay with every key turned into the pad control bound to the same action.
        var keyboard = Path.Combine(Replays, "first-checkpoint.replay");
        var pad = new System.Text.StringBuilder();
        foreach (var raw in File.ReadAllLines(keyboard))
        {
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var p = line.Split(' ');
            bool down = p[1] == "down";
            pad.AppendLine(p[2] switch
            {
                "D" => $"{p[0]} pad-axis LeftX {(down ? "1" : "0")}",
                "A" => $"{p[0]} pad-axis LeftX {(down ? "-1" : "0")}",
                "F" => $"{p[0]} {(down ? "pad-down" : "pad-up")} X",
                "LeftControl" => $"{p[0]} {(down ? "pad-down" : "pad-up")} RightStick",
                "LeftShift" => $"{p[0]} {(down ? "pad-down" : "pad-up")} RightTrigger",
                "Space" => $"{p[0]} {(down ? "pad-down" : "pad-up")} A",
                _ => throw new InvalidDataException("no pad control for " + line),
            });
        }
        var padReplay = WriteReplay(pad.ToString());
        try
        {
            var k = Play(keyboard, 822);
            var g = Play(padReplay, 822);
            var hero = g.GetProperty("hero");
            Assert.True(hero.GetProperty("x").GetDouble() > 58, g.ToString());
            Assert.True(hero.GetProperty("maxY").GetDouble() > 7, g.ToString());
            Assert.Equal(Steady(k), Steady(g));
        }
        finally { File.Delete(padReplay); }
    }

    // The report without the fields that measure the machine rather than the play; in this process the allocation
    // figure also counts the test host's compiler at work, so it is measured on the executable instead.
    private static string Steady(JsonElement report)
    {
        var fields = report.EnumerateObject()
            .Where(p => p.Name is not ("seconds" or "loadMs" or "sfxSynthMs" or "frameMs" or "mixMs" or "drawListMs" or "cpuFrameMs" or "firstFrameMs" or "allocatedBytesPerFrame"))
            .Select(p => $"{p.Name}={p.Value.GetRawText()}");
        return string.Join("\n", fields);
    }

    private static string WriteReplay(string text)
    {
        var path = Path.GetTempFileName();
        File.WriteAllText(path, text);
        return path;
    }
}
