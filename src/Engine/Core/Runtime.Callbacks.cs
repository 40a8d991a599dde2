/*
 * Dispatches a lifecycle callback to a component and catches what it throws, reporting it to
 * Faults under the callback's name. The caller then carries on, so one failing component does not
 * stop the frame loop or a tree walk partway.
 */
namespace Tavro.Engine;

public sealed partial class Runtime
{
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
            Faults.Report(c, CallbackNames.Of(cb), e);
        }
    }
}
