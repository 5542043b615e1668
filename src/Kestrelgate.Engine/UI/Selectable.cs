using System.Numerics;

namespace Kestrelgate.Engine.UI;

/// <summary>Tints of a control's target graphic by state (multiplied with the graphic's own colour).</summary>
public record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static readonly ColorBlock Default = new(Color.White, new Color(245, 245, 245), new Color(200, 200, 200), new Color(200, 200, 200, 128));
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// Base of the controls (button, toggle, slider): tracks hover and press of the pointer and tints
/// its <see cref="TargetGraphic"/> by state. A control is usable when it is live,
/// <see cref="Interactable"/> and not inside a non-interactable canvas group.
/// </summary>
public abstract class Selectable : ToggleComponent, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable = true;
    public Graphic? TargetGraphic;
    public ColorBlock Colors = ColorBlock.Default;
    /// <summary>Scale of the control while pressed (1 = no change); applied to the target graphic's object.</summary>
    public float PressedScale = 1f;
    /// <summary>Shows a state's look whatever the pointer does (design previews); null = the real state.</summary>
    public SelectionState? PreviewState;

    internal bool pointerInside, pointerDown;
    /// <summary>Holds the keyboard / gamepad focus (<see cref="UiSystem.Focused"/>).</summary>
    public bool HasFocus { get; internal set; }
    internal bool groupsAllow = true;
    Vector3 restScale;
    bool scaled;

    /// <summary>Usable now: live, interactable and allowed by its canvas groups.</summary>
    public bool IsInteractable => Interactable && groupsAllow && IsActiveAndEnabled;

    public SelectionState CurrentState
        => !IsInteractable ? SelectionState.Disabled
         : pointerDown && pointerInside ? SelectionState.Pressed
         : pointerInside || HasFocus ? SelectionState.Highlighted
         : SelectionState.Normal;

    public bool IsPressed => pointerDown && pointerInside && IsInteractable;

    public virtual void OnPointerEnter(PointerEventData e) => pointerInside = true;
    public virtual void OnPointerExit(PointerEventData e) => pointerInside = false;
    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable) pointerDown = true; }
    public virtual void OnPointerUp(PointerEventData e) => pointerDown = false;

    /// <summary>Applies the state look (called by the interface system during layout).</summary>
    internal virtual void UpdateVisual(bool groupsInteractable)
    {
        groupsAllow = groupsInteractable;
        var g = TargetGraphic;
        if (g is null || g.IsDestroyed) return;
        var state = PreviewState ?? CurrentState;
        g.stateTint = state switch
        {
            SelectionState.Disabled => Colors.Disabled,
            SelectionState.Pressed => Colors.Pressed,
            SelectionState.Highlighted => Colors.Highlighted,
            _ => Colors.Normal,
        };
        if (PressedScale != 1f)
        {
            bool pressed = state == SelectionState.Pressed;
            var t = g.Transform;
            if (pressed && !scaled) { restScale = t.LocalScale; t.LocalScale = restScale * PressedScale; scaled = true; }
            else if (!pressed && scaled) { t.LocalScale = restScale; scaled = false; }
        }
    }

    internal override void OnEngineDeactivated()
    {
        pointerInside = pointerDown = false;
        if (scaled && TargetGraphic is { } g && !g.IsDestroyed) { g.Transform.LocalScale = restScale; scaled = false; }
        if (TargetGraphic is { } tg && !tg.IsDestroyed) tg.stateTint = Color.White;
    }
}

/// <summary>A push button: a click (press and release on it) runs <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UiEvent OnClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable) return;
        OnClick.Invoke();
    }

    public override void CopyFrom(Component source, CloneMap map) => OnClick.CopyFrom(((Button)source).OnClick, map);
}

