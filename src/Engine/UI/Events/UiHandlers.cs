namespace Steelbay.Engine.UI.Events;

// Components implement these to receive UI events; every enabled component of the target object
// that implements one gets the event, in component order.

public interface IUiPointerEnter { void OnPointerEnter(PointerEvent e); }
public interface IUiPointerExit { void OnPointerExit(PointerEvent e); }
public interface IUiPointerDown { void OnPointerDown(PointerEvent e); }
public interface IUiPointerUp { void OnPointerUp(PointerEvent e); }
/// <summary>A press and release on the same object.</summary>
public interface IUiClick { void OnClick(PointerEvent e); }
public interface IUiBeginDrag { void OnBeginDrag(PointerEvent e); }
/// <summary>The object that receives drags: the nearest object with one of these gets begin, drag and end.</summary>
public interface IUiDrag { void OnDrag(PointerEvent e); }
public interface IUiEndDrag { void OnEndDrag(PointerEvent e); }
public interface IUiScroll { void OnScroll(PointerEvent e); }
public interface IUiSelect { void OnSelect(UiEvent e); }
public interface IUiDeselect { void OnDeselect(UiEvent e); }
/// <summary>Every frame, to the selected object.</summary>
public interface IUiSelectedUpdate { void OnUpdateSelected(UiEvent e); }
public interface IUiMove { void OnMove(MoveEvent e); }
public interface IUiSubmit { void OnSubmit(UiEvent e); }
public interface IUiCancel { void OnCancel(UiEvent e); }

/// <summary>A selected object that wants the keys for itself (a text field while editing): no navigation then.</summary>
public interface IUiKeyboardOwner { bool OwnsKeyboard { get; } }
