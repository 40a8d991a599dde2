using System.Globalization;
using System.Numerics;
using Tavro.Engine.Audio;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;

namespace Tavro.Engine.Host;

/// <summary>
/// Scenes made in code: "sandbox" (ground, falling and stacking bodies, a trigger, a routine, a spinning sprite),
/// "stress" (300 bodies, 1,000 sprites, 100 playing sources) for the benchmark, and "stressN" (the same with N bodies
/// in a wider arena, for crowded-scene figures).
/// </summary>
public static class BuiltinScenes
{
    public const int StressBodies = 300;
    public const int MaxStressBodies = 10_000;

    public static bool Has(string? name) => name == "sandbox" || StressBodyCount(name) > 0;

    /// <summary>Bodies of a stress scene name ("stress" is 300, "stress3000" 3,000), or 0 for any other name.</summary>
    public static int StressBodyCount(string? name)
    {
        if (name == null || !name.StartsWith("stress", StringComparison.Ordinal)) return 0;
        if (name.Length == 6) return StressBodies;
        var digits = name.AsSpan(6);
        if (digits[0] == '0' || !int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return 0;
        return n <= MaxStressBodies ? n : 0;
    }

    public static void Build(string name, Scene scene)
    {
        int stress = StressBodyCount(name);
        int bodies = stress > 0 ? stress : 24;
        // Twenty to a row up to the usual stress scene; crowded variants widen the arena instead of piling higher.
        int columns = Math.Max(20, (bodies + 14) / 15);
        float half = columns / 2f;
        var camObj = scene.CreateObject("Camera");
        camObj.Position = new Vector2(0, 4);
        camObj.AddComponent<Camera>();
        var ground = Box(scene, "Ground", new Vector2(0, -0.5f), new Vector2(MathF.Max(60, 2 * half + 20), 1), BodyType.Static, new Color(0.35f, 0.55f, 0.3f));
        ground.Layer = PhysicsLayers.Define("Ground");
        Box(scene, "WallLeft", new Vector2(-half - 2, 5), new Vector2(1, 12), BodyType.Static, new Color(0.4f, 0.4f, 0.45f));
        Box(scene, "WallRight", new Vector2(half + 2, 5), new Vector2(1, 12), BodyType.Static, new Color(0.4f, 0.4f, 0.45f));
        for (int i = 0; i < bodies; i++)
        {
            float x = -half + (i % columns);
            float y = 2 + (i / columns) * 1.1f + (i % 3) * 0.2f;
            Box(scene, "Crate" + i, new Vector2(x, y), new Vector2(0.8f, 0.8f), BodyType.Dynamic, new Color(0.8f, 0.55f + (i % 5) * 0.05f, 0.3f),
                // A benchmark of sleeping bodies measures nothing: its figure would depend on how long it ran.
                canSleep: stress == 0);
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
        if (stress > 0)
        {
            for (int i = 0; i < 1000; i++)
            {
                var s = scene.CreateObject("Sprite" + i);
                s.Position = new Vector2(-15 + (i % 50) * 0.6f, 1 + (i / 50) * 0.5f);
                s.LocalScale = new Vector2(0.3f, 0.3f);
                var r = s.AddComponent<SpriteRenderer>();
                r.Sprite = Assets.WhiteSprite;
                r.SortingOrder = i % 7;
                r.Color = new Color(0.2f + (i % 10) * 0.08f, 0.5f, 0.9f, 0.8f);
                s.AddComponent<Spinner>().speed = 30 + i % 90;
            }
            var tone = new float[AudioMixer.OutputRate];
            for (int i = 0; i < tone.Length; i++) tone[i] = 0.05f * MathF.Sin(i * 2 * MathF.PI * 220 / AudioMixer.OutputRate);
            // Configured while detached: the bank starts its sources when it is first enabled.
            var sounds = Scene.CreateDetached("Sounds");
            var bank = sounds.AddComponent<ToneBank>();
            bank.clip = new AudioClip("tone", tone, AudioMixer.OutputRate);
            bank.count = 100;
            scene.Attach(sounds);
        }
    }

    private static SceneObject Box(Scene scene, string name, Vector2 pos, Vector2 size, BodyType type, Color color, bool canSleep = true)
    {
        var o = Scene.CreateDetached(name);
        o.LocalPosition = pos;
        if (type != BodyType.Static)
        {
            var rb = o.AddComponent<RigidBody>();
            rb.BodyType = type;
            rb.CanSleep = canSleep;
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
}
