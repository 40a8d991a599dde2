using System.Numerics;
using Tavro.Engine.Input;

namespace Tavro.Engine.Host;

/// <summary>One line of a replay: a key edge, a pointer event, a pad button edge or a pad axis value.</summary>
public readonly record struct ReplayEvent(long Frame, ReplayEventKind Kind, Key Key, int PointerId, Vector2 Position,
    PadButton Button = PadButton.None, PadAxis Axis = default, float Value = 0f);
