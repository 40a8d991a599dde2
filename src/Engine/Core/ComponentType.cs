/*
 * Caches, for each component class, its execution order and which callbacks it overrides. Of runs
 * the reflecting constructor when a class is first asked for, and later calls read the stored
 * facts.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tavro.Engine;

/// <summary>Per-class facts the runtime needs, found once by reflection.</summary>
internal sealed class ComponentType
{
    private static readonly ConcurrentDictionary<Type, ComponentType> cache = new();

    public readonly Type Type;
    public readonly int Order;
    public readonly bool HasUpdate, HasLateUpdate, HasPhysicsStep, HasContacts;

    private ComponentType(Type t)
    {
        Type = t;
        Order = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        HasUpdate = Overrides(t, Callback.Update);
        HasLateUpdate = Overrides(t, Callback.LateUpdate);
        HasPhysicsStep = Overrides(t, Callback.PhysicsStep);
        // Walks the enum by value, so the contact callbacks must stay contiguous from
        // CollisionEnter to TriggerExit. One override among them is enough to set HasContacts.
        for (var cb = Callback.CollisionEnter; cb <= Callback.TriggerExit; cb++)
            HasContacts |= Overrides(t, cb);
    }

    public static ComponentType Of(Type t) => cache.GetOrAdd(t, static x => new ComponentType(x));

    private static bool Overrides(Type t, Callback cb)
    {
        var m = t.GetMethod(CallbackNames.Of(cb), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // GetMethod finds the most derived version, so a declaring class other than Component
        // means that this class or a base between them overrides the callback.
        return m != null && m.DeclaringType != typeof(Component);
    }
}
