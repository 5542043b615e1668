/*
 * Assembles a demonstration scene in one call: BuildStage sets up camera, light and floor, then
 * Build lays out the interface on a canvas, adds the animated figure and connects the moving
 * parts. Widgets come first and are kept in locals, because the behaviours that drive them take
 * references to them. Interface positions are canvas units, mostly measured from the parent's top
 * left corner with Y growing downwards, so a child's numbers are relative to its panel. Ticker and
 * the cached Tweens controllers supply motion for the bottom strip.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Engine.UI;
using static Kestrelgate.Game.Content.UiKit;

namespace Kestrelgate.Game.Content.GalleryUi;

/// <summary>
/// Development scene "ui-gallery": every interface widget (buttons in each look, slider, toggles,
/// fills of every kind, texts, canvas-group fading, panels shown and hidden, stock sprites, tweens,
/// a turning damage indicator, a world-space health bar) and a jointed figure cycling its animator
/// states, with its sounds. For checking the interface, animation and audio layers by eye.
/// </summary>
public static class GalleryUiScene
{
    /// <summary>A camera where the figure stands in the middle gap of the panels, a sun and a floor.</summary>
    static void BuildStage()
    {
        RenderSettings.AmbientLight = new Color(96, 100, 116);
        var eye = new GameObject("Main Camera") { Tag = Tags.MainCamera };
        // Height 0.9 is about half the figure's height, so the figure stands near the middle of
        // the view. The camera keeps its default rotation and looks along +Z towards the origin,
        // where Build puts the figure.
        eye.Transform.Position = new Vector3(0f, 0.9f, -5.4f);
        var cam = eye.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(34, 40, 54);
        eye.AddComponent<AudioListener>();
        var sun = new GameObject("Sun");
        sun.Transform.LocalRotation = MathUtil.Euler(45f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 0.9f;
        ModelBuilder.Solid("Floor", Primitives.Plane, new Material("Floor", new Color(70, 76, 88)), Vector3.Zero, new Vector3(8f, 1f, 8f), isStatic: true);
    }

    public static void Build(Scene scene)
    {
        var rig = new GameObject("Gallery");
        BuildStage();
        var music = rig.AddComponent<AudioSource>();
        music.Clip = SoundLibrary.MusicBackground;
        music.Loop = true;
        music.Volume = 0.35f;
        var uiAudio = new GameObject("UI Audio").AddComponent<AudioSource>();
        uiAudio.PlayOnAwake = false;

        var canvas = new GameObject("Canvas") { Layer = Layers.UI }.AddComponent<Canvas>();
        var root = canvas.Transform;

        // ---- title -------------------------------------------------------------------------------------
        Box("Top Bar", root, 0f, 0f, 1280f, 46f, new Color(16, 20, 30, 235));
        Label("Title", root, 20f, 6f, 600f, 34f, "KESTRELGATE  interface gallery", 26f, TextAnchor.MiddleLeft, Accent);
        var audioText = Label("Audio State", root, 640f, 6f, 620f, 34f, "", 15f, TextAnchor.MiddleRight, Dim);

        // ---- left column: controls ------------------------------------------------------------------------
        var left = Panel("Controls", root, 16f, 58f, 404f, 452f).Transform;
        Heading(left, 16f, 10f, 372f, "Buttons");
        // A null preview leaves the button to react to the pointer, while a set one pins that look
        // for inspection. Disabled needs no preview because Interactable = false brings it about.
        var looks = new (string caption, SelectionState? preview, bool interactable)[]
        {
            ("Normal", null, true), ("Hover", SelectionState.Highlighted, true), ("Pressed", SelectionState.Pressed, true), ("Disabled", null, false),
        };
        for (int i = 0; i < looks.Length; i++)
        {
            var b = Button("Look " + looks[i].caption, left, 16f + i * 94f, 44f, 86f, 38f, looks[i].caption, new Color(70, 110, 190, 255));
            b.PreviewState = looks[i].preview;
            b.Interactable = looks[i].interactable;
            b.Colors = new ColorBlock(Color.White, new Color(255, 235, 190, 255), new Color(150, 150, 150, 255), new Color(110, 110, 120, 140));
        }
        var live = Button("Click Me", left, 16f, 92f, 180f, 42f, "Click me", new Color(200, 80, 60, 255));
        var clickText = Label("Click Count", left, 208f, 92f, 180f, 42f, "Clicked 0 times", 17f);

        Heading(left, 16f, 146f, 372f, "Slider");
        var sens = Slider("Sensitivity", left, 16f, 190f, 260f, 0.5f, 10f, 1.7f);
        // The caption shows ten times the slider's value, so the start value 1.7 reads 17.0. It is
        // written out here because no change event has come yet; keep it in step with the slider's
        // start value.
        var sensText = Label("Sensitivity Value", left, 288f, 180f, 110f, 34f, "Sensitivity 17.0", 15f);
        var autoSlider = Slider("Auto Slider", left, 16f, 226f, 260f, 0f, 1f, 0.5f);
        // An Oscillator added at the end of Build moves this slider, so the pointer is kept from
        // pulling against it.
        autoSlider.Interactable = false;
        Label("Auto Slider Caption", left, 288f, 216f, 110f, 34f, "moves itself", 15f, TextAnchor.MiddleLeft, Dim);

        Heading(left, 16f, 262f, 372f, "Toggles");
        var auto = Toggle("Auto Fire", left, 16f, 298f, "Auto fire", true);
        var sound = Toggle("Sound", left, 200f, 298f, "Sound", true);
        // Must agree with the starting values of the two toggles above, both true.
        var toggleText = Label("Toggle State", left, 16f, 330f, 372f, 24f, "Auto fire on, sound on", 15f, TextAnchor.MiddleLeft, Dim);
        var quality = new GameObject("Quality Group").AddComponent<ToggleGroup>();
        string[] levels = { "High", "Medium", "Low" };
        for (int i = 0; i < levels.Length; i++)
        {
            // Only index 1, Medium, starts on, so the group has exactly one member on once the
            // three toggles have joined it.
            var q = Toggle("Quality " + levels[i], left, 16f + i * 124f, 362f, levels[i], i == 1);
            q.Group = quality;
        }
        Label("Quality Caption", left, 16f, 396f, 372f, 40f, "One of three (toggle group). Every widget here takes the mouse and touch.", 14f, TextAnchor.UpperLeft, Dim);

        // ---- centre: the figure's captions, world bar ------------------------------------------------------
        var stateText = Label("Figure State", root, 440f, 60f, 400f, 24f, "Base layer: Idle", 18f, TextAnchor.MiddleCenter);
        var layerText = Label("Figure Layer", root, 440f, 84f, 400f, 22f, "UpperLayer", 15f, TextAnchor.MiddleCenter, Dim);
        stateText.GameObject.AddComponent<Shadow>();

        // ---- right column: fills and sprites ------------------------------------------------------------------
        var right = Panel("Fills", root, 860f, 58f, 404f, 452f).Transform;
        Heading(right, 16f, 10f, 372f, "Fill amount");
        // Each gauge is a back and a fill with the same rectangle. The back is added first so that
        // the fill draws over it and the emptied part stays visible; change both rectangles
        // together.
        Box("Health Back", right, 16f, 46f, 250f, 18f, new Color(50, 20, 20, 255));
        // The origin is passed as an int because its meaning depends on the fill method: the enum
        // cast here must belong to the method beside it, such as Origin360 with Radial360.
        var health = Filled("Health Bar", right, 16f, 46f, 250f, 18f, new Color(60, 200, 70, 255), null, FillMethod.Horizontal, (int)OriginHorizontal.Left);
        Osc(health, 5f);
        Label("Health Caption", right, 276f, 42f, 120f, 26f, "horizontal", 14f, TextAnchor.MiddleLeft, Dim);
        Box("Ammo Back", right, 16f, 76f, 250f, 18f, new Color(40, 40, 60, 255));
        var ammo = Filled("Ammo Bar", right, 16f, 76f, 250f, 18f, new Color(90, 160, 255, 255), null, FillMethod.Horizontal, (int)OriginHorizontal.Right);
        Osc(ammo, 3f, 0.3f);
        Label("Ammo Caption", right, 276f, 72f, 120f, 26f, "from the right", 14f, TextAnchor.MiddleLeft, Dim);
        Box("Vertical Back", right, 16f, 108f, 22f, 110f, new Color(40, 40, 60, 255));
        Osc(Filled("Vertical Bar", right, 16f, 108f, 22f, 110f, Accent, null, FillMethod.Vertical, (int)OriginVertical.Bottom), 4f, 0.6f);
        Box("Ring Back", right, 56f, 108f, 110f, 110f, new Color(255, 255, 255, 40), Sprites.Ring);
        Osc(Filled("Countdown Ring", right, 56f, 108f, 110f, 110f, new Color(255, 90, 80, 255), Sprites.Ring, FillMethod.Radial360, (int)Origin360.Top), 6f);
        Box("Pie Back", right, 180f, 108f, 110f, 110f, new Color(255, 255, 255, 40), Sprites.Circle);
        Osc(Filled("Pie", right, 180f, 108f, 110f, 110f, new Color(120, 220, 160, 255), Sprites.Circle, FillMethod.Radial360, (int)Origin360.Bottom), 5f, 0.4f);
        Box("Half Back", right, 300f, 128f, 88f, 44f, new Color(255, 255, 255, 40));
        Osc(Filled("Half Gauge", right, 300f, 128f, 88f, 44f, new Color(200, 120, 255, 255), null, FillMethod.Radial180, (int)Origin180.Bottom), 4f, 0.2f);
        Box("Quarter Back", right, 320f, 180f, 48f, 48f, new Color(255, 255, 255, 40));
        Osc(Filled("Quarter", right, 320f, 180f, 48f, 48f, new Color(255, 200, 0, 255), null, FillMethod.Radial90, (int)Origin90.BottomLeft), 3f, 0.7f);
        Label("Radial Caption", right, 16f, 222f, 372f, 22f, "vertical, radial 360 (ring and pie), radial 180, radial 90", 14f, TextAnchor.MiddleLeft, Dim);

        Heading(right, 16f, 252f, 372f, "Procedural sprites");
        var sprites = new[] { Sprites.Circle, Sprites.Ring, Sprites.RoundedRect, Sprites.RoundedFrame, Sprites.Knob, Sprites.Check,
            Sprites.Cross, Sprites.Arrow, Sprites.Chevron, Sprites.SoftCircle, Sprites.Vignette, Sprites.VerticalGradient };
        var tints = new[] { new Color(255, 120, 90, 255), new Color(110, 200, 255, 255), new Color(170, 230, 120, 255), Accent };
        for (int i = 0; i < sprites.Length; i++)
        {
            // Six per row with a step of 62: i = 7 gives column 1, row 1, at x 78 and y 352.
            // Twelve sprites fill two rows, ending at y 406 above the caption at 418; a third row
            // would run over it.
            int col = i % 6, row = i / 6;
            var img = Box("Sprite " + sprites[i].Name, right, 16f + col * 62f, 290f + row * 62f, 54f, 54f, tints[i % tints.Length], sprites[i]);
            img.PreserveAspect = true;
        }
        Label("Sprite Caption", right, 16f, 418f, 372f, 24f, "made in code at first use, tinted per image", 14f, TextAnchor.MiddleLeft, Dim);

        // ---- bottom strip: texts, fading, show and hide, tweens --------------------------------------------------
        var bottom = Panel("Bottom", root, 16f, 522f, 1248f, 184f).Transform;
        Heading(bottom, 16f, 8f, 380f, "Text");
        Label("Size 14", bottom, 16f, 40f, 380f, 20f, "Size 14: the quick brown fox jumps", 14f);
        Label("Size 20", bottom, 16f, 60f, 380f, 26f, "Size 20: HEALTH 100  AMMO 30/120", 20f);
        var big = Label("Size 30", bottom, 16f, 86f, 380f, 36f, "Size 30 shadow", 30f, TextAnchor.MiddleLeft, Accent);
        big.GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(3f, 3f);
        string[] aligns = { "left", "centre", "right" };
        for (int i = 0; i < 3; i++)
        {
            Box("Align Box " + i, bottom, 16f + i * 128f, 128f, 120f, 44f, new Color(255, 255, 255, 25));
            // The text box is inset by 4 at the left and right of its 120 wide backing. The three
            // anchors run from corner to corner, so horizontal and vertical alignment are both
            // exercised.
            Label("Align " + aligns[i], bottom, 20f + i * 128f, 128f, 112f, 44f, aligns[i], 16f,
                i == 0 ? TextAnchor.UpperLeft : i == 1 ? TextAnchor.MiddleCenter : TextAnchor.LowerRight);
        }
        Heading(bottom, 420f, 8f, 390f, "Wrapping, fading, show / hide");
        Label("Wrapped", bottom, 420f, 40f, 230f, 74f, "Long lines break at spaces to fit the box they are in, and only when the words change.", 14f, TextAnchor.UpperLeft);
        var fade = Box("Faded Panel", bottom, 664f, 40f, 146f, 74f, new Color(70, 110, 190, 255), Sprites.RoundedRect, sliced: true);
        // A group's alpha applies to the object and its children, so the caption fades together
        // with the panel.
        var group = fade.GameObject.AddComponent<CanvasGroup>();
        Label("Fade Caption", fade.Transform, 0f, 0f, 146f, 74f, "canvas group\nalpha", 15f, TextAnchor.MiddleCenter);
        rig.AddComponent<Oscillator>().Group = group;
        var blinkPanel = Box("Blinking Panel", bottom, 420f, 124f, 120f, 48f, new Color(200, 80, 60, 255), Sprites.RoundedRect, sliced: true);
        Label("Blink Caption", blinkPanel.Transform, 0f, 0f, 120f, 48f, "panel", 16f, TextAnchor.MiddleCenter);
        var blinkStatus = Label("Blink Status", bottom, 550f, 124f, 260f, 48f, "", 14f, TextAnchor.MiddleLeft, Dim);
        // Sits on the rig, outside the object it is given to show and hide, so that it is not
        // switched off along with the panel.
        var blinker = rig.AddComponent<PanelBlinker>();
        blinker.Panel = blinkPanel.GameObject;
        blinker.Status = blinkStatus;

        Heading(bottom, 836f, 8f, 396f, "Tweens and indicators");
        var zoom = Box("Zoom Panel", bottom, 846f, 46f, 120f, 60f, new Color(90, 160, 120, 255), Sprites.RoundedRect, sliced: true);
        // A centred pivot makes the scale tween shrink the panel towards its middle. It also
        // changes which point AnchoredPosition places, so the next line sets the position again to
        // the box's centre: 846 + 60 = 906 and 46 + 30 = 76.
        zoom.RectTransform.Pivot = new Vector2(0.5f);
        zoom.RectTransform.AnchoredPosition = new Vector2(906f, 76f);
        Label("Zoom Caption", zoom.Transform, 0f, 0f, 120f, 60f, "zoomout", 16f, TextAnchor.MiddleCenter);
        var zoomAnim = zoom.GameObject.AddComponent<Animator>();
        zoomAnim.Controller = Tweens.ZoomOut;
        var mark = Box("Complete Mark", bottom, 1004f, 50f, 52f, 52f, new Color(120, 230, 120, 255), Sprites.Check);
        mark.RectTransform.Pivot = new Vector2(0.5f);
        mark.RectTransform.AnchoredPosition = new Vector2(1030f, 76f);
        // Holds the alpha that the Complete clip's alpha curve fades; keep it on the same object
        // as the Animator.
        mark.GameObject.AddComponent<CanvasGroup>();
        mark.GameObject.AddComponent<Animator>().Controller = Tweens.Complete;
        Label("Mark Caption", bottom, 980f, 106f, 100f, 20f, "Complete", 14f, TextAnchor.MiddleCenter, Dim);
        // A rectangle of no size at the centre of the ring: 1120 + 40 = 1160 and 40 + 40 = 80.
        // Spin goes on this pivot and not on the arrow, so the arrow circles the ring instead of
        // turning on the spot.
        var indicatorPivot = Rect("Damage Indicator", bottom, 1160f, 80f, 0f, 0f);
        indicatorPivot.Pivot = new Vector2(0.5f);
        var arrow = Box("Arrow", indicatorPivot.Transform, 0f, 0f, 26f, 34f, new Color(255, 60, 50, 230), Sprites.Arrow);
        arrow.RectTransform.Place(new Vector2(0.5f), new Vector2(0f, -44f), new Vector2(26f, 34f));
        arrow.RectTransform.Pivot = new Vector2(0.5f);
        Box("Indicator Ring", bottom, 1120f, 40f, 80f, 80f, new Color(255, 255, 255, 50), Sprites.Ring);
        indicatorPivot.GameObject.AddComponent<Spin>();
        Label("Indicator Caption", bottom, 1100f, 132f, 120f, 20f, "damage direction", 14f, TextAnchor.MiddleCenter, Dim);
        var clip = Rect("Scroller Mask", bottom, 836f, 140f, 240f, 30f);
        clip.GameObject.AddComponent<RectMask2D>();
        Box("Scroller Back", clip.Transform, 0f, 0f, 240f, 30f, new Color(255, 255, 255, 25));
        var ticker = Label("Ticker", clip.Transform, 0f, 0f, 700f, 30f, "masked strip: text sliding under a RectMask2D, cut at the edges", 15f);
        // Keeps the text on one line, so that there is a strip wider than the mask to slide.
        ticker.Wrap = false;
        rig.AddComponent<Ticker>().Target = ticker.RectTransform;

        // ---- the figure and its world-space bar -------------------------------------------------------------------
        var figure = GalleryFigure.Build(new Vector3(0f, 0f, 0f), 125f);   // three-quarter view: the stride shows
        var look = new GameObject("Look Target");
        var lookAt = figure.AddComponent<GalleryLookAt>();
        lookAt.Target = look.Transform;
        var feet = figure.AddComponent<AudioSource>();
        feet.PlayOnAwake = false;
        feet.SpatialBlend = 1f;
        var events = figure.AddComponent<FigureEvents>();
        events.Feet = feet;
        // One source serves the footsteps, the gun and the director's Voice, so a setting changed
        // for one of them changes all three.
        events.Gun = feet;
        var barAnchor = new GameObject("Health Bar Anchor") { Layer = Layers.UI };
        barAnchor.Transform.SetParent(figure.Transform, false);
        // The top of the skull is at about 1.78 + 0.08 + 0.135 = 2.0, so a height of 2.2 clears
        // it. As a child of the figure the bar moves and turns with it.
        barAnchor.Transform.LocalPosition = new Vector3(0f, 2.2f, 0f);
        var worldCanvas = barAnchor.AddComponent<Canvas>();
        worldCanvas.RenderMode = CanvasRenderMode.WorldSpace;
        worldCanvas.ReferenceResolution = new Vector2(100f, 12f);
        // World units per canvas unit: the 100 by 12 canvas becomes 0.8 by 0.096 in the scene.
        worldCanvas.WorldScale = 0.008f;
        Box("Bar Back", worldCanvas.Transform, 0f, 0f, 100f, 12f, new Color(20, 20, 20, 200));
        var worldFill = Filled("Bar Fill", worldCanvas.Transform, 1f, 1f, 98f, 10f, new Color(230, 60, 50, 255), null, FillMethod.Horizontal, 0);

        var director = rig.AddComponent<GalleryDirector>();
        director.Figure = figure.GetComponent<Animator>()!;
        director.StateText = stateText;
        director.LayerText = layerText;
        // This is the bar over the figure's head, not the Health Bar in the right panel, which has
        // its own Oscillator.
        director.HealthFill = worldFill;
        director.Voice = feet;

        // ---- wiring ----------------------------------------------------------------------------------------------
        var logic = rig.AddComponent<GalleryPanelLogic>();
        // The references are set before the listeners below are added, so a handler finds its
        // labels and widgets in place.
        logic.ClickText = clickText;
        logic.SliderText = sensText;
        logic.ToggleText = toggleText;
        logic.AudioText = audioText;
        logic.Sensitivity = sens;
        logic.AutoFire = auto;
        logic.Sound = sound;
        logic.Ui = uiAudio;
        logic.Music = music;
        live.OnClick.AddListener(logic.Clicked);
        sens.OnValueChanged.AddListener(logic.SensitivityChanged);
        // Both toggles call the same handler because one label reports the two of them; the
        // quality toggles have no listener.
        auto.OnValueChanged.AddListener(logic.TogglesChanged);
        sound.OnValueChanged.AddListener(logic.TogglesChanged);
        var mover = rig.AddComponent<Oscillator>();
        mover.Slider = autoSlider;
        mover.Period = 3f;

        // Puts the Oscillator on the image's own object, so each gauge keeps its own period and
        // phase. Differing values stop the gauges from moving in step.
        void Osc(Image img, float period, float phase = 0f)
        {
            var o = img.GameObject.AddComponent<Oscillator>();
            o.Fill = img;
            o.Period = period;
            o.Phase = phase;
        }
    }
}

/// <summary>Slides a strip to and fro inside its mask.</summary>
public sealed class Ticker : Behaviour
{
    /// <summary>
    /// Has to be set before the first Update, which uses it without a check; Build assigns it as
    /// soon as the component is added.
    /// </summary>
    public RectTransform Target = null!;
    /// <summary>
    /// x runs from 0 (cosine 1) to -230 (cosine -1) and back in 2 * pi / 0.6, about 10.5 s. At the
    /// far end the 700 wide strip still reaches 470, so it covers the 240 wide mask throughout; a
    /// strip narrower than 470 would leave a gap.
    /// </summary>
    public override void Update() => Target.AnchoredPosition = new Vector2(-115f + 115f * MathF.Cos(Time.Now * 0.6f), 0f);
}

/// <summary>Interface tweens of the gallery, as animator controllers with one looping state each.</summary>
internal static class Tweens
{
    /// <summary>
    /// Each controller is built on first use and then shared. The loops restart without a visible
    /// jump: ZoomOut begins and ends at full scale, while Complete drops from scale 1 to 0.2 at the
    /// moment its alpha is 0. Keep the first and last keys matched in this way when changing the
    /// timing.
    /// </summary>
    static AnimatorController? zoomOut, complete;

    /// <summary>A panel shrinking away and coming back ("zoomout").</summary>
    public static AnimatorController ZoomOut => zoomOut ??= AnimatorController.Simple("ZoomOut",
        new AnimationClip("zoomout", 2f, loop: true).AddCurve("", ChannelKind.Scale, CurveInterpolation.Smooth,
            new Keyframe(0f, Vector3.One), new Keyframe(0.6f, new Vector3(0.55f, 0.55f, 1f)), new Keyframe(1.2f, Vector3.One), new Keyframe(2f, Vector3.One)));

    /// <summary>A completion mark popping in and fading ("Complete").</summary>
    public static AnimatorController Complete => complete ??= AnimatorController.Simple("Complete",
        new AnimationClip("Complete", 2.2f, loop: true)
            .AddCurve("", ChannelKind.Scale, CurveInterpolation.Smooth,
                new Keyframe(0f, new Vector3(0.2f, 0.2f, 1f)), new Keyframe(0.25f, new Vector3(1.3f, 1.3f, 1f)), new Keyframe(0.45f, Vector3.One), new Keyframe(2.2f, Vector3.One))
            .AddCurve("", ChannelKind.Float, "alpha", CurveInterpolation.Linear,
                new Keyframe(0f, 0f), new Keyframe(0.15f, 1f), new Keyframe(1.7f, 1f), new Keyframe(2.2f, 0f)));
}
