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
        HasUpdate = Overrides(t, "OnUpdate");
        HasLateUpdate = Overrides(t, "OnLateUpdate");
        HasPhysicsStep = Overrides(t, "OnPhysicsStep");
        HasContacts = Overrides(t, "OnCollisionEnter") || Overrides(t, "OnCollisionStay") || Overrides(t, "OnCollisionExit")
            || Overrides(t, "OnTriggerEnter") || Overrides(t, "OnTriggerStay") || Overrides(t, "OnTriggerExit");
    }

    public static ComponentType Of(Type t) => cache.GetOrAdd(t, static x => new ComponentType(x));

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
