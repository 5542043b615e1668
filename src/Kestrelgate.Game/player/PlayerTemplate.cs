/*
 * Builds the player as a tree of game objects, with the props and sounds it needs.
 * FirstPersonPlayer.Build creates the controller, cameras, hand models, audio sources and
 * behaviours, then stores references to them in the fields of PlayerMovement, PlayerHealth and
 * ShowDeathCam. It calls Hud.Build last, because the HUD fills in more fields on those same
 * components and hooks its buttons to their methods. Ui supplies the interface pieces for the HUD
 * and for the damage indicator in PlayerProps. The arrow sprite, the gun and skin materials and
 * the clips in PlayerSounds are made on first use and then shared.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Engine.UI;

namespace Kestrelgate.Game.Players;

/// <summary>
/// The first-person player, built in code: a capsule controller with ground and roof probe points,
/// the camera rig with its two state machines, the hands of the scripted actions, the sounds, and
/// the HUD with the health bar, warnings, effects and the on-screen touch controls. Every control is
/// a named interface object, so the control layout can be applied to it by name.
/// </summary>
public static class FirstPersonPlayer
{
    /// <summary>
    /// The prefab takes Build as its builder. Spawn lifts the copy by half the standing height plus
    /// 0.02, because the root sits at the capsule's centre and not at the feet.
    /// </summary>
    public static readonly Prefab Template = new("Player", Build);

    /// <summary>Control names on the HUD (the layout editor lays them out by these names).</summary>
    public const string JoystickName = "Joystick", LookAreaName = "LookArea", JumpName = "JumpBtn", CrouchName = "CrouchBtn",
        RunName = "RunBtn", FireName = "FireBtn", AimName = "AimBtn", ReloadName = "ReloadBtn", GrenadeName = "GrenadeBtn",
        Weapon1Name = "Weapon1Btn", Weapon2Name = "Weapon2Btn", MediKitName = "MediKitBtn", PillsName = "PillsBtn",
        PauseName = "PauseBtn", WallBombName = "WallBombBtn", KnifeName = "KnifeBtn";

    /// <summary>Capsule radius of the controller.</summary>
    public const float Radius = 0.6f;
    /// <summary>Eye height above the capsule's centre.</summary>
    public const float EyeHeight = 1.5f;

    /// <summary>Places a copy of the player with its feet at <paramref name="feet"/>, facing <paramref name="yaw"/> degrees.</summary>
    public static GameObject Spawn(Vector3 feet, float yaw = 0f)
        => EngineObject.Instantiate(Template, feet + new Vector3(0f, PlayerMovement.StandingHeight * 0.5f + 0.02f, 0f), MathUtil.Euler(0f, yaw, 0f));

    static readonly Color ButtonColor = new(20, 24, 32, 150);
    /// <summary>
    /// Default colour of text made by Ui.Label, on buttons and elsewhere. A caller wanting another
    /// colour sets it after the label is returned.
    /// </summary>
    static readonly Color ButtonText = new(235, 238, 244, 255);

    /// <summary>
    /// Fills the empty root in dependency order: objects first, then the behaviours, then the
    /// references between them, then the HUD. A new part has to exist before the wiring block near
    /// the end can hand it over.
    /// </summary>
    static void Build(GameObject root)
    {
        root.Tag = Tags.Player;
        root.Layer = Layers.Player;

        var cc = root.AddComponent<CharacterController>();
        cc.Height = PlayerMovement.StandingHeight;
        cc.Radius = Radius;
        cc.StepOffset = 0.5f;
        // Layer constants are bit indexes, so each is shifted into a mask before it is removed.
        // Without these exclusions the capsule could collide with objects on its own layer, the
        // interface or the held models.
        cc.CollisionMask = Layers.Everything & ~(1 << Layers.Player) & ~(1 << Layers.UI) & ~(1 << Layers.Weapon);

        // Both probes are placed from the capsule's centre, half the standing height down and up.
        // They use the same constant as the controller's height, so a change to StandingHeight
        // moves all three together here.
        var ground = ModelBuilder.Pivot(root.Transform, "GroundCheck", new Vector3(0f, -PlayerMovement.StandingHeight * 0.5f, 0f));
        var roof = ModelBuilder.Pivot(root.Transform, "RoofCheck", new Vector3(0f, PlayerMovement.StandingHeight * 0.5f, 0f));

        // ---- camera rig: FPS (pitch, bob state machine) → Bob (run state machine) → Sway → Main Camera
        var fps = ModelBuilder.Pivot(root.Transform, "FPS", new Vector3(0f, EyeHeight, 0f));
        var look = fps.AddComponent<CameraLook>();
        var fade = fps.AddComponent<ScreenFade>();
        fade.FadeOutDuration = 0.6f;
        var fpsCamAnimator = fps.AddComponent<Animator>();
        fpsCamAnimator.Controller = RigControllers.CameraRig;
        // The second Animator gets a pivot of its own under FPS, so the run motion adds to the
        // pitch and bob of the parent. Two state machines posing one transform would overwrite
        // each other.
        var bob = ModelBuilder.Pivot(fps.Transform, "Bob", Vector3.Zero);
        var fpsCam = bob.AddComponent<Animator>();
        fpsCam.Controller = RigControllers.RunSway;
        var sway = ModelBuilder.Pivot(bob.Transform, "Sway", Vector3.Zero);
        var camGo = ModelBuilder.Pivot(sway.Transform, "Main Camera", Vector3.Zero);
        camGo.Tag = Tags.MainCamera;
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 62f;
        cam.NearClipPlane = 0.05f;
        cam.FarClipPlane = 600f;
        // This mask and the weapon camera's mask are exact opposites: a layer is drawn by one or
        // the other, so held models do not appear twice.
        cam.CullingMask = Layers.Everything & ~(1 << Layers.Weapon);
        camGo.AddComponent<AudioListener>();
        var blur = camGo.AddComponent<RadialBlur>();
        // The blur starts switched off and is handed to PlayerMovement as RB further down.
        blur.Enabled = false;
        var weaponCamGo = ModelBuilder.Pivot(camGo.Transform, "Weapon Camera", Vector3.Zero);
        var weaponCam = weaponCamGo.AddComponent<Camera>();
        weaponCam.FieldOfView = 55f;
        weaponCam.NearClipPlane = 0.02f;
        weaponCam.Depth = 1f;
        // Clearing depth but not colour keeps the world picture and lets the held models draw over
        // it, even where a nearby wall would otherwise cut into them. The higher Depth puts this
        // camera after the main one.
        weaponCam.ClearFlags = CameraClearFlags.DepthOnly;
        weaponCam.CullingMask = 1 << Layers.Weapon;

        // Held weapons and the hands of the scripted actions, drawn by the weapon camera.
        var weapons = ModelBuilder.Pivot(camGo.Transform, "WeaponsManager", new Vector3(0.2f, -0.2f, 0.42f));
        // The scale applies to whatever hangs under the holder, so the rifle's 0.34 long receiver
        // comes out 0.272 long. The hands hang from the camera instead and keep their full size.
        weapons.Transform.LocalScale = new Vector3(0.8f);
        Models.Rifle(weapons.Transform);
        var pills = Models.Hand(camGo.Transform, "PillsHand", new Vector3(0.05f, -0.25f, 0.45f), new Color(235, 235, 240));
        var drawer = Models.Hand(camGo.Transform, "DrawerHandsAnim", new Vector3(0f, -0.35f, 0.55f), new Color(200, 170, 60));
        var stealth = Models.Hand(camGo.Transform, "StealthHand", new Vector3(0.15f, -0.2f, 0.5f), new Color(90, 90, 95));
        var stickyHand = Models.Hand(camGo.Transform, "stickybombHand", new Vector3(0.1f, -0.25f, 0.5f), new Color(60, 60, 60));
        // The layer is set after the models are built because the call walks down the existing
        // children. A part added later would need the Weapon layer set again, or the main camera
        // would draw it in place of the weapon camera.
        foreach (var h in new[] { pills, drawer, stealth, stickyHand }) ModelBuilder.SetLayerRecursively(h, Layers.Weapon);
        ModelBuilder.SetLayerRecursively(weapons, Layers.Weapon);

        // One-shot splash: the emission rate is zero, so the particles come from the burst of 14.
        // It does not play on awake and is passed to PlayerHealth as HitBlood. Local space keeps
        // the drops moving with the view.
        var blood = ModelBuilder.Pivot(camGo.Transform, "HitBlood", new Vector3(0f, 0f, 0.6f)).AddComponent<ParticleEmitter>();
        blood.Loop = false;
        blood.PlayOnAwake = false;
        blood.Duration = 0.1f;
        blood.BurstCount = 14;
        blood.EmissionRate = 0f;
        blood.StartLifetime = 0.5f;
        blood.StartSpeed = 0.6f;
        blood.SpeedVariance = 0.4f;
        blood.StartSize = 0.05f;
        blood.SizeVariance = 0.03f;
        blood.GravityModifier = 0.3f;
        blood.StartColor = new Color(150, 10, 10);
        blood.EndColor = Color.FromFloats(0.4f, 0f, 0f, 0f);
        blood.ShapeAngle = 70f;
        blood.WorldSpace = false;

        // The two outside cameras start inactive and have depths 2 and 3, above the weapon
        // camera's 1. Once activated they draw over the first-person view, and the death camera
        // comes out on top if both are on.
        var stickyCamGo = ModelBuilder.Pivot(root.Transform, "StickyBombCam", new Vector3(0.8f, 2.2f, -2.2f), new Vector3(20f, -15f, 0f));
        var stickyCam = stickyCamGo.AddComponent<Camera>();
        stickyCam.Depth = 2f;
        stickyCamGo.SetActive(false);
        var deathCamGo = ModelBuilder.Pivot(root.Transform, "DeathCam", new Vector3(0f, 9f, -7f), new Vector3(50f, 0f, 0f));
        var deathCam = deathCamGo.AddComponent<Camera>();
        deathCam.Depth = 3f;
        deathCamGo.SetActive(false);

        // The shake sits on an inactive object of its own, so PlayerMovement receives the object
        // as EarthQuick_OBJ and not the CameraShake component.
        var quake = ModelBuilder.Pivot(root.Transform, "EarthQuick_OBJ", Vector3.Zero);
        var shake = quake.AddComponent<CameraShake>();
        shake.Duration = 1.5f;
        shake.Amplitude = 0.08f;
        quake.SetActive(false);

        // ---- sounds
        var walk = root.AddComponent<AudioSource>();
        // The walk and jump sources get no clip here. PlayerMovement receives the clips
        // separately, and having two sources lets a jump or landing sound without replacing the
        // looping steps.
        walk.PlayOnAwake = false;
        walk.Loop = true;
        var jumpSrc = root.AddComponent<AudioSource>();
        jumpSrc.PlayOnAwake = false;
        var pain = ModelBuilder.Pivot(root.Transform, "Pain", Vector3.Zero).AddComponent<AudioSource>();
        pain.Clip = SoundLibrary.Pain[0];
        pain.PlayOnAwake = false;
        var sigh = ModelBuilder.Pivot(root.Transform, "Sigh", Vector3.Zero).AddComponent<AudioSource>();
        sigh.Clip = PlayerSounds.Sigh;
        sigh.PlayOnAwake = false;
        // Breathing is passed on as a whole object that starts inactive, unlike Pain and Sigh,
        // which are passed as audio sources. The source therefore needs its own object: on the
        // root, switching it off would switch off the player.
        var breath = ModelBuilder.Pivot(root.Transform, "BreathSound", Vector3.Zero);
        var breathSrc = breath.AddComponent<AudioSource>();
        breathSrc.Clip = SoundLibrary.Breathing;
        breathSrc.Loop = true;
        breathSrc.Volume = 0.8f;
        breath.SetActive(false);

        // ---- behaviours
        var rotate = root.AddComponent<playerrotate>();
        var pm = root.AddComponent<PlayerMovement>();
        var health = root.AddComponent<PlayerHealth>();
        var deathHolder = root.AddComponent<ShowDeathCam>();
        var desktop = root.AddComponent<DesktopControls>();

        // These fields are set by hand, and several share a type, so a swapped pair still
        // compiles. Check each against the object it names when changing the tree.
        pm.myController = cc;
        pm.GroundCheck = ground.Transform;
        pm.RoofCheck = roof.Transform;
        pm.walkSound1 = PlayerSounds.WalkLoop;
        pm.jumpSound = SoundLibrary.Jump;
        pm.JumpLanding = SoundLibrary.Landing;
        pm.BreathSound = breath;
        pm.myAudioSource = walk;
        pm.myAudioSource2 = jumpSrc;
        pm.RB = blur;
        // This is the root of a separate template, not a child of the player. The same holds for
        // DamageIndiImage below.
        pm.WallBomb = PlayerProps.WallBomb.Root;
        // This is the Animator on FPS with the CameraRig controller, while fpsCam on the next line
        // is the one on Bob with RunSway.
        pm.fpsCamAnimator = fpsCamAnimator;
        pm.fpsCam = fpsCam;
        pm.PillsHand = pills;
        pm.DrawerHandsAnim = drawer;
        pm.StealthHand = stealth;
        pm.stickybombHand = stickyHand;
        pm.weaponManagerObj = weapons;
        pm.StickyBombCam = stickyCamGo;
        pm.EarthQuick_OBJ = quake;

        health.BulletHitSound = pain;
        health.SighSound = sigh;
        health.HitBlood = blood;
        // PlayerHealth and ShowDeathCam hold the same death camera object, so a state change made
        // by one is seen by the other.
        health.DeathCam = deathCamGo;
        health.DamageIndiImage = PlayerProps.DamageIndicator.Root;
        deathHolder.DeathCam = deathCamGo;
        // The two discards have no effect at run time: AddComponent has already attached both
        // components, and they need no wiring here.
        _ = look;
        _ = rotate;

        Hud.Build(root, pm, health, desktop);
    }

    /// <summary>The HUD canvas: effects, health, pop-ups and the touch controls.</summary>
    static class Hud
    {
        /// <summary>
        /// Creates the canvas children from back to front, since later siblings lie above earlier
        /// ones. Moving the look area below the buttons in this method would let it cover them and
        /// take their touches.
        /// </summary>
        public static void Build(GameObject root, PlayerMovement pm, PlayerHealth health, DesktopControls desktop)
        {
            var canvasGo = new GameObject("HUD") { Layer = Layers.UI };
            canvasGo.Transform.SetParent(root.Transform, false);
            var canvas = canvasGo.AddComponent<Canvas>();
            canvas.SortingOrder = 10;
            var c = canvasGo.Transform;
            health.MainCanvas = canvasGo;

            // Full-screen effects under everything else.
            var hit = Ui.Full("HitEffect", c, new Color(200, 0, 0, 0), Sprites.Vignette);
            hit.GameObject.AddComponent<Animator>().Controller = HudControllers.HitEffect;
            // Despite its name, hitEffectImg receives the Animator and not the image. The image
            // starts with alpha 0, so the vignette is invisible until its alpha is raised.
            health.hitEffectImg = hit.GetComponent<Animator>();
            var heal = Ui.Full("HealingEffect", c, new Color(60, 230, 90, 0), Sprites.Vignette);
            heal.GameObject.AddComponent<Animator>().Controller = HudControllers.Healing;
            health.HealingEffectAnim = heal.GetComponent<Animator>();

            // The look area covers the right part of the screen, under the buttons.
            var lookArea = Ui.Rect(LookAreaName, c, new Vector2(1f, 0f), new Vector2(0f, 0f), new Vector2(0f, 0f));
            // Replaces the placement given by Ui.Rect. With a zero size delta the rectangle equals
            // its anchor span, so on a canvas 1000 units wide it runs from 400 to 1000 at full
            // height.
            lookArea.SetAnchors(new Vector2(0.4f, 0f), new Vector2(1f, 1f));
            lookArea.Pivot = new Vector2(0.5f);
            lookArea.SizeDelta = Vector2.Zero;
            lookArea.AnchoredPosition = Vector2.Zero;
            // The image is fully transparent but stays a raycast target, which gives TouchLookArea
            // a surface to receive touches on.
            var lookImg = lookArea.GameObject.AddComponent<Image>();
            lookImg.Color = Color.Clear;
            lookArea.GameObject.AddComponent<TouchLookArea>();

            // Crosshair.
            var cross = Ui.Rect("Crosshair", c, new Vector2(0.5f), Vector2.Zero, new Vector2(22f, 22f));
            cross.Pivot = new Vector2(0.5f);
            var ring = cross.GameObject.AddComponent<Image>();
            ring.Sprite = Sprites.Ring;
            ring.Color = new Color(255, 255, 255, 170);
            // The crosshair at 0.5 of the width lies over the look area, which starts at 0.4. As a
            // raycast target it would take touches meant for turning the view.
            ring.RaycastTarget = false;

            // Health bar, top left.
            var barBack = Ui.Box("HealthBarBack", c, new Vector2(0f, 0f), new Vector2(24f, 22f), new Vector2(300f, 26f), new Color(10, 12, 16, 170), Sprites.RoundedRect);
            barBack.Type = ImageType.Sliced;
            barBack.PixelsPerUnitMultiplier = 0.5f;
            Ui.Label("HealthLabel", barBack.Transform, new Vector2(0f, 0f), new Vector2(8f, -22f), new Vector2(200f, 20f), "HEALTH", 14f, TextAnchor.MiddleLeft);
            // An inset of 4 units on each side gives the size: 300 - 8 = 292 wide and 26 - 8 = 18
            // high. Resize the back and this bar together.
            var bar = Ui.Box("HealthBar", barBack.Transform, new Vector2(0f, 0f), new Vector2(4f, 4f), new Vector2(292f, 18f), PlayerHealth.BarGreen, null);
            bar.Type = ImageType.Filled;
            bar.FillMethod = FillMethod.Horizontal;
            // Filling from the left means that a falling fill amount shortens the bar from its
            // right end.
            bar.FillOrigin = (int)OriginHorizontal.Left;
            bar.RaycastTarget = false;
            bar.GameObject.AddComponent<Animator>().Controller = HudControllers.HealthBar;
            health.HealthBarImg = bar;
            health.HealthBar_Anim = bar.GetComponent<Animator>();

            var warning = Ui.Rect("HealthWarning", c, new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(420f, 44f));
            var warnText = Ui.Label("WarningText", warning.Transform, new Vector2(0f), Vector2.Zero, new Vector2(420f, 44f), "LOW HEALTH", 30f, TextAnchor.MiddleCenter);
            warnText.Color = new Color(255, 60, 50, 255);
            warnText.GameObject.AddComponent<Shadow>();
            warnText.GameObject.AddComponent<Animator>().Controller = HudControllers.Blink;
            // The wrapper is what PlayerHealth receives, and it starts hidden. The blinking
            // Animator sits on the child text, so showing or hiding the wrapper takes the blink
            // with it.
            warning.GameObject.SetActive(false);
            health.HealthWarningImg = warning.GameObject;

            // With y pointing down, -90 is above the centre: the centred 40 unit box spans 110 to
            // 70 units above it. It starts hidden with empty text, and PlayerMovement gets both
            // the box and the text.
            var xp = Ui.Rect("XPPack", c, new Vector2(0.5f), new Vector2(0f, -90f), new Vector2(200f, 40f));
            xp.Pivot = new Vector2(0.5f);
            var xpText = Ui.Label("XPtext", xp.Transform, new Vector2(0f), Vector2.Zero, new Vector2(200f, 40f), "", 28f, TextAnchor.MiddleCenter);
            xpText.Color = new Color(255, 210, 60, 255);
            xp.GameObject.AddComponent<CanvasGroup>();
            xp.GameObject.AddComponent<Animator>().Controller = HudControllers.XpPop;
            xp.GameObject.SetActive(false);
            pm.XPPack = xp.GameObject;
            pm.XPtext = xpText;

            // The movement stick stands on its own: scripted moments hide the buttons but keep walking.
            var stickAt = HudLayout.Get(JoystickName);
            var stick = Ui.Box(JoystickName, c, stickAt.Anchor, stickAt.Position, stickAt.Size, new Color(255, 255, 255, 40), Sprites.Circle);
            var knob = Ui.Box("Handle", stick.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(90f, 90f), new Color(255, 255, 255, 120), Sprites.Circle);
            knob.RectTransform.Pivot = new Vector2(0.5f);
            // The knob is not a raycast target, so a touch on it reaches the stick's own image, on
            // the object that carries TouchJoystick.
            knob.RaycastTarget = false;
            var joystick = stick.GameObject.AddComponent<TouchJoystick>();
            joystick.Handle = knob.RectTransform;
            pm.Joystick = stick.GameObject;

            // The action buttons.
            var panel = Ui.Rect("buttonsPanel", c, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            // The buttons are anchored to this panel, not to the canvas. Stretching it over the
            // canvas makes their stored anchors and positions mean the same as they would on the
            // canvas itself.
            panel.Stretch();
            pm.buttonsPanel = panel.GameObject;
            var p = panel.Transform;
            foreach (var name in new[] { FireName, AimName, JumpName, CrouchName, ReloadName, GrenadeName, RunName, Weapon1Name, Weapon2Name })
                Ui.KeyButton(HudLayout.Get(name), p);
            // Relies on RunName being in the list above. If it were taken out, Find would have no
            // button to return and this line would fail with a null reference.
            pm.RunBtn = p.Find(RunName)!.GameObject;
            var pause = Ui.ActionButton(HudLayout.Get(PauseName), p);
            // No click listener is added here; the button itself is handed to DesktopControls.
            desktop.PauseButton = pause;
            var kits = Ui.ActionButton(HudLayout.Get(MediKitName), p);
            kits.OnClick.AddListener(health.UseMediKit);
            health.KitsCounterTxt = Ui.Counter(kits.Transform);
            var pillsBtn = Ui.ActionButton(HudLayout.Get(PillsName), p);
            pillsBtn.OnClick.AddListener(pm.TakePills);
            // The pills are split between two components: the click goes to PlayerMovement, while
            // the counter text belongs to PlayerHealth.
            health.Pills_CounterTxt = Ui.Counter(pillsBtn.Transform);
            var bomb = Ui.ActionButton(HudLayout.Get(WallBombName), p);
            bomb.OnClick.AddListener(pm.DeployWallBomb);
            // Starts hidden, and PlayerMovement holds the object as WallBombBtn so that it can be
            // shown.
            bomb.GameObject.SetActive(false);
            pm.WallBombBtn = bomb.GameObject;

            // Keyboard and mouse play hides the touch controls and shows the key hints instead.
            var hints = Ui.Box("KeyHints", c, new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(760f, 34f), new Color(10, 12, 16, 150), Sprites.RoundedRect);
            hints.Type = ImageType.Sliced;
            hints.PixelsPerUnitMultiplier = 0.5f;
            hints.RaycastTarget = false;
            var hintText = Ui.Label("KeyHintsText", hints.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, "", 16f, TextAnchor.MiddleCenter);
            hintText.RectTransform.Stretch();
            var dh = canvasGo.AddComponent<DesktopHud>();
            // Three groups cover the touch controls built above, because a CanvasGroup also acts
            // on its children and the buttons sit under the panel. A new touch control placed
            // directly on the canvas needs its own group in this array.
            dh.TouchGroups = new[]
            {
                lookArea.GameObject.AddComponent<CanvasGroup>(), stick.GameObject.AddComponent<CanvasGroup>(), panel.GameObject.AddComponent<CanvasGroup>(),
            };
            dh.Hints = hints.GameObject;
            dh.HintText = hintText;
            dh.Health = health;
            dh.Movement = pm;

            // The player's stored layout (the control layout editor of the menu) is applied when the HUD starts.
            var names = new string[HudLayout.Controls.Length];
            // The names come from HudLayout.Controls, and the layout is matched to objects by
            // name. Renaming a control's object without its layout entry would leave the stored
            // layout unable to find it.
            for (int i = 0; i < names.Length; i++) names[i] = HudLayout.Controls[i].Name;
            c.GameObject.AddComponent<Kestrelgate.Game.Shell.ApplyUISettings>().controlNames = names;
        }
    }

    /// <summary>Interface building blocks of the HUD (canvas units, y down).</summary>
    internal static class Ui
    {
        /// <summary>
        /// Base of the other helpers: Box, Label and, through them, the buttons start here.
        /// Parenting with false keeps local values and not the world pose, so Place then works
        /// relative to the parent.
        /// </summary>
        public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
        {
            var go = new GameObject(name) { Layer = Layers.UI };
            go.Transform.SetParent(parent, false);
            var rt = go.AddComponent<RectTransform>();
            rt.Place(anchor, position, size);
            return rt;
        }

        public static Image Box(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, Sprite? sprite)
        {
            var img = Rect(name, parent, anchor, position, size).GameObject.AddComponent<Image>();
            img.Color = color;
            img.Sprite = sprite;
            return img;
        }

        /// <summary>
        /// The zero anchor, position and size are placeholders that Stretch replaces. Raycasts are
        /// turned off because a full-screen image would otherwise take touches meant for the
        /// controls.
        /// </summary>
        public static Image Full(string name, Transform parent, Color color, Sprite? sprite)
        {
            var img = Box(name, parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, color, sprite);
            img.RectTransform.Stretch();
            img.RaycastTarget = false;
            return img;
        }

        public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string content, float fontSize, TextAnchor align)
        {
            var t = Rect(name, parent, anchor, position, size).GameObject.AddComponent<Text>();
            t.Content = content;
            t.FontSize = fontSize;
            t.Alignment = align;
            t.Color = ButtonText;
            return t;
        }

        /// <summary>
        /// Shared body of KeyButton and ActionButton, which pass the layout's X size for both
        /// sides; the Y size is not used. The circle image is the tint target and receives the
        /// press, while the rim on top ignores raycasts.
        /// </summary>
        static Button Round(string name, Transform parent, Vector2 anchor, Vector2 position, float size, string caption)
        {
            var img = Box(name, parent, anchor, position, new Vector2(size, size), ButtonColor, Sprites.Circle);
            var b = img.GameObject.AddComponent<Button>();
            b.TargetGraphic = img;
            b.PressedScale = 0.92f;
            b.Colors = new ColorBlock(Color.White, Color.White, new Color(255, 200, 120, 255), new Color(160, 160, 160, 120));
            var rim = Box("Rim", img.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(255, 255, 255, 110), Sprites.Ring);
            rim.RectTransform.Stretch();
            rim.RaycastTarget = false;
            // The caption grows with the button but not below 13: a size of 90 gives 18, while a
            // size of 50 would give 10 and is raised to 13.
            var label = Label("Caption", img.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, caption, MathF.Max(13f, size * 0.2f), TextAnchor.MiddleCenter);
            label.RectTransform.Stretch();
            return b;
        }

        /// <summary>A button holding an emulated key while pressed.</summary>
        public static Button KeyButton(in HudControl at, Transform parent)
        {
            var b = Round(at.Name, parent, at.Anchor, at.Position, at.Size.X, at.Caption);
            // The key comes from the layout entry, so rebinding an on-screen button is a change to
            // its HudControl and not to this code.
            b.GameObject.AddComponent<TouchButton>().key = at.Key;
            return b;
        }

        /// <summary>A button running an operation when clicked.</summary>
        public static Button ActionButton(in HudControl at, Transform parent)
            => Round(at.Name, parent, at.Anchor, at.Position, at.Size.X, at.Caption);

        /// <summary>
        /// Adds a small number at the button's top right corner, shifted 6 units right and up. It
        /// reads "0" until its holder writes a count.
        /// </summary>
        public static Text Counter(Transform button)
        {
            var t = Label("Counter", button, new Vector2(1f, 0f), new Vector2(6f, -6f), new Vector2(30f, 22f), "0", 15f, TextAnchor.MiddleCenter);
            t.Color = new Color(255, 210, 60, 255);
            return t;
        }
    }

    /// <summary>Simple first-person models for the held weapon and the hands.</summary>
    static class Models
    {
        /// <summary>
        /// Created on first use and shared by later rifles and hands, so changing one of these
        /// materials at run time recolours every model that uses it.
        /// </summary>
        static Material? gunMat, skinMat;

        public static void Rifle(Transform holder)
        {
            gunMat ??= new Material("Rifle", new Color(52, 56, 62));
            var wood = new Material("RifleGrip", new Color(96, 70, 46));
            var body = ModelBuilder.Pivot(holder, "Rifle", Vector3.Zero, new Vector3(0f, -4f, 0f));
            var t = body.Transform;
            ModelBuilder.Part(t, "Receiver", Primitives.Cube, gunMat, new Vector3(0f, 0f, 0.05f), new Vector3(0.06f, 0.08f, 0.34f));
            // The cylinder's long axis is y, where the scale is 0.26, so the turn of 90 degrees
            // about x lays the barrel along z, the viewing direction.
            ModelBuilder.Part(t, "Barrel", Primitives.Cylinder, gunMat, new Vector3(0f, 0.015f, 0.34f), new Vector3(0.022f, 0.26f, 0.022f), new Vector3(90f, 0f, 0f));
            ModelBuilder.Part(t, "Handguard", Primitives.Cube, gunMat, new Vector3(0f, 0.005f, 0.28f), new Vector3(0.05f, 0.055f, 0.16f));
            ModelBuilder.Part(t, "Sight", Primitives.Cube, gunMat, new Vector3(0f, 0.055f, 0.04f), new Vector3(0.02f, 0.03f, 0.08f));
            ModelBuilder.Part(t, "Magazine", Primitives.Cube, gunMat, new Vector3(0f, -0.09f, 0.1f), new Vector3(0.04f, 0.12f, 0.06f), new Vector3(-12f, 0f, 0f));
            ModelBuilder.Part(t, "Grip", Primitives.Cube, wood, new Vector3(0f, -0.075f, -0.04f), new Vector3(0.04f, 0.1f, 0.05f), new Vector3(15f, 0f, 0f));
            ModelBuilder.Part(t, "Stock", Primitives.Cube, wood, new Vector3(0f, -0.02f, -0.2f), new Vector3(0.05f, 0.08f, 0.14f));
        }

        /// <summary>
        /// Builds a hand with a coloured block as its item and returns it inactive. The name serves
        /// both the object and the item's material, which is new for each hand because the colour
        /// differs.
        /// </summary>
        public static GameObject Hand(Transform parent, string name, Vector3 at, Color holding)
        {
            skinMat ??= new Material("Skin", new Color(200, 150, 120));
            var go = ModelBuilder.Pivot(parent, name, at);
            ModelBuilder.Part(go.Transform, "Hand", Primitives.Cube, skinMat, Vector3.Zero, new Vector3(0.09f, 0.06f, 0.16f), new Vector3(-20f, 0f, 0f));
            ModelBuilder.Part(go.Transform, "Item", Primitives.Cube, new Material(name, holding), new Vector3(0f, 0.05f, 0.05f), new Vector3(0.05f, 0.08f, 0.05f));
            go.SetActive(false);
            return go;
        }
    }
}

/// <summary>Templates the player places: the wall bomb and the directional damage indicator.</summary>
public static partial class PlayerProps
{
    /// <summary>The charge stuck on a wall: a small box with a blinking light.</summary>
    public static readonly Prefab WallBomb = new("WallBomb", root =>
    {
        var mat = new Material("Charge", new Color(70, 64, 50));
        ModelBuilder.Part(root.Transform, "Charge", Primitives.Cube, mat, Vector3.Zero, new Vector3(0.5f, 0.35f, 0.12f));
        // The box is 0.12 deep, so its faces lie 0.06 from the centre. A centre at z = -0.07 puts
        // the light on the -Z face, which has to point away from the wall for it to be seen.
        var led = ModelBuilder.Part(root.Transform, "Light", Primitives.Sphere, new Material("Led", new Color(255, 40, 30)) { Emission = new Color(255, 40, 30) },
            new Vector3(0.15f, 0.1f, -0.07f), new Vector3(0.06f, 0.06f, 0.06f));
        _ = led;
    });

    /// <summary>
    /// A directional damage indicator: a pivot at the screen centre with an arrow below it (pointing
    /// down, toward a hit from behind); the player turns the copy toward the hitter. It fades out
    /// and the copy removes itself when the fade has played.
    /// </summary>
    public static readonly Prefab DamageIndicator = new("DamageIndicator", root =>
    {
        root.Layer = Layers.UI;
        var rt = root.AddComponent<RectTransform>();
        // A point with no size at the screen centre. Turning it swings the arrow round a circle of
        // radius 150: at 0 degrees the arrow is below the centre pointing down, at 180 it is above
        // pointing up.
        rt.Place(new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        rt.Pivot = new Vector2(0.5f);
        root.AddComponent<CanvasGroup>();
        var arrow = FirstPersonPlayer.Ui.Box("Arrow", root.Transform, new Vector2(0.5f), new Vector2(0f, 150f), new Vector2(90f, 60f), new Color(230, 30, 30, 230), DownArrow);
        arrow.RectTransform.Pivot = new Vector2(0.5f);
        arrow.RaycastTarget = false;
        var anim = root.AddComponent<Animator>();
        anim.Controller = HudControllers.IndicatorFade;
        // The namespace prefix is needed because inside this class the plain name DamageIndicator
        // means the prefab field and not the component type.
        root.AddComponent<Players.DamageIndicator>().anim = anim;
    });
}

public static partial class PlayerProps
{
    static Sprite? downArrow;

    /// <summary>A wide wedge pointing down, soft at its back edge.</summary>
    public static Sprite DownArrow => downArrow ??= Sprite.Create("IndicatorArrow", 96, 64, (x, y) =>
    {
        // Takes pixel centres, so u runs from about -0.99 to 0.99 evenly on both sides of the
        // middle. v grows from the wide back edge at the top to the tip at the bottom.
        float u = (x + 0.5f) / 96f * 2f - 1f, v = (y + 0.5f) / 64f;
        // Inside when |u| is below the wedge's half width at this height (full at the top, 0 at the tip).
        float half = 1f - v;
        // Both terms are distances in pixels: 48 is half the width, so the first is the distance
        // to the slanted side, and the second is the distance to the top edge. In row 32, half is
        // 0.492: column 48 gives about 23 and is inside, column 80 gives about -9 and is clear.
        float edge = MathF.Min((half - MathF.Abs(u)) * 48f, v * 64f);
        // Clamping to 0..1 smooths the border over one pixel. The second factor raises the opacity
        // from about 0.55 at the back to nearly 1 at the tip.
        float a = MathUtil.Clamp01(edge) * (0.55f + 0.45f * v);
        return new Color(255, 255, 255, Color.ToByte(a));
    });
}

/// <summary>Sounds of the player made from the stock library.</summary>
public static class PlayerSounds
{
    static AudioClip? walkLoop, sigh;

    /// <summary>Two footsteps in 0.8 s, looping.</summary>
    public static AudioClip WalkLoop => walkLoop ??= MakeWalkLoop();

    /// <summary>A soft exhale after healing: the first part of the breathing loop.</summary>
    public static AudioClip Sigh => sigh ??= MakeSigh();

    /// <summary>
    /// Lays two footsteps into one buffer, the second starting halfway. At 44100 Hz, n is 35280 and
    /// the second step starts at sample 17640, or 0.4 s. Samples are copied without resampling, so
    /// both footstep clips need the same frequency.
    /// </summary>
    static AudioClip MakeWalkLoop()
    {
        var a = SoundLibrary.Footsteps[0];
        var b = SoundLibrary.Footsteps[1];
        int rate = a.Frequency;
        int n = (int)(rate * 0.8f);
        return new AudioClip("Walk_Loop", rate, n, () =>
        {
            var pcm = new short[n];
            Mix(pcm, a.Data, 0);
            // A step that runs past the end of the buffer is cut there and does not wrap round to
            // the start of the loop.
            Mix(pcm, b.Data, n / 2);
            return pcm;
        }) { Seamless = true };
    }

    static AudioClip MakeSigh()
    {
        var src = SoundLibrary.Breathing;
        // Takes 1.1 s, or the whole source if it is shorter, so the copy loop below cannot read
        // past the source's samples.
        int n = Math.Min(src.Samples, (int)(src.Frequency * 1.1f));
        return new AudioClip("Sigh", src.Frequency, n, () =>
        {
            var data = src.Data;
            var pcm = new short[n];
            // Full volume until 0.3 s remain, then a straight fade. At 44100 Hz with n = 48510 it
            // starts after sample 35280 and ends at 1/13230 of the level, so the cut makes no
            // click.
            for (int i = 0; i < n; i++) pcm[i] = (short)(data[i] * MathF.Min(1f, (n - i) / (0.3f * src.Frequency)));
            return pcm;
        });
    }

    /// <summary>
    /// Adds a clip onto what the buffer already holds, starting at the given index, which must not
    /// be negative. It stops when either array ends.
    /// </summary>
    static void Mix(short[] into, short[] clip, int at)
    {
        for (int i = 0; i < clip.Length && at + i < into.Length; i++)
            into[at + i] = (short)Math.Clamp(into[at + i] + clip[i], short.MinValue, short.MaxValue);
    }
}
