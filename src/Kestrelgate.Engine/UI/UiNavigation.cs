using System.Numerics;

namespace Kestrelgate.Engine.UI;

/// <summary>
/// Keyboard and gamepad use of the interface while the cursor is free: the arrow keys (and Tab) move the
/// focus to the nearest usable element in that direction among those the pointer could reach (the top
/// panel's), Return presses a focused button or flips a toggle, and left / right move a focused slider.
/// Works while a full-screen ad holds the game's input.
/// </summary>
public sealed partial class UiSystem
{
    /// <summary>The element holding the keyboard / gamepad focus, or null.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>Off while something else reads the keys (a key being rebound).</summary>
    public bool NavigationEnabled = true;

    /// <summary>Moves the focus to <paramref name="s"/> (null clears it).</summary>
    public void Focus(Selectable? s)
    {
        if (ReferenceEquals(s, Focused)) return;
        if (Focused != null) Focused.HasFocus = false;
        Focused = s;
        if (s != null) s.HasFocus = true;
    }

    void Navigate()
    {
        var input = Runtime.Input;
        if (Focused != null && (Focused.IsDestroyed || !Reachable(Focused))) Focus(null);
        if (!NavigationEnabled || input.CursorLocked) return;
        Vector2 dir = default;
        bool tab = false;
        if (input.GetKeyDownUnfiltered(Key.UpArrow)) dir = new Vector2(0f, -1f);
        else if (input.GetKeyDownUnfiltered(Key.DownArrow)) dir = new Vector2(0f, 1f);
        else if (input.GetKeyDownUnfiltered(Key.LeftArrow)) dir = new Vector2(-1f, 0f);
        else if (input.GetKeyDownUnfiltered(Key.RightArrow)) dir = new Vector2(1f, 0f);
        else if (input.GetKeyDownUnfiltered(Key.Tab)) tab = true;
        bool submit = input.GetKeyDownUnfiltered(Key.Return);
        if (dir == default && !tab && !submit) return;

        if (Focused is Slider slider && dir.Y == 0f && dir.X != 0f)
        {
            float step = slider.WholeNumbers ? 1f : (slider.MaxValue - slider.MinValue) / 20f;
            slider.Value += step * dir.X;
            eventsDelivered = true;
            return;
        }
        if (submit)
        {
            if (Focused == null) { Focus(FirstReachable()); return; }
            var f = Focused;
            if (f is Button b) b.OnClick.Invoke();
            else if (f is Toggle t) t.IsOn = !t.IsOn;
            eventsDelivered = true;
            return;
        }
        Selectable? next = Focused == null ? FirstReachable() : tab ? NextInReadingOrder(Focused) : Nearest(Focused, dir);
        if (next != null) Focus(next);
    }

    static Vector2 Centre(Selectable s)
    {
        var rt = s.GameObject.GetComponent<RectTransform>();
        if (rt == null) return default;
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetScreenCorners(c);
        return (c[0] + c[2]) * 0.5f;
    }

    /// <summary>Usable and on top at its centre (not covered by another panel).</summary>
    bool Reachable(Selectable s)
    {
        if (!s.IsInteractable || !s.GameObject.ActiveInHierarchy) return false;
        var rt = s.GameObject.GetComponent<RectTransform>();
        if (rt == null || !rt.IsLaidOut || rt.canvas == null || rt.canvas.RenderMode == CanvasRenderMode.WorldSpace) return false;
        var hit = Raycast(Centre(s));
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.GameObject, s.GameObject)) return true;
        return false;
    }

    Selectable? FirstReachable()
    {
        Selectable? best = null;
        Vector2 bestAt = default;
        for (int i = 0; i < drawList.Count; i++)
        {
            var s = SelectableOf(drawList[i]);
            if (s == null || !Reachable(s)) continue;
            var c = Centre(s);
            if (best == null || c.Y < bestAt.Y - 4f || (MathF.Abs(c.Y - bestAt.Y) <= 4f && c.X < bestAt.X)) { best = s; bestAt = c; }
        }
        return best;
    }

    Selectable? NextInReadingOrder(Selectable from)
    {
        var at = Centre(from);
        Selectable? best = null, first = null;
        Vector2 bestAt = default, firstAt = default;
        for (int i = 0; i < drawList.Count; i++)
        {
            var s = SelectableOf(drawList[i]);
            if (s == null || ReferenceEquals(s, from) || !Reachable(s)) continue;
            var c = Centre(s);
            if (first == null || Earlier(c, firstAt)) { first = s; firstAt = c; }
            if (Earlier(at, c) && (best == null || Earlier(c, bestAt))) { best = s; bestAt = c; }
        }
        return best ?? first;

        static bool Earlier(Vector2 a, Vector2 b) => a.Y < b.Y - 4f || (MathF.Abs(a.Y - b.Y) <= 4f && a.X < b.X);
    }

    Selectable? Nearest(Selectable from, Vector2 dir)
    {
        var at = Centre(from);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < drawList.Count; i++)
        {
            var s = SelectableOf(drawList[i]);
            if (s == null || ReferenceEquals(s, from) || !Reachable(s)) continue;
            var d = Centre(s) - at;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    /// <summary>The selectable a drawn graphic stands for (its target graphic), or null.</summary>
    static Selectable? SelectableOf(Graphic g)
    {
        if (g.IsDestroyed) return null;
        int depth = 0;
        for (var t = g.Transform; t != null && depth < 4; t = t.Parent, depth++)
        {
            var s = t.GameObject.GetComponent<Selectable>();
            if (s == null) continue;
            if (ReferenceEquals(s.TargetGraphic, g) || (s.TargetGraphic == null && depth == 0)) return s;
            return null;
        }
        return null;
    }
}
