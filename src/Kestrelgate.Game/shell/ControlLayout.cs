using System.Globalization;
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;

namespace Kestrelgate.Game.Shell;

/// <summary>
/// The stored layout of the on-screen controls, one set of profile keys per control name:
/// name + "x", "y" (anchored position), "size" (scale of the default size; 0 = never laid out),
/// "DsizeX", "DsizeY" (the default size).
/// </summary>
public static class ControlLayoutKeys
{
    public static string X(string control) => control + "x";
    public static string Y(string control) => control + "y";
    public static string Size(string control) => control + "size";
    public static string DefaultX(string control) => control + "DsizeX";
    public static string DefaultY(string control) => control + "DsizeY";

    /// <summary>The size slider's range: a control is shown at half to two and a half times its default size.</summary>
    public const float ScaleMin = 0.5f, ScaleMax = 2.5f;
    /// <summary>How far from its anchor a control may be stored (the reference screen's size).</summary>
    public const float ReachX = 1280f, ReachY = 720f;

    /// <summary>
    /// The stored scale and place of a control as they may be used: false when none was saved or
    /// what the profile holds is not a number; a scale outside the slider's range and a place off
    /// the screen are brought back within them.
    /// </summary>
    public static bool TryStored(string control, out float scale, out Vector2 place)
    {
        scale = Prefs.GetFloat(Size(control));
        float x = Prefs.GetFloat(X(control)), y = Prefs.GetFloat(Y(control));
        place = Vector2.Zero;
        if (scale == 0f || !float.IsFinite(scale) || !float.IsFinite(x) || !float.IsFinite(y)) return false;
        scale = Math.Clamp(scale, ScaleMin, ScaleMax);
        place = new Vector2(Math.Clamp(x, -ReachX, ReachX), Math.Clamp(y, -ReachY, ReachY));
        return true;
    }
}

/// <summary>
/// One control's copy in the customisation panel: dragged to a new place, selected to be resized
/// with the panel's slider; saves its layout under its object's name.
/// </summary>
public class UI_Drag : Behaviour, IPointerDownHandler, IDragHandler, IInitializePotentialDragHandler
{
    public float DefaultSize_x = 100f, DefaultSize_y = 100f;
    public float DefaultPos_x, DefaultPos_y;
    /// <summary>The copy's image, yellow while selected.</summary>
    public Image? BtnImg;

    public RectTransform? tr;
    public UICustomizer? UI;
    public float CurrentPos_x, CurrentPos_y;
    public Vector2 NewPos;

    // Key texts are made once: the copy's name does not change.
    string keyX = "", keyY = "", keySize = "", keyDx = "", keyDy = "";

    public static readonly Color Selected = new(255, 200, 0, 255);

    public override void Start()
    {
        tr = GetComponent<RectTransform>();
        UI = GetComponentInParent<UICustomizer>();
        string n = GameObject.Name;
        keyX = ControlLayoutKeys.X(n); keyY = ControlLayoutKeys.Y(n); keySize = ControlLayoutKeys.Size(n);
        keyDx = ControlLayoutKeys.DefaultX(n); keyDy = ControlLayoutKeys.DefaultY(n);
        if (!ControlLayoutKeys.TryStored(n, out _, out _))
        {
            ResetBtn();
            SaveBtn();
        }
        ControlLayoutKeys.TryStored(n, out float scale, out var place);
        SetSize(scale);
        if (tr != null) tr.AnchoredPosition = place;
        Prefs.SetFloat(keyDx, DefaultSize_x);
        Prefs.SetFloat(keyDy, DefaultSize_y);
    }

    /// <summary>Width and height become the default ones times <paramref name="scale"/>.</summary>
    public void SetSize(float scale) => tr?.SetSize(new Vector2(DefaultSize_x * scale, DefaultSize_y * scale));

    /// <summary>Back to the default size and place (not stored until saved).</summary>
    public void ResetBtn()
    {
        SetSize(1f);
        if (tr != null) tr.AnchoredPosition = new Vector2(DefaultPos_x, DefaultPos_y);
    }

    /// <summary>Stores the copy's current size and place.</summary>
    public void SaveBtn()
    {
        if (tr == null) return;
        Prefs.SetFloat(keySize, DefaultSize_x != 0f ? tr.Width / DefaultSize_x : 1f);
        Prefs.SetFloat(keyX, tr.AnchoredPosition.X);
        Prefs.SetFloat(keyY, tr.AnchoredPosition.Y);
    }

    /// <summary>The copy's current scale of its default size.</summary>
    public float CurrentScale => tr != null && DefaultSize_x != 0f ? tr.Width / DefaultSize_x : 1f;

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnPointerDown(PointerEventData e)
    {
        try
        {
            if (UI == null) return;
            UI.SelectButton = this;
            UI.ScaleSlider?.SetValueWithoutNotify(CurrentScale);
            foreach (var img in UI.BtnImg) if (img != null) img.Color = Color.White;
            if (BtnImg != null) BtnImg.Color = Selected;
        }
        catch (Exception ex) { Log.Warn($"control copy {GameObject.Name}: selection failed: {ex.Message}"); }
    }

