using System.Text.Json;
using Tavro.Engine;
using Tavro.Engine.Audio;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;

namespace Tavro.Game;

/// <summary>
/// Start-up wiring of the game's types into the engine: the component classes by name, the
/// converters for game data in templates and the physics layers. Called by the host before templates load.
/// </summary>
public static class GameSetup
{
    private static bool registered;
    private static readonly object gate = new();

    /// <summary>The game's physics layers, defined in this order so each keeps its bit from run to run.
    /// All pairs collide; the game manager switches off the ones play does not want.</summary>
    public static readonly IReadOnlyList<string> PhysicsLayerNames =
        new[] { "Ground", "Player", "Enemy", "Pickup", "Projectile", "Trigger", "Effects" };

    public static void Register()
    {
        lock (gate)
        {
            // Layers go in again on every call, so a set-up after a layer reset has them too.
            DefineLayers();
            if (registered) return;
            ComponentRegistry.Register(typeof(GameSetup).Assembly);
            TemplateValues.Register(typeof(List<SpriteClip>), ClipList);
            TemplateValues.Register(typeof(AudioClip[]), RecordingList);
            TemplateValues.Register(typeof(WeaponData), WeaponByPath);
            TemplateValues.Register(typeof(InteractableActions), InteractableActions.FromData);
            registered = true;
        }
    }

    /// <summary>Defines the game's physics layers (those already there keep their index).</summary>
    public static void DefineLayers()
    {
        for (int i = 0; i < PhysicsLayerNames.Count; i++) PhysicsLayers.Define(PhysicsLayerNames[i]);
    }

    /// <summary>
    /// Clips from data: a sheet path ("sprites/hero.json") gives every clip of that sheet; a list may mix
    /// sheet paths and single clips written out as objects.
    /// </summary>
    private static object ClipList(JsonElement value, ValueContext ctx)
    {
        var list = new List<SpriteClip>();
        switch (value.ValueKind)
        {
            case JsonValueKind.Null:
                break;
            case JsonValueKind.String:
                AddSheet(list, value.GetString()!, ctx);
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var e in value.EnumerateArray())
                {
                    var sub = new ValueContext { File = ctx.File, Where = $"{ctx.Where}[{i++}]", Root = ctx.Root };
                    if (e.ValueKind == JsonValueKind.String) AddSheet(list, e.GetString()!, sub);
                    // A null entry is no clip.
                    else if (TemplateValues.Convert(typeof(SpriteClip), e, sub) is SpriteClip clip) list.Add(clip);
                }
                break;
            default:
                throw ctx.Error("expected a sheet path such as \"sprites/hero.json\" or a list of clips");
        }
        return list;
    }

    private static void AddSheet(List<SpriteClip> into, string path, ValueContext ctx)
    {
        SpriteSheet sheet;
        try { sheet = Assets.LoadSheet(path); }
        catch (Tavro.Engine.Content.ContentException e) { throw ctx.Error($"cannot load sheet {Tavro.Engine.Content.ContentException.Quote(path)}: {e.Message}"); }
        foreach (var c in sheet.Clips) into.Add(new SpriteClip(c.Name, c.Frames, c.Fps, c.Loop));
    }

    /// <summary>
    /// A weapon by its file ("weapons/rifle.json"), loaded once and shared, so every slot and pickup naming that file
    /// holds the same definition; or written out inline as an object.
    /// </summary>
    private static object? WeaponByPath(JsonElement value, ValueContext ctx)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Null: return null;
            case JsonValueKind.Object: return TemplateValues.ConvertRecord(typeof(WeaponData), value, ctx);
            case JsonValueKind.String:
                var path = value.GetString()!;
                if (!Assets.Exists(path)) throw ctx.Error($"no weapon {Tavro.Engine.Content.ContentException.Quote(path)} (file not found)");
                try { return DataFile.Load<WeaponData>(path); }
                catch (Tavro.Engine.Content.ContentException e) { throw ctx.Error($"weapon {Tavro.Engine.Content.ContentException.Quote(path)}: {e.Message}"); }
            default:
                throw ctx.Error("expected a weapon file such as \"weapons/rifle.json\"");
        }
    }

    /// <summary>
    /// Alternative recordings by asset path. A path that names no file is an error like any other bad
    /// content, so a typo never silently mutes a line.
    /// </summary>
    private static object? RecordingList(JsonElement value, ValueContext ctx)
    {
        if (value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.Array) throw ctx.Error("expected a list of clip paths such as [\"voice/level_start.wav\"]");
        var clips = new List<AudioClip>();
        int i = 0;
        foreach (var e in value.EnumerateArray())
        {
            var where = $"{ctx.Where}[{i++}]";
            if (e.ValueKind != JsonValueKind.String) throw new Tavro.Engine.Content.ContentException(ctx.File, where, "expected a clip path");
            var path = e.GetString()!;
            if (!Assets.Exists(path)) throw new Tavro.Engine.Content.ContentException(ctx.File, where, $"no clip {Tavro.Engine.Content.ContentException.Quote(path)} (file not found)");
            try { clips.Add(Assets.LoadClip(path)); }
            catch (Tavro.Engine.Content.ContentException ex) { throw new Tavro.Engine.Content.ContentException(ctx.File, where, ex.Message, ex); }
        }
        return clips.ToArray();
    }
}
