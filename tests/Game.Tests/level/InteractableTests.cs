/*
 * Exercises choosing and using interactable objects: a hero at the origin carries a
 * PlayerInteractor, objects with an Interactable are placed around it, and stepping the world lets
 * one become Interactable.Current. Tests then either press the use key through the world's key
 * set, or call Interact directly to run an action list without key or range. UseCounter
 * components, active flags and Faults output show what the list did. The later tests load shipped
 * templates and a temporary map, and measure allocation. Interactable, Assets, ObjectTemplate and
 * Faults are reached through static members, so tests must put back what they change there.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Content;
using Tavro.Engine.Input;
using Tavro.Engine.Physics;
using Tavro.Game;
using Tavro.Game.Tests.Player;

namespace Tavro.Game.Tests.Level;

/// <summary>A component an action list can call: counts its calls.</summary>
public sealed class UseCounter : Component
{
    public int calls;
    public void Bump() => calls++;
    /// <summary>
    /// Shares its name with the parameterless Bump, so the entry "Lamp.UseCounter.Bump" has to be
    /// matched by parameter list and not by name alone.
    /// </summary>
    public void Bump(int by) => calls += by;
    /// <summary>
    /// The bad-action test needs a public method without parameters that returns a value; making
    /// this void would take away the reason its row is refused.
    /// </summary>
    public int Read() => calls;
}

// Measures allocation over a window that cannot be repeated (a first time, a whole sequence): runs alone, so no
// other class's one-off runtime work lands in it.
[Collection(SharedState.Name)]
public class InteractableTests : IDisposable
{
    /// <summary>
    /// Build replaces world, hero and interactor together, so a reference taken before a second
    /// Build belongs to the old world.
    /// </summary>
    private HeroWorld world;
    private Hero hero;
    private PlayerInteractor interactor;

    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so each starts from its own
    /// world without gravity.
    /// </summary>
    public InteractableTests() => Build(gravity: false);

    /// <summary>A fresh world with the hero at the origin carrying an interactor (gravity off unless asked for).</summary>
    private void Build(bool gravity)
    {
        world = new HeroWorld(gravity);
        // Lets action text name component types of this assembly, such as UseCounter; otherwise
        // "Lamp.UseCounter.Bump" would be an unknown component type.
        ComponentRegistry.Register(typeof(InteractableTests).Assembly);
        hero = world.CreateHero(Vector2.Zero);
        interactor = hero.Object.AddComponent<PlayerInteractor>();
    }

    /// <summary>
    /// The assets root and both caches are static and outlive the test instance, so a fixture's
    /// root or templates would otherwise leak into the next test.
    /// </summary>
    public void Dispose()
    {
        Assets.Root = null;
        Assets.ClearCache();
        ObjectTemplate.ClearCache();
    }

    /// <summary>
    /// Parses with a fixed file and place, which come back as the prefix "test.tmj: object 1
    /// "Switch": Interactable.onInteract" that the error and warning tests compare word for word.
    /// </summary>
    private static InteractableActions Actions(string text)
        => InteractableActions.FromData(TemplateValues.FromText(text), new ValueContext { File = "test.tmj", Where = "object 1 \"Switch\": Interactable.onInteract" });

    /// <summary>
    /// Builds the object detached and attaches it last, so position, range, actions and active flag
    /// are all in place when the scene first sees it. Objects become listed in the order of these
    /// calls, which the tie tests depend on.
    /// </summary>
    private Interactable Usable(Vector2 at, string actions = null, float range = 1.6f, bool active = true, string name = "usable")
    {
        var o = Scene.CreateDetached(name);
        o.LocalPosition = at;
        // Must come before Attach: the inactive-object test needs one that has never been active
        // in the scene.
        if (!active) o.SetActive(false);
        var it = new Interactable { range = range };
        if (actions != null) it.onInteract = Actions(actions);
        o.AddComponent(it);
        world.Rt.Scene.Attach(o);
        return it;
    }

    /// <summary>
    /// The name is the target that action text refers to. The spot at (40, 40) keeps the object
    /// well away from the hero.
    /// </summary>
    private UseCounter Counter(string name)
    {
        var o = world.Create(name, new Vector2(40, 40));
        return o.AddComponent<UseCounter>();
    }

    /// <summary>One frame with the use key down, then one with it up.</summary>
    private void PressUse()
    {
        // The second step, with the key up, is what makes the next call a new press; without it,
        // repeated calls would look like one long hold.
        world.Keys.Held.Add(Key.E);
        world.Step();
        world.Keys.Held.Remove(Key.E);
        world.Step();
    }

    // ---- choosing ----

    [Theory]
    [InlineData(1.0f, 1.2f, 0)]
    [InlineData(1.2f, 1.0f, 1)]
    [InlineData(1.0f, 1.0f, 0)]   // a tie keeps the one enabled first
    [InlineData(1.6f, 1.61f, 0)]  // the second is out of range
    [InlineData(1.7f, 1.5f, 1)]
    public void The_nearest_usable_one_in_range_is_current(float first, float second, int expected)
    {
        // On opposite sides, so the second is not simply further along the same line.
        var a = Usable(new Vector2(first, 0));
        // With the hero at the origin the distances are simply first and second: for 1.2 and 1.0
        // the second sits at (-1, 0) and wins, while at 1.61 it lies outside the default range of
        // 1.6.
        var b = Usable(new Vector2(-second, 0));
        world.Step();
        Assert.Same(expected == 0 ? a : b, Interactable.Current);
    }

    [Fact]
    public void A_tie_goes_to_the_one_enabled_first_not_the_one_made_first()
    {
        var a = Usable(new Vector2(1, 0));
        var b = Usable(new Vector2(0, 1));
        world.Step();
        Assert.Same(a, Interactable.Current);
        // Disabling takes a out of the list and enabling puts it back at the end, so {a, b}
        // becomes {b, a} and the tie at distance 1 now goes to b.
        a.Enabled = false;
        a.Enabled = true;   // now enabled after b
        Assert.Equal(new[] { b, a }, Interactable.All);
        world.Step();
        Assert.Same(b, Interactable.Current);
    }

    /// <summary>
    /// The directions lie along the axes with length 1, so the distance is exactly d and no
    /// rounding blurs the boundary.
    /// </summary>
    [Theory]
    [InlineData(1.6f, 1f, 0f, false, true)]
    [InlineData(1.6f, 0f, -1f, false, true)]
    [InlineData(1.6f, -1f, 0f, false, true)]
    [InlineData(0f, 1f, 0f, false, true)]      // a range of 0 reaches its own spot only
    [InlineData(1.6f, 1f, 0f, true, false)]
    [InlineData(1.6f, 0f, 1f, true, false)]
    [InlineData(-1f, 0f, 0f, false, false)]    // a negative range reaches nothing, not even its own spot
    public void Exactly_at_its_range_it_is_usable_and_a_hair_beyond_it_is_not(float range, float dirX, float dirY, bool hairBeyond, bool usable)
    {
        // A range of -1 gives d = 0, which puts the object on the hero's own spot, where it must
        // still be refused.
        float d = MathF.Max(range, 0f);
        // BitIncrement gives the very next float, so a range of 1.6 is tried at the smallest
        // representable distance above 1.6.
        if (hairBeyond) d = MathF.BitIncrement(d);
        var it = Usable(new Vector2(dirX * d, dirY * d), range: range);
        world.Step();
        // Guards the measurement: had the hero drifted during the step, the distance would no
        // longer be exactly d.
        Assert.Equal(Vector2.Zero, hero.Object.Position);
        Assert.Equal(usable ? it : null, Interactable.Current);
    }

    [Fact]
    public void An_inactive_object_is_not_listed_and_never_chosen_until_it_is_switched_on()
    {
        // Placed nearer than the other one, 0.5 against 1.5, so only its inactive state can
        // explain why it is not chosen.
        var hidden = Usable(new Vector2(0.5f, 0), active: false);
        var far = Usable(new Vector2(1.5f, 0));
        world.Step();
        Assert.DoesNotContain(hidden, Interactable.All);
        Assert.Same(far, Interactable.Current);

        hidden.Owner.SetActive(true);
        world.Step();
        Assert.Contains(hidden, Interactable.All);
        Assert.Same(hidden, Interactable.Current);

        hidden.Owner.SetActive(false);
        // No step runs between switching off and these checks. Current becomes null although the
        // far one is still in range, because a new choice is made only when the world steps.
        Assert.DoesNotContain(hidden, Interactable.All);
        Assert.Null(Interactable.Current);   // at once, not next frame
    }

    // ---- using ----

    [Fact]
    public void Pressing_use_runs_the_current_ones_list_once_per_press()
    {
        var counter = Counter("Lamp");
        Usable(new Vector2(1, 0), "Lamp.UseCounter.Bump");
        var other = Counter("Other");
        // Also in range but farther, 1.5 against 1, so a count of 0 shows that a press reaches the
        // current one and not everything nearby.
        Usable(new Vector2(-1.5f, 0), "Other.UseCounter.Bump");
        world.Step();
        PressUse();
        world.Keys.Held.Add(Key.E);
        world.Steps(5);   // one press, however long it is held
        world.Keys.Held.Remove(Key.E);
        world.Step();
        PressUse();
        // One from the first press, one from the five-step hold and one from the last press.
        Assert.Equal(3, counter.calls);
        Assert.Equal(0, other.calls);
        Assert.Equal(3, Interactable.UsesThisRun);
    }

    [Fact]
    public void Use_pressed_with_nothing_in_range_does_nothing()
    {
        var counter = Counter("Lamp");
        // At distance 3 it is outside the default range of 1.6.
        Usable(new Vector2(3, 0), "Lamp.UseCounter.Bump");
        world.Step();
        PressUse();
        Assert.Null(Interactable.Current);
        Assert.Equal(0, counter.calls);
        Assert.Equal(0, Interactable.UsesThisRun);
    }

    [Fact]
    public void A_dead_hero_has_no_current_and_use_does_nothing_until_respawned()
    {
        var counter = Counter("Lamp");
        var it = Usable(new Vector2(1, 0), "Lamp.UseCounter.Bump");
        world.Step();
        Assert.Same(it, Interactable.Current);
        // No step follows, so IsDead has to be true as soon as the damage is dealt; the stale
        // Current is checked only after PressUse has stepped the world.
        hero.Health.TakeDamage(100, Vector2.Zero);
        Assert.True(hero.Controller.IsDead);
        PressUse();
        Assert.Null(Interactable.Current);
        Assert.Equal(0, counter.calls);

        // Respawning at the origin puts the hero 1 unit from the object again, so the next press
        // must count.
        hero.Controller.Respawn(Vector2.Zero);
        PressUse();
        Assert.Equal(1, counter.calls);
    }

    [Fact]
    public void Without_input_there_is_no_current_and_disabling_the_interactor_clears_it()
    {
        var counter = Counter("Lamp");
        var it = Usable(new Vector2(1, 0), "Lamp.UseCounter.Bump");
        hero.Controller.InputEnabled = false;
        // The object is in range the whole time, so the missing Current and the zero count come
        // from InputEnabled alone.
        PressUse();
        Assert.Null(Interactable.Current);
        Assert.Equal(0, counter.calls);

        hero.Controller.InputEnabled = true;
        world.Step();
        Assert.Same(it, Interactable.Current);
        // Clears Current at once, without a step; the press that follows shows it is not chosen
        // again while the interactor is off.
        interactor.Enabled = false;
        Assert.Null(Interactable.Current);
        PressUse();
        Assert.Equal(0, counter.calls);
    }

    [Fact]
    public void No_use_is_taken_from_a_paused_frame()
    {
        // Supplies the paused state that the Escape key switches on.
        var gm = world.Create("game").AddComponent<GameManager>();
        var counter = Counter("Lamp");
        Usable(new Vector2(1, 0), "Lamp.UseCounter.Bump");
        world.Step();
        // Pause and use in one frame: the pause key is seen after the hero's controls were read.
        world.Keys.Held.Add(Key.Escape);
        world.Keys.Held.Add(Key.E);
        world.Step();
        Assert.Equal(GameState.Paused, gm.State);
        // Releases both keys and steps once, so the E in the next PressUse is a fresh press made
        // while the game is already paused.
        world.Keys.Held.Clear();
        world.Step();
        PressUse();
        Assert.Equal(0, counter.calls);

        // The count goes to exactly 1 after resuming, so neither of the two presses made around
        // the pause was stored up and run late.
        gm.TogglePause();
        PressUse();
        Assert.Equal(1, counter.calls);
    }

    [Fact]
    public void One_that_switches_itself_off_in_its_list_leaves_at_once_and_the_rest_still_runs()
    {
        var counter = Counter("Lamp");
        var it = Usable(new Vector2(1, 0), "self.deactivate; Lamp.UseCounter.Bump", name: "OneShot");
        var behind = Usable(new Vector2(1.5f, 0));
        world.Step();
        // Pressed by hand instead of through PressUse, so the state can be checked right after the
        // step that used it and before another step chooses again.
        world.Keys.Held.Add(Key.E);
        world.Step();
        Assert.DoesNotContain(it, Interactable.All);
        Assert.NotSame(it, Interactable.Current);
        // The entry after self.deactivate still ran: switching off the owner does not cut the list
        // short.
        Assert.Equal(1, counter.calls);
        world.Keys.Held.Remove(Key.E);
        world.Step();
        Assert.Same(behind, Interactable.Current);
    }

    // ---- the action list ----

    [Fact]
    public void Actions_switch_objects_on_off_and_over_and_call_methods_on_every_object_of_the_name()
    {
        // Two objects share this name on purpose, because a target stands for every object called
        // that.
        var lampA = world.Create("Lamp");
        var lampB = world.Create("Lamp");
        var door = world.Create("Door");
        var shutter = world.Create("Shutter");
        shutter.SetActive(false);
        var panel = world.Create("Panel");
        var light = world.Rt.Scene.CreateObject("Light", panel);
        var counter = light.AddComponent<UseCounter>();
        var it = Usable(new Vector2(1, 0), "Lamp.toggle; Door.deactivate; Shutter.activate; Panel/Light.UseCounter.Bump");
        world.Step();
        // Four entries give five steps, since "Lamp.toggle" counts once for each of the two lamps.
        Assert.Equal(5, it.onInteract.StepCount);

        // Called directly, so neither the key nor the choice of Current plays a part here.
        it.Interact(hero.Controller);
        Assert.Equal((false, false, false, true, 1), (lampA.ActiveSelf, lampB.ActiveSelf, door.ActiveSelf, shutter.ActiveSelf, counter.calls));
        it.Interact(hero.Controller);
        // The second run brings the toggled lamps back on, while the door stays off and the
        // shutter stays on because deactivate and activate set a state instead of flipping it.
        Assert.Equal((true, true, false, true, 2), (lampA.ActiveSelf, lampB.ActiveSelf, door.ActiveSelf, shutter.ActiveSelf, counter.calls));
    }

    [Fact]
    public void A_call_skips_a_switched_off_or_destroyed_component_and_a_destroyed_target()
    {
        var counter = Counter("Lamp");
        var lamp = counter.Owner;
        var it = Usable(new Vector2(1, 0), "Lamp.UseCounter.Bump");
        world.Step();
        // First the component is off on an active object, then the component is on but its object
        // is off; each alone must be enough to skip the call.
        counter.Enabled = false;
        it.Interact(hero.Controller);
        lamp.SetActive(false);
        counter.Enabled = true;
        it.Interact(hero.Controller);
        Assert.Equal(0, counter.calls);
        lamp.SetActive(true);
        it.Interact(hero.Controller);
        Assert.Equal(1, counter.calls);
        // A step follows before the list is used again, so the destruction has gone through. The
        // list still holds the entry and must pass over it without throwing.
        lamp.Destroy();
        world.Step();
        it.Interact(hero.Controller);
        Assert.Equal(1, counter.calls);
    }

    /// <summary>
    /// An entry has two parts split at dots (target and action) or three (target, component type,
    /// method). One part, four parts or an empty target is refused for its shape before any name is
    /// looked up, which is why "self/../Gate1.toggle" gets the shape message: its dots cut it into
    /// four.
    /// </summary>
    [Theory]
    [InlineData("Gate1.opne", "no action \\\"opne\\\"")]
    [InlineData("Gate1.Open()", "no action")]
    [InlineData("Gate1", "is not TARGET.ACTION")]
    [InlineData("Gate1.UseCounter.Bump.Twice", "is not TARGET.ACTION")]
    [InlineData(".toggle", "is not TARGET.ACTION")]
    [InlineData("Gate1/.toggle", "is not a name or a path")]
    [InlineData("self/../Gate1.toggle", "is not TARGET.ACTION")]
    [InlineData("self//Knob.toggle", "is not a name or a path")]
    [InlineData("Gate1.Nope.Open", "unknown component type \\\"Nope\\\"")]
    [InlineData("Gate1.UseCounter.Nothing", "UseCounter has no public method \\\"Nothing\\\"")]
    [InlineData("Gate1.UseCounter.Read", "no public method")]        // returns a value
    [InlineData("Gate1.Interactable.CanInteract", "no public method")] // takes an argument
    [InlineData("Gate1.UseCounter.StopAllRoutines", "no public method")] // the engine's, not an action
    [InlineData("Gate1.UseCounter.ToString", "no public method")]
    public void A_bad_action_is_a_content_error_naming_the_object_and_the_property(string actions, string problem)
    {
        var e = Assert.Throws<ContentException>(() => Actions(actions));
        Assert.StartsWith("test.tmj: object 1 \"Switch\": Interactable.onInteract: ", e.Message);
        // The expected texts carry a backslash before each quote, which is removed here to match
        // the real message.
        Assert.Contains(problem.Replace("\\\"", "\""), e.Message);
        Assert.DoesNotContain("\n", e.Message);
    }

    [Fact]
    public void A_list_is_text_split_at_semicolons_and_lines_or_a_list_of_texts()
    {
        // The semicolon and the line break separate three entries, spaces are trimmed and the
        // empty piece after the last semicolon is dropped. No object called a, b or c exists, so
        // parsing does not need its targets.
        Assert.Equal(3, Actions("a.toggle;b.toggle\n c.UseCounter.Bump ;").Count);
        Assert.Equal(0, Actions("  ").Count);
        // Texts inside a list are split as well: two entries from the first string and one from
        // the second.
        var fromList = InteractableActions.FromData(System.Text.Json.JsonDocument.Parse("[\"a.toggle; b.toggle\", \"c.activate\"]").RootElement, default);
        Assert.Equal(3, fromList.Count);
        // One entry above the limit, so the limit itself is not what fails.
        var tooMany = string.Join(";", Enumerable.Repeat("a.toggle", InteractableActions.MaxEntries + 1));
        Assert.Throws<ContentException>(() => Actions(tooMany));
        Assert.Throws<ContentException>(() => InteractableActions.FromData(System.Text.Json.JsonDocument.Parse("[1]").RootElement, default));
    }

    [Fact]
    public void A_missing_target_is_one_warning_line_once_per_run_and_the_rest_of_the_list_works()
    {
        var output = new StringWriter();
        // Faults.Output is static, so the previous writer is kept and restored in the finally
        // block even when an assertion throws.
        var before = Faults.Output;
        Faults.Output = output;
        try
        {
            var counter = Counter("Lamp");
            // Three of the four entries cannot be resolved: no Gate9, no Knob child, and a Lamp
            // without Health. The working one sits among them to show that they do not stop it.
            var it = Usable(new Vector2(1, 0), "Gate9.deactivate; Lamp.UseCounter.Bump; self/Knob.toggle; Lamp.Health.ResetHealth");
            // Repeats an entry under the same file and place text. Only three lines are expected
            // in all, so it may not add a second Gate9 warning.
            var again = Usable(new Vector2(5, 0), "Gate9.deactivate");
            world.Step();
            PressUse();
            Assert.Equal(1, counter.calls);
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(3, lines.Length);
            Assert.Equal("warning: test.tmj: object 1 \"Switch\": Interactable.onInteract: \"Gate9.deactivate\": no object \"Gate9\" in the level", lines[0]);
            Assert.Contains("no object \"self/Knob\"", lines[1]);
            Assert.Contains("object \"Lamp\" has no Health", lines[2]);
            _ = again;
            Assert.Equal(0, Faults.Count);   // a warning is not a fault
        }
        finally { Faults.Output = before; }
    }

    // ---- shipped content and a level that wires them ----

    [Fact]
    public void The_hero_template_has_an_interactor_and_the_switch_template_flips_its_lever()
    {
        Assets.Root = null;   // the repository's assets
        // Drops templates cached under another root, so Hero and Switch are read from the root set
        // above.
        ObjectTemplate.ClearCache();
        // Current is shared by all interactors, so the test hero's own would compete with the
        // shipped hero's.
        interactor.Enabled = false;
        // Placed 1 unit from the switch and 20 from the test hero, so the shipped interactor is
        // the one that finds it.
        var shipped = ObjectTemplate.Get("Hero").Instantiate(new Vector2(20, 0));
        var own = shipped.GetComponent<PlayerInteractor>();
        var sw = ObjectTemplate.Get("Switch").Instantiate(new Vector2(21, 0));
        world.Step();
        Assert.NotNull(own);
        // The template has to wire the interactor to the controller on its own instance.
        Assert.Same(shipped.GetComponent<PlayerController>(), own.controller);
        var lever = sw.GetComponent<Interactable>();
        Assert.Same(lever, Interactable.Current);
        Assert.Equal("PULL", Interactable.Current.Prompt);
        // Exactly one of the two children is active at a time, and each press swaps them.
        var (off, on) = (sw.FindChild("Off"), sw.FindChild("On"));
        Assert.Equal((true, false), (off.ActiveSelf, on.ActiveSelf));
        PressUse();
        Assert.Equal((false, true), (off.ActiveSelf, on.ActiveSelf));
        PressUse();
        Assert.Equal((true, false), (off.ActiveSelf, on.ActiveSelf));
    }

    /// <summary>
    /// Pixels become units at 96 per tile with y turned upwards from the map's bottom at 960. The
    /// switch point (192, 960) lands at (2, 0). The gate's rectangle is centred at (576, 816),
    /// which gives (6, 1.5) and a box 1 wide and 3 high. The action text goes through the JSON
    /// serializer, which adds the quotes and escapes.
    /// </summary>
    private static string Map(string switchActions) => $$"""
    {
      "type": "map", "orientation": "orthogonal", "infinite": false, "width": 20, "height": 10, "tilewidth": 96, "tileheight": 96,
      "tilesets": [],
      "layers": [
        { "type": "objectgroup", "name": "Objects", "objects": [
          { "id": 1, "name": "Switch1", "type": "Switch", "x": 192, "y": 960, "width": 0, "height": 0, "point": true,
            "properties": [ { "name": "Interactable.onInteract", "type": "string", "value": {{System.Text.Json.JsonSerializer.Serialize(switchActions)}} } ] },
          { "id": 2, "name": "Gate1", "type": "Gate", "x": 528, "y": 672, "width": 96, "height": 288 }
        ] }
      ]
    }
    """;

    /// <summary>An assets folder with the shipped switch and gate and a map that places them.</summary>
    private sealed class FixtureLevel : IDisposable
    {
        /// <summary>
        /// The GUID keeps test runs from sharing a folder.
        /// </summary>
        public readonly string Root = Path.Combine(Path.GetTempPath(), "tavro-interact-" + Guid.NewGuid().ToString("N"));

        public FixtureLevel(string switchActions)
        {
            var repo = Repo.Assets();
            // The folders have to exist first, because File.Copy does not create them.
            foreach (var dir in new[] { "templates", "sprites", "levels" }) Directory.CreateDirectory(Path.Combine(Root, dir));
            foreach (var f in new[] { "templates/Switch.json", "templates/Gate.json", "sprites/mechanisms.json", "sprites/mechanisms.png" })
                File.Copy(Path.Combine(repo, f), Path.Combine(Root, f));
            File.WriteAllText(Path.Combine(Root, "levels", "fixture.tmj"), Map(switchActions));
            // The root is switched only once the files are in place, and the caches are cleared
            // after it so nothing loaded from the previous root is reused.
            Assets.Root = Root;
            Assets.ClearCache();
            ObjectTemplate.ClearCache();
        }

        public void Dispose()
        {
            Assets.Root = null;
            Assets.ClearCache();
            ObjectTemplate.ClearCache();
            // A folder that cannot be deleted is left behind instead of failing a test that has
            // already finished.
            try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void In_a_level_a_switch_opens_the_gate_that_stops_the_hero()
    {
        using var level = new FixtureLevel("self/Off.toggle; self/On.toggle; Gate1.deactivate");
        // The constructor's world has no gravity, so it is replaced here, before the ground and
        // the level are added to world.Rt.Scene.
        Build(gravity: true);
        world.Ground(-5, 20, top: 0);
        new LevelLoader().Build("fixture", world.Rt.Scene);
        var gate = world.Rt.Scene.Find("Gate1");
        var sw = world.Rt.Scene.Find("Switch1").GetComponent<Interactable>();
        Assert.Equal(new Vector2(6f, 1.5f), gate.Position);
        Assert.Equal(new Vector2(2f, 0f), sw.Position);

        world.Keys.Held.Add(Key.D);
        // Two seconds from x 0 is long enough to reach the gate, so the position measured next is
        // where it stops the hero.
        world.StepSeconds(2f);
        world.Keys.Held.Remove(Key.D);
        float stopped = hero.Object.Position.X;
        Assert.InRange(stopped, 5.0f, 5.5f);   // against the gate's left face (x 5.5) less half the body
        Assert.Null(Interactable.Current);

        // Puts the hero 1 unit left of the switch and back on the near side of the gate.
        hero.Movement.Teleport(new Vector2(1f, 0f));
        world.Step();
        Assert.Same(sw, Interactable.Current);
        PressUse();
        Assert.False(gate.ActiveSelf);
        Assert.True(sw.Owner.FindChild("On").ActiveSelf);

        world.Keys.Held.Add(Key.D);
        // The same two seconds as before now carry the hero past x 7, beyond the gate's right face
        // at 6.5.
        world.StepSeconds(2f);
        world.Keys.Held.Clear();
        Assert.True(hero.Object.Position.X > 7f, $"hero at {hero.Object.Position.X}");
    }

    [Fact]
    public void In_a_level_a_bad_action_fails_the_load_naming_the_object_and_the_property()
    {
        using var level = new FixtureLevel("Gate1.opne");
        // The action text is checked while the level is being built, so the error appears at load
        // and not at the first use.
        var e = Assert.Throws<ContentException>(() => new LevelLoader().Build("fixture", world.Rt.Scene));
        Assert.StartsWith("levels/fixture.tmj: object 1 \"Switch1\": Interactable.onInteract: ", e.Message);
        Assert.Contains("no action \"opne\"", e.Message);
        Assert.Equal(0, world.Rt.Scene.RootCount - 1);   // nothing of the map went in: only the hero
    }

    // ---- allocation ----

    [Fact]
    public void A_warm_use_allocates_nothing()
    {
        Counter("Lamp");
        var lamp2 = world.Create("Lamp2");
        var sw = Usable(new Vector2(1, 0), "Lamp.UseCounter.Bump; Lamp2.toggle; self/Knob.toggle", name: "Switch");
        // Created after the switch is attached, as its child, so that "self/Knob" has something to
        // find.
        var knob = world.Rt.Scene.CreateObject("Knob", sw.Owner);
        Usable(new Vector2(-1.2f, 0));
        // Eight more at x 3 to 10, out of range, give the search a longer list to go through while
        // it is measured.
        for (int i = 0; i < 8; i++) Usable(new Vector2(3 + i, 0));
        world.Step();
        // Warm-up presses, so that first-time work falls outside the measured windows.
        for (int i = 0; i < 3; i++) PressUse();
        long least = long.MaxValue;
        int tries = 0;
        // Up to three windows of 20 presses, ending at the first that allocates nothing. A one-off
        // allocation by the runtime spoils one window, while a real allocation per use shows in
        // all three.
        for (; tries < 3 && least > 0; tries++)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) PressUse();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - start);
        }
        Assert.Equal(0, least);
        // Three warm-up presses plus 20 per window: 23 if the first window was already clean.
        Assert.Equal(3 + 20 * tries, Interactable.UsesThisRun);
        // The number of uses is odd (23, 43 or 63), so lamp2 ends switched off; the knob matches
        // only if its own toggle ran as well.
        Assert.Equal(knob.ActiveSelf, lamp2.ActiveSelf);
    }

    [Fact]
    public void Opening_a_gate_allocates_nothing_once_a_first_gate_has_opened()
    {
        // Each gate a box on the ground layer, out of the hero's way, with its own lever far from the others.
        var levers = new List<Interactable>();
        var gates = new List<SceneObject>();
        for (int i = 0; i < 12; i++)
        {
            var gate = world.Create("Gate" + i, new Vector2(30 + 2 * i, 0));
            gate.Layer = HeroWorld.Layer("Ground");
            gate.AddComponent(new BoxCollider { Size = new Vector2(1, 3) });
            gates.Add(gate);
            levers.Add(Usable(new Vector2(100 + 10 * i, 0), $"Gate{i}.deactivate; self/On.activate", name: "Lever" + i));
            // Starts switched off so that "self/On.activate" has a real change to make.
            world.Rt.Scene.CreateObject("On", levers[i].Owner).SetActive(false);
        }
        world.Steps(2);
        // Levers 0 and 1 are spent as warm-up, which leaves ten gates for the measured window.
        levers[0].Interact(hero.Controller);
        levers[1].Interact(hero.Controller);
        world.Steps(2);
        // A single window without retries, because each gate can be opened only once.
        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 2; i < levers.Count; i++)
        {
            levers[i].Interact(hero.Controller);
            world.Step();
        }
        // Read before the assertions, whose own allocations would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - start;
        // Shows that the gates really opened, so a zero cannot come from levers that did nothing.
        Assert.All(gates, g => Assert.False(g.ActiveSelf));
        Assert.Equal(0, allocated);
    }
}
