using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;

namespace Tavro.Game;

/// <summary>
/// Loot made together with its enemy, so a drop in the middle of play builds nothing: it waits far out of the level
/// with everything but its physics switched off (colliders keep their place in the world, bodies stop simulating),
/// and is switched on where the enemy dies. Once shown it is an ordinary object of the scene.
/// </summary>
internal sealed class Loot
{
    private static readonly RuntimeLocal<List<Component>> scratchList = new(static () => new List<Component>(32));

    private readonly SceneObject root;
    private readonly ObjectTemplate template;
    private readonly Component[] switchedOff;
    private readonly RigidBody[] stopped;

    private Loot(SceneObject root, ObjectTemplate template, Component[] switchedOff, RigidBody[] stopped)
    {
        this.root = root;
        this.template = template;
        this.switchedOff = switchedOff;
        this.stopped = stopped;
    }

    /// <summary>An instance of <paramref name="template"/> put away in <paramref name="scene"/>; null without a scene.</summary>
    public static Loot? MakeAhead(ObjectTemplate template, Scene? scene)
    {
        if (scene == null) return null;
        var o = template.InstantiateDetached();
        o.LocalPosition = EnemyBase.LootParking;
        var scratch = scratchList.Get();
        scratch.Clear();
        o.GetComponentsInChildren(scratch, includeInactive: true);
        var off = new List<Component>(scratch.Count);
        var bodies = new List<RigidBody>();
        for (int i = 0; i < scratch.Count; i++)
        {
            var c = scratch[i];
            if (c is Collider) continue;
            if (c is RigidBody rb)
            {
                if (rb.Simulated) { rb.Simulated = false; bodies.Add(rb); }
                continue;
            }
            if (!c.Enabled) continue;
            // Switched off before the object enters the scene: created there, but not enabled until shown.
            c.Enabled = false;
            off.Add(c);
        }
        scratch.Clear();
        scene.Attach(o);
        // A template stored inactive is activated, as a drop made on the spot would be.
        if (!o.ActiveSelf) o.SetActive(true);
        return new Loot(o, template, off.ToArray(), bodies.ToArray());
    }

    public bool Matches(ObjectTemplate t) => ReferenceEquals(t, template) && root.IsAlive;

    /// <summary>
    /// Drops <paramref name="template"/> at <paramref name="at"/> when <paramref name="drops"/>, using the loot made
    /// ahead if it is of that template; what was made ahead and not used is removed.
    /// </summary>
    public static void Release(Loot? made, ObjectTemplate template, bool drops, Vector2 at)
    {
        if (!drops)
        {
            made?.Discard();
            return;
        }
        if (made != null && made.Matches(template)) made.Show(at);
        else
        {
            // A template given after creation is built now.
            made?.Discard();
            var o = template.Instantiate(at);
            if (!o.ActiveSelf) o.SetActive(true);
        }
    }

    /// <summary>Puts the loot at <paramref name="position"/> and switches it on.</summary>
    public void Show(Vector2 position)
    {
        root.Position = position;
        for (int i = 0; i < stopped.Length; i++)
            if (stopped[i].IsAlive) stopped[i].Simulated = true;
        for (int i = 0; i < switchedOff.Length; i++)
            if (switchedOff[i].IsAlive) switchedOff[i].Enabled = true;
    }

    public void Discard()
    {
        if (root.IsAlive) root.Destroy();
    }
}
