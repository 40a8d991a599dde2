namespace Tavro.Engine.Input;

/// <summary>What kind of control a binding reads.</summary>
public enum BindingKind : byte
{
    Key,
    PadButton,
    PadAxis,
}
