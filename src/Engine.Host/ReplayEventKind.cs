/*
 * Selects which fields of a ReplayEvent carry data.
 */
namespace Tavro.Engine.Host;

/// <summary>
/// ReplayFile accepts PointerHover only for pointer -1.
/// </summary>
public enum ReplayEventKind { Down, Up, PointerDown, PointerMove, PointerUp, PadDown, PadUp, PadAxis, PointerHover }
