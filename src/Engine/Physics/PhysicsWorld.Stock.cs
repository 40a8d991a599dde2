using System.Reflection;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AContactManager = nkast.Aether.Physics2D.Dynamics.ContactManager;
using AContactSolver = nkast.Aether.Physics2D.Dynamics.Contacts.ContactSolver;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AIsland = nkast.Aether.Physics2D.Dynamics.Island;
using APositionConstraint = nkast.Aether.Physics2D.Dynamics.Contacts.ContactPositionConstraint;
using AVelocityConstraint = nkast.Aether.Physics2D.Dynamics.Contacts.ContactVelocityConstraint;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Tavro.Engine.Physics;

/// <summary>
/// The library's stock of contacts and solver arrays, sized from the scene and grown between frames.
/// <para>The library makes a contact object whenever its pool is empty, and grows its island and solver arrays
/// whenever a step needs more than any step before. Either allocates inside the step. The host calls
/// <see cref="StockForScene"/> after a scene is built and <see cref="TopUpStock"/> between frames, so the step
/// always finds enough: contacts are made straight into the pool and the arrays are grown to size, with nothing
/// stepped and nothing in the scene touched.</para>
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Contacts to stock per collider of a scene: a box in a pile meets about four neighbours and the ground.</summary>
    public const int ContactsPerCollider = 6;
    /// <summary>The stock is topped up when fewer than this many spare contacts are left (or an eighth of those in use).</summary>
    public const int SpareContacts = 256;

    /// <summary>
    /// The off switch for reaching into the library's private pool and arrays (docs/architecture.md, "The physics
    /// library's internals"): false when a new version of the library breaks it. Play is the same either way, but
    /// without the stock a crowded scene allocates inside the step.
    /// </summary>
    public const bool UseLibraryInternals = true;

    private static readonly Internals? Lib = UseLibraryInternals ? Internals.Find() : null;
    private int contactsMade = -1; // pooled plus in use; -1 until first counted
    private int bodiesStocked;

    /// <summary>Contacts the library holds, in use or pooled (after the last stocking).</summary>
    public int ContactStock => Math.Max(contactsMade, 0);
    /// <summary>False when this version of the physics library cannot be stocked, or <see cref="UseLibraryInternals"/> is off
    /// (its step may then allocate in crowded scenes).</summary>
    public static bool CanStock => Lib != null;

    /// <summary>Sizes the stock for the scene now in the world: its colliders and bodies, and what is in use now.</summary>
    public void StockForScene()
    {
        SizeQueryBuffers();
        int shapes = Math.Max(colliders.Count, World.BodyList.Count);
        Stock(Math.Max(shapes * ContactsPerCollider, World.ContactManager.ContactCount * 2), World.BodyList.Count * 5 / 4 + 32);
    }

    /// <summary>Grows the stock when the contacts in use come near it or more bodies exist than it was sized for; cheap when nothing is needed.</summary>
    public void TopUpStock()
    {
        SizeQueryBuffers();
        int inUse = World.ContactManager.ContactCount;
        int bodyCount = World.BodyList.Count;
        if (contactsMade >= 0 && inUse + Math.Max(SpareContacts, inUse / 8) <= contactsMade && bodyCount <= bodiesStocked
            && previousCount + Math.Max(SpareContacts, previousCount / 8) <= current.Length) return;
        Stock(Math.Max(inUse * 3 / 2 + SpareContacts, contactsMade), Math.Max(bodiesStocked, bodyCount * 5 / 4 + 32));
    }

    private void Stock(int contacts, int bodies)
    {
        // Our own record of touching pairs (two entries a pair) grows with them. It keeps the top-up's margin free
        // beyond what it holds: a small scene sized to just the margin was restocked at its first touching pair.
        int entries = Math.Max(contacts, previousCount * 3 / 2 + 2 * SpareContacts);
        if (current.Length < entries)
        {
            current = new Entry[entries];
            Array.Resize(ref previous, entries);
        }
        if (swept.Capacity < bodies) swept.Capacity = bodies;
        if (Lib == null) return;
        var cm = World.ContactManager;
        var pool = Lib.PoolHead(cm);
        int pooled = 0;
        for (var c = pool.Next; c != null && c != pool; c = c.Next) pooled++;
        int made = pooled + cm.ContactCount;
        for (; made < contacts; made++)
        {
            var c = Lib.NewContact();
            Lib.SetNext(c, pool.Next);
            Lib.SetNext(pool, c);
        }
        contactsMade = made;
        bodies = Math.Max(bodies, World.BodyList.Count);
        bodiesStocked = bodies;
        // The island is sized from the world's totals every step; the solver from the largest island's touching contacts.
        var island = World.Island;
        island.Reset(bodies, made, World.JointList.Count, cm);
        Lib.GrowSolver(island, made);
        Lib.GrowStack(World, bodies);
        // New pairs found in one step (each overlap found from both sides when both moved), and proxies moved in
        // one step, are buffered; a crowd landing at once fills both.
        Lib.GrowBroadPhase(cm.BroadPhase, 2 * made, Math.Max(colliders.Count, bodies));
    }

    /// <summary>The few library internals the stock needs, found once; null if the library has changed shape.</summary>
    private sealed class Internals
    {
        private const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        private readonly FieldInfo poolField, solverField, stackField;
        private readonly ConstructorInfo contactCtor;
        public readonly Action<AContact, AContact> SetNext;

        private Internals(FieldInfo pool, FieldInfo solver, FieldInfo stack, ConstructorInfo ctor, Action<AContact, AContact> setNext)
        {
            poolField = pool; solverField = solver; stackField = stack; contactCtor = ctor; SetNext = setNext;
        }

        public static Internals? Find()
        {
            try
            {
                var pool = typeof(AContactManager).GetField("_contactPoolList", Any);
                var solver = typeof(AIsland).GetField("_contactSolver", Any);
                var stack = typeof(AWorld).GetField("_stack", Any);
                var ctor = typeof(AContact).GetConstructor(Any, new[] { typeof(AFixture), typeof(int), typeof(AFixture), typeof(int) });
                var setter = typeof(AContact).GetProperty("Next", Any)?.GetSetMethod(nonPublic: true);
                if (pool == null || solver == null || stack == null || ctor == null || setter == null) return null;
                return new Internals(pool, solver, stack, ctor, setter.CreateDelegate<Action<AContact, AContact>>());
            }
            catch (Exception e) when (e is AmbiguousMatchException or ArgumentException or MemberAccessException)
            {
                return null;
            }
        }

        // The library makes these at its own construction, so they are always there.
        public AContact PoolHead(AContactManager cm) => (AContact)poolField.GetValue(cm)!;

        // The constructor copies what it needs, so one argument list serves every contact.
        private readonly object?[] emptyContactArgs = { null, 0, null, 0 };

        public AContact NewContact() => (AContact)contactCtor.Invoke(emptyContactArgs);

        public void GrowSolver(AIsland island, int contacts)
        {
            var solver = (AContactSolver)solverField.GetValue(island)!;
            int have = solver._velocityConstraints?.Length ?? 0;
            if (have >= contacts) return;
            Array.Resize(ref solver._velocityConstraints, contacts);
            Array.Resize(ref solver._positionConstraints, contacts);
            for (int i = have; i < contacts; i++)
            {
                solver._velocityConstraints[i] = new AVelocityConstraint();
                solver._positionConstraints[i] = new APositionConstraint();
            }
        }

        public void GrowBroadPhase(object broadPhase, int pairs, int moves)
        {
            Grow(broadPhase, "_pairBuffer", "_pairCapacity", "_pairCount", pairs);
            Grow(broadPhase, "_moveBuffer", "_moveCapacity", "_moveCount", moves);
        }

        // The buffer keeps its first `count` entries; the capacity field is what the library checks before writing.
        private static void Grow(object owner, string buffer, string capacity, string count, int size)
        {
            var fb = FindField(owner.GetType(), buffer);
            var fc = FindField(owner.GetType(), capacity);
            var fn = FindField(owner.GetType(), count);
            if (fb == null || fc == null || fn == null || fc.FieldType != typeof(int) || fn.FieldType != typeof(int)) return;
            var old = (Array?)fb.GetValue(owner);
            if (old == null || old.Length >= size) return;
            var grown = Array.CreateInstance(old.GetType().GetElementType()!, size);
            Array.Copy(old, grown, Math.Min((int)fn.GetValue(owner)!, old.Length));
            fb.SetValue(owner, grown);
            fc.SetValue(owner, size);
        }

        private static FieldInfo? FindField(Type type, string name)
        {
            for (Type? t = type; t != null; t = t.BaseType)
            {
                var f = t.GetField(name, Any | BindingFlags.DeclaredOnly);
                if (f != null) return f;
            }
            return null;
        }

        public void GrowStack(AWorld world, int bodies)
        {
            var stack = (ABody[])stackField.GetValue(world)!;
            if (stack.Length < bodies) stackField.SetValue(world, new ABody[bodies]);
        }
    }
}