/// <summary>An on/off switch: a click flips <see cref="IsOn"/>; <see cref="Graphic"/> (the check mark) shows when on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool isOn = true;
    ToggleGroup? group;

    /// <summary>The check mark shown while on.</summary>
    public Graphic? Graphic;
    public readonly UiEvent<bool> OnValueChanged = new();

    /// <summary>Setting a different value runs <see cref="OnValueChanged"/>.</summary>
    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    /// <summary>Changes the state without running the change event.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.members.RemoveSame(this);
            group = value;
            if (value != null && !value.members.Contains(this)) value.members.Add(this);
            if (isOn) value?.NotifyOn(this);
        }
    }

    void Set(bool value, bool notify)
    {
        if (value == isOn) return;
        if (!value && group != null && !group.AllowSwitchOff && group.members.Count > 0 && !group.AnyOtherOn(this)) return;
        isOn = value;
        if (value) group?.NotifyOn(this);
        if (notify) OnValueChanged.Invoke(value);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable) return;
        IsOn = !isOn;
    }

    internal override void UpdateVisual(bool groupsInteractable)
    {
        base.UpdateVisual(groupsInteractable);
        if (Graphic is { } g && !g.IsDestroyed) g.stateAlpha = isOn ? 1f : 0f;
    }

    public override void CopyFrom(Component source, CloneMap map)
    {
        var t = (Toggle)source;
        isOn = t.isOn;
        OnValueChanged.CopyFrom(t.OnValueChanged, map);
        if (t.group != null) Group = map.Remap(t.group);
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : ToggleComponent
{
    public bool AllowSwitchOff;
    internal readonly List<Toggle> members = new();

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in members)
            if (!ReferenceEquals(t, on) && t.IsOn) t.IsOn = false;
    }

    internal bool AnyOtherOn(Toggle except)
    {
        foreach (var t in members) if (!ReferenceEquals(t, except) && t.IsOn) return true;
        return false;
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in members) if (t.IsOn) return true;
        return false;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging
/// along it. <see cref="FillRect"/> stretches from the start to the value and <see cref="HandleRect"/>
/// sits at the value (their anchors are set by the slider). Changing the value runs
/// <see cref="OnValueChanged"/>.
/// </summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    float minValue, maxValue = 1f, value;
    bool wholeNumbers;

    public RectTransform? FillRect;
    public RectTransform? HandleRect;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    public readonly UiEvent<float> OnValueChanged = new();

    public float MinValue { get => minValue; set { minValue = value; Set(this.value, true); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, true); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); } }

    /// <summary>Clamped to the range (rounded with whole numbers); a change runs the event.</summary>
    public float Value { get => value; set => Set(value, true); }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The value as a fraction of the range.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : MathUtil.InverseLerp(minValue, maxValue, value);
        set => Value = MathUtil.Lerp(minValue, maxValue, value);
    }

    void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = minValue;
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = MathUtil.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        if (v == value) return;
        value = v;
        if (notify) OnValueChanged.Invoke(v);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable) DragTo(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable) DragTo(e.Position);
    }

    void DragTo(Vector2 screen)
    {
        var area = HandleRect?.ParentRect ?? FillRect?.ParentRect ?? GetComponent<RectTransform>();
        if (area == null || !area.IsLaidOut) return;
        var n = area.ScreenToNormalized(screen);
        float t = Direction switch
        {
            SliderDirection.LeftToRight => n.X,
            SliderDirection.RightToLeft => 1f - n.X,
            SliderDirection.BottomToTop => 1f - n.Y,
            _ => n.Y,
        };
        NormalizedValue = MathUtil.Clamp01(t);
    }

    internal override void UpdateVisual(bool groupsInteractable)
    {
        base.UpdateVisual(groupsInteractable);
        float n = NormalizedValue;
        if (FillRect is { } f && !f.IsDestroyed)
        {
            switch (Direction)
            {
                case SliderDirection.LeftToRight: f.SetAnchors(Vector2.Zero, new Vector2(n, 1f)); break;
                case SliderDirection.RightToLeft: f.SetAnchors(new Vector2(1f - n, 0f), Vector2.One); break;
                case SliderDirection.BottomToTop: f.SetAnchors(new Vector2(0f, 1f - n), Vector2.One); break;
                default: f.SetAnchors(Vector2.Zero, new Vector2(1f, n)); break;
            }
        }
        if (HandleRect is { } h && !h.IsDestroyed)
        {
            switch (Direction)
            {
                case SliderDirection.LeftToRight: h.SetAnchors(new Vector2(n, 0f), new Vector2(n, 1f)); break;
                case SliderDirection.RightToLeft: h.SetAnchors(new Vector2(1f - n, 0f), new Vector2(1f - n, 1f)); break;
                case SliderDirection.BottomToTop: h.SetAnchors(new Vector2(0f, 1f - n), new Vector2(1f, 1f - n)); break;
                default: h.SetAnchors(new Vector2(0f, n), new Vector2(1f, n)); break;
            }
        }
    }

    public override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Slider)source;
        minValue = s.minValue; maxValue = s.maxValue; value = s.value; wholeNumbers = s.wholeNumbers;
        OnValueChanged.CopyFrom(s.OnValueChanged, map);
    }
}
