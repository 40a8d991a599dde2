namespace Tavro.Engine.UI;

// Components on a UI element implement these to hear pointers. Down goes to the topmost element under the pointer that
// has a handler (or a graphic that catches pointers stops it); up, click and drag go to the element that took the down,
// also when the pointer has moved off it.

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
/// <summary>The pointer moved while over the element (held or not), after any enter of the same frame: a mouse that
/// rests where a panel appeared is heard once it stirs, though it never entered anew.</summary>
public interface IPointerMoveHandler { void OnPointerMove(PointerEventData e); }