    public void OnDrag(PointerEventData e)
    {
        if (tr == null) return;
        tr.ScreenPosition += e.Delta;
    }

    public override void Update()
    {
        if (tr == null || !tr.IsLaidOut) return;
        // Keep the whole copy on the screen: push it back by however far its drawn box sticks out.
        Span<Vector2> c = stackalloc Vector2[4];
        tr.GetScreenCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        var rt = Runtime.Current;
        var screen = new Vector2(rt.ScreenWidth, rt.ScreenHeight);
        var shift = Vector2.Zero;
        if (max.X - min.X <= screen.X) shift.X = min.X < 0f ? -min.X : max.X > screen.X ? screen.X - max.X : 0f;
        if (max.Y - min.Y <= screen.Y) shift.Y = min.Y < 0f ? -min.Y : max.Y > screen.Y ? screen.Y - max.Y : 0f;
        var p = tr.ScreenPosition;
        CurrentPos_x = p.X; CurrentPos_y = p.Y;
        if (shift == Vector2.Zero) return;
        NewPos = p + shift;
        tr.ScreenPosition = NewPos;
    }
}

/// <summary>The customisation panel: its copies, the size slider, save and reset.</summary>
public class UICustomizer : Behaviour
{
    /// <summary>Scale of the selected copy; 2.5 reads as 100 %.</summary>
    public Slider? ScaleSlider;
    public Text? ScalePercent;
    public UI_Drag? SelectButton;
    public UI_Drag[] Buttons = Array.Empty<UI_Drag>();
    public Image[] BtnImg = Array.Empty<Image>();

    float shownValue = float.NaN;

    public override void Update()
    {
        if (ScaleSlider == null) return;
        float v = ScaleSlider.Value;
        if (ScalePercent != null && v != shownValue)
        {
            shownValue = v;
            ScalePercent.Content = (v / 2.5f * 100f).ToString("F2", CultureInfo.InvariantCulture) + " %";
        }
        if (SelectButton != null) SelectButton.SetSize(v);
    }

    /// <summary>Sets the slider.</summary>
    public void SetButtonDATA(float size) { if (ScaleSlider != null) ScaleSlider.Value = size; }

    /// <summary>Stores every copy's layout and applies it to the level controls.</summary>
    public void SaveData()
    {
        foreach (var b in Buttons) if (b != null) b.SaveBtn();
        ApplyUISettings.instance?.ApplyUICustomization();
    }

    /// <summary>Puts every copy back to its default (stored only when saved) and re-applies the stored layout.</summary>
    public void ResetData()
    {
        SelectButton = null;
        foreach (var b in Buttons) if (b != null) b.ResetBtn();
        ApplyUISettings.instance?.ApplyUICustomization();
    }
}

/// <summary>Lays the level's on-screen controls out as stored.</summary>
public class ApplyUISettings : Behaviour
{
    public static ApplyUISettings? instance;
    /// <summary>The real controls, each named like its copy in the customisation panel.</summary>
    public RectTransform[] tr = Array.Empty<RectTransform>();
    /// <summary>Names of controls to look up below this object at start and add to <see cref="tr"/>
    /// (controls that other parts of the HUD add after it is built).</summary>
    public string[] controlNames = Array.Empty<string>();

    public override void Awake() => instance = this;

    public override void Start()
    {
        if (controlNames.Length > 0)
        {
            var found = new List<RectTransform>(tr);
            foreach (var n in controlNames)
            {
                var r = FindBelow(Transform, n);
                if (r != null && !found.Contains(r)) found.Add(r);
            }
            tr = found.ToArray();
        }
        ApplyUICustomization();
    }

    static RectTransform? FindBelow(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.GameObject.Name == name && c.GameObject.GetComponent<RectTransform>() is { } r) return r;
            var deeper = FindBelow(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    public override void OnDestroy() { if (instance == this) instance = null; }

    public void ApplyUICustomization()
    {
        foreach (var r in tr)
        {
            if (r == null) continue;
            string n = r.GameObject.Name;
            // A control that was never laid out, or whose stored layout is not usable, keeps its
            // built-in place and size (rather than shrinking to nothing in the corner).
            if (!ControlLayoutKeys.TryStored(n, out float size, out var place)) continue;
            float w = Prefs.GetFloat(ControlLayoutKeys.DefaultX(n)), h = Prefs.GetFloat(ControlLayoutKeys.DefaultY(n));
            if (!(w > 0f && w <= ControlLayoutKeys.ReachX && h > 0f && h <= ControlLayoutKeys.ReachY)) continue;
            r.SetSize(new Vector2(w * size, h * size));
            r.AnchoredPosition = place;
        }
    }
}
