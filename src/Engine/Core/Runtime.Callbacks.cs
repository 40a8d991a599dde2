namespace Tavro.Engine;

public sealed partial class Runtime
{
    internal enum Callback { Created, Enabled, Disabled, Start, Update, LateUpdate, PhysicsStep, Destroyed }

    internal static void Call(Component c, Callback cb)
    {
        try
        {
            switch (cb)
            {
                case Callback.Created: c.OnCreated(); break;
                case Callback.Enabled: c.OnEnabled(); break;
                case Callback.Disabled: c.OnDisabled(); break;
                case Callback.Start: c.OnStart(); break;
                case Callback.Update: c.OnUpdate(); break;
                case Callback.LateUpdate: c.OnLateUpdate(); break;
                case Callback.PhysicsStep: c.OnPhysicsStep(); break;
                case Callback.Destroyed: c.OnDestroyed(); break;
            }
        }
        catch (Exception e)
        {
            Faults.Report(c, CallbackName(cb), e);
        }
    }

    private static string CallbackName(Callback cb) => cb switch
    {
        Callback.Created => "OnCreated", Callback.Enabled => "OnEnabled", Callback.Disabled => "OnDisabled",
        Callback.Start => "OnStart", Callback.Update => "OnUpdate", Callback.LateUpdate => "OnLateUpdate",
        Callback.PhysicsStep => "OnPhysicsStep", _ => "OnDestroyed",
    };
}
