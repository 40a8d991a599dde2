/*
 * Builds two scenes from code, with no level data: a small physics sandbox and the same scene with
 * a far heavier load. Build makes the camera, ground, walls, crates, trigger zone and spinner for
 * both, then adds the sprites and the sound object for "stress". Solid bodies go through Box,
 * which prepares an object completely before attaching it. The nested components supply the
 * behaviour once the scene runs: counting trigger contacts, turning and pulsing sprites, and
 * owning a set of looping sounds.
 */
using System.Numerics;
using Tavro.Engine.Audio;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;

namespace Tavro.Engine.Host;

/// <summary>
/// Scenes made in code: "sandbox" (ground, falling and stacking bodies, a trigger, a routine, a spinning sprite)
/// and "stress" (300 bodies, 1,000 sprites, 100 playing sources) for the benchmark.
/// </summary>
public static class BuiltinScenes
{
    public static bool Has(string name) => name == "sandbox" || name == "stress";

    /// <summary>
    /// A name other than "stress" gets the sandbox content without an error, so check it with Has
    /// first.
    /// </summary>
    public static void Build(string name, Scene scene)
    {
        var camObj = scene.CreateObject("Camera");
        camObj.Position = new Vector2(0, 4);
        camObj.AddComponent<Camera>();
        // Centred at y -0.5 with height 1, so the top of the ground lies at y 0.
        var ground = Box(scene, "Ground", new Vector2(0, -0.5f), new Vector2(60, 1), BodyType.Static, new Color(0.35f, 0.55f, 0.3f));
        ground.Layer = PhysicsLayers.Define("Ground");
        Box(scene, "WallLeft", new Vector2(-12, 5), new Vector2(1, 12), BodyType.Static, new Color(0.4f, 0.4f, 0.45f));
        Box(scene, "WallRight", new Vector2(12, 5), new Vector2(1, 12), BodyType.Static, new Color(0.4f, 0.4f, 0.45f));
        int bodies = name == "stress" ? 300 : 24;
        for (int i = 0; i < bodies; i++)
        {
            // Crates fill rows of 20, with x from -10 to 9. Rows are 1.1 apart and i % 3 adds up
            // to 0.4, which keeps crates in one column at least 0.9 apart, more than their 0.8
            // height. Crate 23 lands at x -7, y 2 + 1.1 + 0.4 = 3.5.
            float x = -10 + (i % 20);
            float y = 2 + (i / 20) * 1.1f + (i % 3) * 0.2f;
            Box(scene, "Crate" + i, new Vector2(x, y), new Vector2(0.8f, 0.8f), BodyType.Dynamic, new Color(0.8f, 0.55f + (i % 5) * 0.05f, 0.3f));
        }
        var zone = scene.CreateObject("Zone");
        zone.Position = new Vector2(0, 1.5f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector2(4, 3);
        trigger.IsTrigger = true;
        zone.AddComponent<TriggerCounter>();
        var spinner = scene.CreateObject("Spinner");
        spinner.Position = new Vector2(0, 8);
        var sr = spinner.AddComponent<SpriteRenderer>();
        sr.Sprite = Assets.WhiteSprite;
        sr.Color = new Color(1, 0.85f, 0.2f);
        spinner.AddComponent<Spinner>();
        if (name == "stress")
        {
            for (int i = 0; i < 1000; i++)
            {
                var s = scene.CreateObject("Sprite" + i);
                // A grid of 50 columns and 20 rows, x from -15 to 14.4 and y from 1 to 10.5.
                s.Position = new Vector2(-15 + (i % 50) * 0.6f, 1 + (i / 50) * 0.5f);
                s.LocalScale = new Vector2(0.3f, 0.3f);
                var r = s.AddComponent<SpriteRenderer>();
                r.Sprite = Assets.WhiteSprite;
                r.SortingOrder = i % 7;
                r.Color = new Color(0.2f + (i % 10) * 0.08f, 0.5f, 0.9f, 0.8f);
                // Speeds run from 30 to 119, so neighbouring sprites turn out of step.
                s.AddComponent<Spinner>().speed = 30 + i % 90;
            }
            var tone = new float[AudioMixer.OutputRate];
            // The buffer holds exactly 220 sine cycles, so its end runs into its start without a
            // jump when the clip loops.
            for (int i = 0; i < tone.Length; i++) tone[i] = 0.05f * MathF.Sin(i * 2 * MathF.PI * 220 / AudioMixer.OutputRate);
            var clip = new AudioClip("tone", tone, AudioMixer.OutputRate);
            var sounds = scene.CreateObject("Sounds").AddComponent<ToneBank>();
            sounds.clip = clip;
            sounds.count = 100;
        }
    }

    /// <summary>
    /// Configures a detached object and attaches it as the last step, so the scene receives it with
    /// its components, size and position already set.
    /// </summary>
    private static SceneObject Box(Scene scene, string name, Vector2 pos, Vector2 size, BodyType type, Color color)
    {
        var o = Scene.CreateDetached(name);
        o.LocalPosition = pos;
        // Static boxes get a collider but no RigidBody.
        if (type != BodyType.Static)
        {
            var rb = o.AddComponent<RigidBody>();
            rb.BodyType = type;
        }
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Friction = 0.4f;
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Sprite = Assets.WhiteSprite;
        sr.Color = color;
        o.LocalScale = size;
        scene.Attach(o);
        return o;
    }

    /// <summary>Counts what enters its trigger area.</summary>
    public sealed class TriggerCounter : Component
    {
        public int Entered, Exited;
        protected internal override void OnTriggerEnter(Collider other) => Entered++;
        protected internal override void OnTriggerExit(Collider other) => Exited++;
    }

    /// <summary>Turns its object and, with a routine, pulses it.</summary>
    public sealed class Spinner : Component
    {
        public float speed = 90;
        private SpriteRenderer sr;
        /// <summary>
        /// The renderer must already be on the object; Build adds it before the Spinner. If there
        /// is none, the object still turns and Pulse skips the colour.
        /// </summary>
        protected internal override void OnCreated() => sr = GetComponent<SpriteRenderer>();
        protected internal override void OnStart() => StartRoutine(Pulse());
        /// <summary>
        /// Scaled time, so turning stops while the time scale is 0.
        /// </summary>
        protected internal override void OnUpdate() => Owner.LocalRotation += speed * Time.DeltaTime;

        /// <summary>
        /// Switches alpha between 0.6 and 1 every half second of scaled time. It replaces the alpha
        /// that was set before, such as the 0.8 of the stress sprites, and has no end of its own.
        /// </summary>
        private IEnumerator<Wait> Pulse()
        {
            while (true)
            {
                if (sr != null) sr.Color = sr.Color.WithAlpha(0.6f);
                yield return Wait.Seconds(0.5f);
                if (sr != null) sr.Color = sr.Color.WithAlpha(1f);
                yield return Wait.Seconds(0.5f);
            }
        }
    }

    /// <summary>Keeps a number of looping sources playing.</summary>
    public sealed class ToneBank : Component
    {
        public AudioClip clip;
        public int count;
        /// <summary>
        /// The sources created by this component, kept so that OnDisabled destroys these and no
        /// others.
        /// </summary>
        private readonly List<AudioSource> sources = new();
        protected internal override void OnEnabled()
        {
            for (int i = 0; i < count; i++)
            {
                var s = AudioMixer.Main.CreateSource();
                // Pitch steps from 0.5 to 1.4 and repeats every 10 sources; pan steps through -1,
                // -0.5, 0, 0.5 and 1.
                s.Clip = clip; s.Loop = true; s.Volume = 0.01f; s.Pitch = 0.5f + (i % 10) * 0.1f; s.Pan = (i % 5 - 2) / 2f;
                s.Play();
                sources.Add(s);
            }
        }
        protected internal override void OnDisabled()
        {
            foreach (var s in sources) AudioMixer.Main.Destroy(s);
            // Emptied so that enabling again starts a new set and destroyed sources are not
            // destroyed twice.
            sources.Clear();
        }
    }
}
