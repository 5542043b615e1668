using System.Numerics;

namespace Kestrelgate.Engine.UI;

/// <summary>
/// One pointer (the mouse, or one finger) as the interface sees it. The same instance is reused for
/// every event of that pointer, so copy what you need to keep.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>0 for the mouse (and the primary pointer of the input table), 1 and up for touches.</summary>
    public int PointerId { get; internal set; }
    public bool IsTouch { get; internal set; }
    /// <summary>Screen pixels, origin top-left.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous frame, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object under the pointer (topmost hit), or null.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }
    /// <summary>The innermost hovered object.</summary>
    public GameObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the press (handles down or click), or null.</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object hit when the press began, whether or not it handles it.</summary>
    public GameObject? RawPointerPress { get; internal set; }
    public GameObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    /// <summary>Cleared by a potential-drag handler that wants drag events from the first pixel (sliders).</summary>
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>Clicks in quick succession on the same object (1 single, 2 double...).</summary>
    public int ClickCount { get; internal set; }
    internal float clickTime;
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void ResetUsed() => Used = false;

    /// <summary>The position in fractions of an element's rectangle ((0, 0) top-left, (1, 1) bottom-right).</summary>
    public Vector2 NormalizedIn(RectTransform rect) => rect.ScreenToNormalized(Position);
}

/// <summary>Marks a component that receives pointer events; implement the specific interfaces below.</summary>
public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData e); }

/// <summary>Static access to the interface's pointer state.</summary>
public static class EventSystem
{
    /// <summary>True when the pointer (0 = mouse / primary) is over an interface element that takes hits.</summary>
    public static bool IsPointerOverGameObject(int pointerId = 0)
    {
        var ui = Runtime.CurrentOrNull?.GetSystem<UiSystem>();
        return ui != null && ui.IsPointerOverUI(pointerId);
    }

    /// <summary>The interface system of the running game, if any.</summary>
    public static UiSystem? Current => Runtime.CurrentOrNull?.GetSystem<UiSystem>();
}

/// <summary>Marks an interface element whose clicks are play (a touch look area): the mouse buttons pressed on it
/// still reach the game, where every other element keeps its clicks to itself.</summary>
public interface IGameInputSurface { }
