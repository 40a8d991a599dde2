namespace Tavro.Engine;

/// <summary>The moments the engine calls a component at. Contact kinds go Enter, Stay, Exit, in that order.</summary>
internal enum Callback
{
    Created, Enabled, Disabled, Start, Update, LateUpdate, PhysicsStep, Destroyed,
    CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerStay, TriggerExit,
}

internal static class CallbackNames
{
    // The method names on Component, indexed by Callback: fault reports print them, ComponentType looks them up.
    private static readonly string[] names =
    {
        "OnCreated", "OnEnabled", "OnDisabled", "OnStart", "OnUpdate", "OnLateUpdate", "OnPhysicsStep", "OnDestroyed",
        "OnCollisionEnter", "OnCollisionStay", "OnCollisionExit", "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit",
    };

    public static string Of(Callback cb) => names[(int)cb];
}
