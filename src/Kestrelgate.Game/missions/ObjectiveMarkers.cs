using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Meta;

namespace Kestrelgate.Game.Missions;

/// <summary>A place the player must reach: entering it completes objective row <see cref="Objective_No"/> (0 to 2).</summary>
public class Objective_Collider : Behaviour
{
    public int Objective_No;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(Tags.Player)) return;
        var om = ObjectiveManager.Instance;
        if (om != null)
        {
            om.PlayOjective_Finish_Anim(Objective_No);
            if (Objective_No == 2) om.Lv_Objective_3 = true;
            else if (Objective_No == 1) om.Lv_Objective_2 = true;
        }
        Destroy(GameObject);
    }
}

/// <summary>Plays the completion marks of the objectives already done each time its objective list is shown again.</summary>
public class ObjectiveMarkReplay : Behaviour
{
    /// <summary>The list's three rows; when empty the objective manager's own rows are replayed.</summary>
    public Animator?[] Objective_Anim = Array.Empty<Animator?>();

    readonly Routine replay;
    ObjectiveManager? replayFor;

    public ObjectiveMarkReplay() =>
        replay = MakeRoutine(step => ObjectiveManager.ReplayWhenShown(replayFor, Objective_Anim.Length > 0 || replayFor == null ? Objective_Anim : replayFor.Objective_Anim, step));

    public override void OnEnable()
    {
        var om = ObjectiveManager.Instance;
        if (om == null || MenuManager.isTDM) return;
        replayFor = om;
        replay.Start();
    }
}

/// <summary>
/// The on-screen marker of the next target: the target projected to the screen, kept inside the
/// screen's edges (a target behind goes to the far side), with its distance in metres.
/// </summary>
public class MissionWaypoint : Behaviour
{
    public Image? img;
    public Transform[] target = Array.Empty<Transform>();
    public int targetIndex;
    public Text? meter;
    public Vector3 offset;

    int shownMetres = int.MinValue;

    /// <summary>Half size, in interface units, of the square around the screen's centre the crosshair needs clear.</summary>
    public const float CrosshairClearance = 48f;

    /// <summary>Moves a screen point that lies within <paramref name="radius"/> of the centre out to that distance,
    /// along its own direction from the centre (straight up when it is on the centre).</summary>
    public static Vector2 KeepOffCrosshair(Vector2 point, Vector2 centre, float radius)
    {
        var d = point - centre;
        float len = d.Length();
        if (len >= radius) return point;
        var dir = len > 1e-3f ? d / len : new Vector2(0f, -1f);
        return centre + dir * radius;
    }

    public override void Update()
    {
        if (img == null || targetIndex < 0 || targetIndex >= target.Length) return;
        var t = target[targetIndex];
        var cam = Camera.Main;
        if (t == null || cam == null) return;
        int sw = Screen.Width, sh = Screen.Height;
        var rt = img.RectTransform;
        Span<Vector2> corners = stackalloc Vector2[4];
        rt.GetScreenCorners(corners);
        float w = MathF.Abs(corners[2].X - corners[0].X) * 0.5f, h = MathF.Abs(corners[2].Y - corners[0].Y) * 0.5f;
        var p = cam.WorldToScreenPoint(t.Position + offset, sw, sh);
        float x = p.X, y = p.Y;
        if (Vector3.Dot(t.Position - Transform.Position, Transform.Forward) < 0f)
            x = x < sw / 2 ? sw - w : w;
        x = Math.Clamp(x, w, MathF.Max(w, sw - w));
        y = Math.Clamp(y, h, MathF.Max(h, sh - h));

        // Keep the marker and its distance text out of the crosshair's area: a target straight ahead
        // shows just above the crosshair, one near it is pushed out along its own direction.
        float top = corners[0].Y, bottom = corners[2].Y, left = corners[0].X, right = corners[2].X;
        if (meter != null)
        {
            meter.RectTransform.GetScreenCorners(corners);
            top = MathF.Min(top, corners[0].Y); bottom = MathF.Max(bottom, corners[2].Y);
            left = MathF.Min(left, corners[0].X); right = MathF.Max(right, corners[2].X);
        }
        var pivot = rt.ScreenPosition;
        float reach = MathF.Max(MathF.Max(pivot.X - left, right - pivot.X), MathF.Max(pivot.Y - top, bottom - pivot.Y));
        float pixelsPerUnit = rt.SizeDelta.X > 0f ? 2f * w / rt.SizeDelta.X : 1f;
        var placed = KeepOffCrosshair(new Vector2(x, y), new Vector2(sw * 0.5f, sh * 0.5f), (CrosshairClearance * pixelsPerUnit + reach) * 1.42f);
        rt.ScreenPosition = new Vector2(Math.Clamp(placed.X, w, MathF.Max(w, sw - w)), Math.Clamp(placed.Y, h, MathF.Max(h, sh - h)));

        if (meter != null)
        {
            int metres = (int)Vector3.Distance(t.Position, Transform.Position);
            if (metres != shownMetres)
            {
                shownMetres = metres;
                var c = new TextComposer(stackalloc char[16]);
                c.Append(metres);
                c.Append("m");
                meter.SetContent(c.Written);
            }
        }
    }
}

/// <summary>Hides the navigation indicator while the stage's intro plays and while the completion panel shows.</summary>
public class HideIndicator : Behaviour
{
    public GameObject? myIndicator;
    public GameObject? FinishPanal;
    public const string IndicatorName = "Indicator Panel";

    readonly Routine hideDuringIntro;

    public HideIndicator() => hideDuringIntro = MakeRoutine(HideDuringIntro);

    public override void OnEnable() => hideDuringIntro.Start();

    Wait HideDuringIntro(int step)
    {
        switch (step)
        {
            case 0: return Wait.Seconds(0.01f);
            case 1:
                myIndicator ??= GameObject.Find(IndicatorName);
                if (myIndicator != null) myIndicator.Transform.LocalScale = Vector3.Zero;
                return Wait.Seconds(IntroTime());
        }
        if (myIndicator != null) myIndicator.Transform.LocalScale = Vector3.One;
        return Wait.Done;
    }

    /// <summary>Seconds the selected stage's intro comic runs (0 when the chapter has none).</summary>
    static float IntroTime()
    {
        var comics = ComicManager.instance;
        if (comics == null) return 0f;
        int i = MenuManager.CheckStage - comics.stageSetVal;
        return i >= 0 && i < comics.WaitTime.Length ? comics.WaitTime[i] : 0f;
    }

    public override void Update()
    {
        if (Scenes.Active.Name == "MME") return;
        if (FinishPanal == null && GameManager.instance != null) FinishPanal = GameManager.instance.CompletePanel;
        if (myIndicator == null) myIndicator = GameObject.Find(IndicatorName);
        if (FinishPanal != null && myIndicator != null && FinishPanal.ActiveInHierarchy && myIndicator.ActiveInHierarchy)
            myIndicator.Transform.LocalScale = Vector3.Zero;
    }
}
