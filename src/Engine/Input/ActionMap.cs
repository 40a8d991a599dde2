namespace Tavro.Engine.Input;

/// <summary>
/// Actions by id (0..Count-1), each with the controls bound to it, read against this frame's <see cref="InputState"/>.
/// An action is held while any binding is held, pressed in a frame in which any binding went down, and released
/// in the frame nothing holds it any more. Queries allocate nothing; the bindings can change at any time
/// (<see cref="Version"/> tells texts built from them to rebuild).
/// </summary>
public sealed class ActionMap
{
    private readonly List<InputBinding>[] bindings;

    public ActionMap(int actionCount)
    {
        if (actionCount < 0) throw new ArgumentOutOfRangeException(nameof(actionCount));
        bindings = new List<InputBinding>[actionCount];
        for (int i = 0; i < actionCount; i++) bindings[i] = new List<InputBinding>(4);
    }

    public int Count => bindings.Length;
    /// <summary>Goes up with every change of a binding.</summary>
    public int Version { get; private set; }

    /// <summary>Adds a binding to an action (a binding it already has is not added twice).</summary>
    public void Bind(int action, InputBinding binding)
    {
        var list = List(action);
        if (list.Contains(binding)) return;
        list.Add(binding);
        Version++;
    }

    public bool Unbind(int action, InputBinding binding)
    {
        if (!List(action).Remove(binding)) return false;
        Version++;
        return true;
    }

    public void ClearBindings(int action)
    {
        List(action).Clear();
        Version++;
    }

    /// <summary>Replaces every binding of an action.</summary>
    public void Rebind(int action, params InputBinding[] replacement)
    {
        var list = List(action);
        list.Clear();
        foreach (var b in replacement) if (!list.Contains(b)) list.Add(b);
        Version++;
    }

    public void ClearAll()
    {
        foreach (var l in bindings) l.Clear();
        Version++;
    }

    public int BindingCount(int action) => List(action).Count;
    public InputBinding GetBinding(int action, int index) => List(action)[index];

    public bool Held(int action)
    {
        var list = List(action);
        for (int i = 0; i < list.Count; i++) if (list[i].IsHeld) return true;
        return false;
    }

    /// <summary>Any binding went down this frame (a second control pressed while another holds the action counts).</summary>
    public bool Pressed(int action)
    {
        var list = List(action);
        for (int i = 0; i < list.Count; i++) if (list[i].IsHeld && !list[i].WasHeld) return true;
        return false;
    }

    /// <summary>The direction of the first stick binding that holds the action; zero when none does.</summary>
    public System.Numerics.Vector2 Stick(int action)
    {
        var list = List(action);
        for (int i = 0; i < list.Count; i++)
        {
            var v = list[i].Stick;
            if (v != System.Numerics.Vector2.Zero) return v;
        }
        return System.Numerics.Vector2.Zero;
    }

    /// <summary>Held last frame and by nothing now.</summary>
    public bool Released(int action) => HeldBefore(action) && !Held(action);

    public bool HeldBefore(int action)
    {
        var list = List(action);
        for (int i = 0; i < list.Count; i++) if (list[i].WasHeld) return true;
        return false;
    }

    private List<InputBinding> List(int action)
    {
        if ((uint)action >= (uint)bindings.Length) throw new ArgumentOutOfRangeException(nameof(action), action, "no such action");
        return bindings[action];
    }
}
