/*
 * Assembles the player's weapons when a scene is built and keeps the small behaviours that run its
 * visuals afterwards. Install is the entry point: it finds the player's cameras and HUD by name,
 * creates the shared effects, has Hud.Build make the screen pieces, then wires one object per
 * layout entry to them and hands the finished arrays to a WeaponsManager. That order matters,
 * because each weapon takes references to effects, audio sources and HUD parts that must already
 * exist. From then on AmmoPanel and FlashBurst follow the weapon's state frame by frame, while
 * BlastFade times out each explosion. Prefabs, reticle sprites and the flash material are static
 * and shared.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Weapons;

namespace Kestrelgate.Game.Content.Weapons;

/// <summary>
/// The first-person weapons rig put into a spawned player: every weapon object by index (the weapon
/// layout's: knife, grenade hand, the equipped sidearm, the store's rifles and shotguns, the stage's
/// heavy gun, the sniper rifle, the rocket launcher), drawn by the weapon camera, with the sway and
/// recoil nodes, muzzle flash, fire light and tracer, the shared hit effects and sounds, the camera
/// and crosshair state machines, the HUD's ammunition text, warnings, pop-ups and scope pictures, the
/// grenade thrower and the loadout manager. Each gun is built with the figures of its upgrade level.
/// </summary>
public static class WeaponRig
{
    /// <summary>The first-person model of each kind.</summary>
    public static WeaponModels.Built BuildModel(GunModel model, Transform t) => model switch
    {
        GunModel.Knife => WeaponModels.Knife(t),
        GunModel.GrenadeHand => WeaponModels.GrenadeHand(t),
        GunModel.Pistol => WeaponModels.Pistol(t),
        GunModel.AssaultRifle => WeaponModels.AssaultRifle(t),
        GunModel.Smg => WeaponModels.Smg(t),
        GunModel.Shotgun => WeaponModels.Shotgun(t),
        GunModel.Minigun => WeaponModels.Minigun(t),
        GunModel.ScopedRifle => WeaponModels.ScopedRifle(t),
        GunModel.Sniper => WeaponModels.Sniper(t),
        _ => WeaponModels.RocketLauncher(t),
    };

    /// <summary>Where the guns sit in the player's weapon holder, and how large they are drawn.</summary>
    static readonly Vector3 GunOffset = new(-0.08f, 0.05f, 0.0f);
    /// <summary>
    /// Also divides the aim offsets in Install, as does GunOffset in part, so changing either one
    /// moves the resting gun and the aimed position together.
    /// </summary>
    const float GunScale = 0.62f;

    public const string AmmoTextName = "AmmoText", ReloadWarningName = "ReloadWarning", HeadShotName = "HeadShot", KnifeButtonName = FirstPersonPlayer.KnifeName,
        ScopeName = "ScopeView", SniperScopeName = "SniperScope", ZoomSliderName = "ZoomSlider", LauncherCrosshairName = "LauncherCrosshair";

    /// <summary>The grenade's blast: fire, smoke and sparks, a flash of light and the bang; it clears itself away.</summary>
    public static readonly Prefab Explosion = new("GrenadeBlast", root =>
    {
        // Emitter, light and sound sit on the root itself, so a copy needs no further wiring: the
        // particles start by themselves and BlastFade ends the whole object. The grenade and the
        // rocket launcher both use this prefab, so a change here shows in both.
        var fx = root.AddComponent<ParticleEmitter>();
        ParticlePresets.Apply(fx, ParticlePreset.Explosion);
        fx.PlayOnAwake = true;
        var light = root.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(255, 170, 80);
        // BlastFade writes this intensity from its own figure of 3, so a different brightness has
        // to be set there as well or it lasts only until the fade first runs.
        light.Intensity = 3f;
        light.Range = 14f;
        var bang = root.AddComponent<AudioSource>();
        bang.Clip = SoundLibrary.Explosions[0];
        bang.SpatialBlend = 1f;
        bang.MinDistance = 8f;
        bang.MaxDistance = 200f;
        root.AddComponent<BlastFade>().light = light;
    });

    /// <summary>The thrown grenade: a small heavy ball with a three-second fuse and a blast effect.</summary>
    public static readonly Prefab Grenade = new("Grenade", root =>
    {
        WeaponModels.GrenadeBody(root.Transform);
        root.AddComponent<SphereCollider>().Radius = 0.06f;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 2.5f;
        // With a radius of only 0.06 the ball can cross a thin wall between two physics steps when
        // thrown hard; continuous collision tests the path in between.
        rb.ContinuousCollision = true;
        var fuse = root.AddComponent<GrenadeExplosion>();
        fuse.rb = rb;
        // Static fields initialise in the order they are written, so Explosion has to stay
        // declared above this prefab for its root to be available whenever this builder runs.
        fuse.ExplosionEffect = Explosion.Root;
    });

    /// <summary>The charge the player sticks on a wall, with its blast under it (off until it goes).</summary>
    public static readonly Prefab StickyBombCharge = new("StickyBomb", root =>
    {
        var model = ModelBuilder.Pivot(root.Transform, "Model", Vector3.Zero);
        WeaponModels.StickyBombBody(model.Transform);
        var bomb = root.AddComponent<StickyBomb>();
        // Unlike the grenade, the charge carries its blast as its own child instead of pointing at
        // a separate prefab. The child is switched off below, which holds back the emitter's
        // PlayOnAwake until StickyBomb's effect object is shown.
        var blast = ModelBuilder.Pivot(root.Transform, "Blast", Vector3.Zero);
        var fx = blast.AddComponent<ParticleEmitter>();
        ParticlePresets.Apply(fx, ParticlePreset.Explosion);
        fx.PlayOnAwake = true;
        var bang = blast.AddComponent<AudioSource>();
        bang.Clip = SoundLibrary.Explosions[1];
        blast.SetActive(false);
        bomb.ExplosionEffect = blast;
    });

    /// <summary>Puts the weapons rig into a spawned player (call while building the scene). Returns the loadout manager.</summary>
    public static WeaponsManager Install(GameObject player)
    {
        // A player without PlayerMovement is refused before anything is changed. The lookups that
        // follow rely on the exact names Main Camera, Weapon Camera, FPS and HUD somewhere under
        // the player; renaming one of those objects breaks the rig here.
        var pm = player.GetComponent<PlayerMovement>() ?? throw new InvalidOperationException("the weapons rig needs a first-person player");
        var camGo = Find(player.Transform, "Main Camera")!.GameObject;
        var cam = camGo.GetComponent<Camera>()!;
        var weaponCam = Find(player.Transform, "Weapon Camera")!.GameObject.GetComponent<Camera>();
        var fps = Find(player.Transform, "FPS")!;
        var hud = Find(player.Transform, "HUD")!;
        var holder = pm.weaponManagerObj!;

        // The template's placeholder gun gives way to the rig.
        for (int i = holder.Transform.ChildCount - 1; i >= 0; i--)
        {
            // Walking from the last child down keeps the remaining indexes valid if a child leaves
            // the list. Each one is hidden before it is destroyed, so the old gun is out of view
            // however soon the destruction takes effect.
            var child = holder.Transform.GetChild(i).GameObject;
            child.SetActive(false);
            EngineObject.Destroy(child);
        }
        // Guns are modelled at life size; the holder draws them a little smaller and lower.
        var scale = ModelBuilder.Pivot(holder.Transform, "GunScale", GunOffset);
        // Everything below this node is measured in unscaled gun units: one unit of a weapon's
        // local position becomes 0.62 of the holder's. The aim offsets further down divide by the
        // same constant for that reason.
        scale.Transform.LocalScale = new Vector3(GunScale);
        var sway = ModelBuilder.Pivot(scale.Transform, "GunSway", Vector3.Zero);
        sway.AddComponent<GunSway>();
        // The three sources belong to the sway node and are shared by every weapon. Weapons are
        // switched on and off as objects, so a source placed on the weapon itself would go
        // inactive with it, while these stay active through a change of gun.
        var sources = new AudioSource[3];
        for (int i = 0; i < 3; i++)
        {
            sources[i] = sway.AddComponent<AudioSource>();
            sources[i].PlayOnAwake = false;
        }

        // Shared hit effects in the world.
        var fxRoot = new GameObject("Weapon Effects");
        // One emitter for each surface serves all the weapons, under a root of its own outside the
        // player, so marks left in the world do not move with the view.
        var concrete = ParticlePresets.Create(ParticlePreset.ConcreteHit, "ConcreteHit", fxRoot.Transform);
        var dirt = ParticlePresets.Create(ParticlePreset.DirtHit, "DirtHit", fxRoot.Transform);
        var water = ParticlePresets.Create(ParticlePreset.WaterHit, "WaterHit", fxRoot.Transform);
        var metal = ParticlePresets.Create(ParticlePreset.MetalHit, "MetalHit", fxRoot.Transform);
        var wood = ParticlePresets.Create(ParticlePreset.WoodHit, "WoodHit", fxRoot.Transform);
        var flesh = ParticlePresets.Create(ParticlePreset.Blood, "FleshHit", fxRoot.Transform);
        // The player stands 3.8 m tall: hits are drawn larger than the stock looks.
        foreach (var e in new[] { concrete, dirt, water, metal, wood, flesh })
        {
            e.StartSize *= 2.5f;
            e.StartSpeed *= 1.8f;
            // The cast drops the fraction, so a burst of 5 becomes 7. The particle limit is then
            // raised to at least six full bursts, 42 in that case, so that rapid fire on one
            // surface does not use up the emitter; a limit that is already higher is kept.
            e.BurstCount = (int)(e.BurstCount * 1.5f);
            e.MaxParticles = Math.Max(e.MaxParticles, e.BurstCount * 6);
        }
        var hitAudio = fxRoot.AddComponent<AudioSource>();
        hitAudio.PlayOnAwake = false;
        hitAudio.Volume = 0.7f;

        // Camera: zoom state machine, field-of-view easing, aim assist.
        var camAnim = camGo.AddComponent<Animator>();
        // This one animator goes to every weapon below, in both fpsCamAnim and MainCameraAnimator,
        // so the camera's zoom state is common to all guns and not kept by each.
        camAnim.Controller = WeaponAnimations.Camera;
        camGo.AddComponent<AimCamera>().cam = cam;
        var assist = camGo.AddComponent<AimAssist>();
        assist.shootPoint = camGo.Transform;
        assist.fovStartPoint = fps;

        // Has to run before the weapon loop, which copies these HUD references into each weapon.
        // Pieces the player's HUD lacks come back as null and are passed on as null.
        var ui = Hud.Build(player, hud, pm);

        // The weapons: the profile's equipped guns in the layout's slots, each at its upgrade level.
        var layout = WeaponLayout.EquippedRig();
        // The three arrays run parallel to the layout: the same index means the same weapon in
        // each, and the manager receives them together with the layout. An icon slot stays null
        // when the weapon does not belong on that button or the button is missing.
        var weapons = new GameObject?[layout.Length];
        var primaryIcons = new GameObject?[layout.Length];
        var secondaryIcons = new GameObject?[layout.Length];
        for (int index = 0; index < layout.Length; index++)
        {
            var entry = layout[index];
            bool melee = entry.Mode == FireMode.Melee;
            // The upgrade level reaches damage, range, magazine, reserve and spread through these
            // figures. Fire rate, reload time and volume are read straight from the entry below,
            // so they are the same at every level.
            var figures = WeaponLayout.Figures(entry, WeaponLayout.LevelOf(entry));
            var go = ModelBuilder.Pivot(sway.Transform, entry.Name, Vector3.Zero);
            // Each kind of movement has a node of its own: sway on the parent, aim position and
            // animation on the weapon object, recoil on this node, and the mesh beneath. They add
            // up through the hierarchy, where two scripts writing to one transform would overwrite
            // each other.
            var recoilNode = ModelBuilder.Pivot(go.Transform, "Recoil", Vector3.Zero);
            var model = ModelBuilder.Pivot(recoilNode.Transform, "Model", Vector3.Zero);
            var built = BuildModel(entry.Model, model.Transform);
            // A store gun wears its own colour on its body, as in the store.
            if (entry.StoreIndex >= 0 && built.Parts.Length > 0)
            {
                // The first part is taken to be the body, so a model builder must list the body
                // mesh first for the tint to land on it. A new material is made for each gun,
                // which leaves the material the model came with unchanged for others that use it.
                var body = built.Parts[0].GetComponent<MeshRenderer>();
                if (body != null) body.Material = new Material(entry.Name + " Body", entry.Tint);
            }

            var flash = ParticlePresets.Create(ParticlePreset.MuzzleFlash, "MuzzleFlash", built.Muzzle);
            var tracer = ParticlePresets.Create(ParticlePreset.Tracer, "Tracer", built.Muzzle);
            tracer.BurstCount = 1;
            tracer.Duration = 0.02f;
            // Drawn over the bright yard as well as the dark: a blended, not an added, flash.
            flash.StartSize *= 0.9f;
            flash.Blend = ParticleBlend.Alpha;
            flash.StartLifetime = 0.14f;
            flash.LifetimeVariance = 0f;
            flash.StartColor = new Color(255, 214, 110, 255);
            flash.EndColor = new Color(255, 120, 30, 0);
            // Range, not intensity, is the switch of this light: it starts at 0, and FlashBurst
            // takes anything above 0 to mean that the gun is firing. A range set here would leave
            // the flash shape showing from the start.
            var light = built.Muzzle.GameObject.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = new Color(255, 190, 110);
            light.Intensity = 2.2f;
            light.Range = 0f;

            if (!melee)
            {
                var burst = ModelBuilder.Pivot(built.Muzzle, "FlashBurst", Vector3.Zero);
                // The quarter turn about x lays the cone's long side, 0.3 on its y axis, along the
                // muzzle's z axis, so the flame points out of the barrel.
                ModelBuilder.Part(burst.Transform, "Cone", Primitives.Cone, FlashMaterial, new Vector3(0f, 0f, 0.14f), new Vector3(0.16f, 0.3f, 0.16f), new Vector3(90f, 0f, 0f));
                ModelBuilder.Part(burst.Transform, "Star", Primitives.Sphere, FlashMaterial, new Vector3(0f, 0f, 0.02f), new Vector3(0.24f, 0.24f, 0.05f), new Vector3(0f, 0f, 45f));
                burst.SetActive(false);
                // The switch sits on the muzzle and not on the burst it controls, because the
                // burst is inactive between shots and a behaviour on it would not run to show it
                // again.
                var show = built.Muzzle.GameObject.AddComponent<FlashBurst>();
                show.light = light;
                show.burst = burst;
            }

            var anim = go.AddComponent<Animator>();
            // The same reload time goes to the animation controller, to WeaponBehaviour and to the
            // scoped rifle's zoom. Change it in the layout entry and not at one of these places,
            // or they fall out of step.
            anim.Controller = WeaponAnimations.Weapon(entry.ReloadTime, melee);
            var pos = go.AddComponent<GunPosition>();
            // Aim brings the sights onto the view's centre line (holder offset undone through both scales).
            pos.ZxSide = -(0.2f / 0.8f + GunOffset.X) / GunScale;
            // With the present constants x is -(0.25 - 0.08) / 0.62, about -0.274, and y is 0.2 /
            // 0.62 less the sight height, about 0.323 - SightHeight. A gun with sights 0.1 above
            // its origin is therefore raised to 0.223, and taller sights lower the gun by the same
            // amount.
            pos.ZySide = (0.2f / 0.8f - GunOffset.Y) / GunScale - entry.SightHeight;
            pos.ZzSide = -0.1f;
            pos.lerpTime = 14f;
            var recoil = go.AddComponent<New_Weapon_Recoil_Script>();
            recoil.RecoilPositionTranform = recoilNode.Transform;
            recoil.RecoilRotationTranform = recoilNode.Transform;
            if (entry.Mode == FireMode.Sniper) { recoil.Recoil1 = 45f; recoil.Recoil3 = 59.5f; }

            var wb = go.AddComponent<WeaponBehaviour>();
            wb.damage = figures.Damage;
            wb.range = figures.Range;
            wb.fireRate = entry.FireRate;
            wb.reloadTime = entry.ReloadTime;
            wb.magCapacity = figures.Magazine;
            wb.totalBullets = figures.Reserve;
            wb.spread = figures.Spread;
            wb.isShotGun = entry.Mode == FireMode.Shotgun;
            wb.Fire_Volume = entry.FireVolume;
            // The shoot point is the view camera and not the barrel, while flash, tracer and light
            // hang on the muzzle. What the player sees leaving the gun and where the weapon
            // measures from are thus two different places.
            wb.shootPoint = camGo.Transform;
            wb.fpsCam = cam;
            wb.ReloadFov = cam.FieldOfView;        // the player's unzoomed view
            wb.MuzzelFlash = flash;
            wb.BulletTracer = tracer;
            wb.concreteHit = concrete; wb.dirtHit = dirt; wb.waterHit = water; wb.metalHit = metal; wb.woodHit = wood; wb.fleshHit = flesh;
            wb.bulletHitAudioSource = hitAudio;
            wb.concreteClip = SoundLibrary.HitConcrete; wb.metalClip = SoundLibrary.HitMetal; wb.woodClip = SoundLibrary.HitWood; wb.bodyClip = SoundLibrary.HitBody;
            wb.myAudioSource = sources[0]; wb.myAudioSource2 = sources[1]; wb.myAudioSource3 = sources[2];
            wb.Fire = melee ? null : SoundLibrary.GunShot(entry.Sound);
            wb.Reload = SoundLibrary.Reload;
            wb.getGun = SoundLibrary.WeaponDraw;
            wb.headShotImg = ui.HeadShot;
            wb.CrosshairAnimator = ui.Crosshair;
            wb.BakozaCrossHair = ui.LauncherCrosshair;
            wb.dostNameText = ui.DostName;
            wb.ReloadWarningImg = melee ? null : ui.ReloadWarning;
            // Null is a signal here as well as an absence: AmmoPanel hides the whole panel while
            // the held weapon has no ammunition text, which is how melee weapons come to show
            // none.
            wb.AmmoText = melee ? null : ui.Ammo;
            wb.FireLight = light;
            wb.recoil = recoil;
            wb.WeaponCamera = weaponCam;
            wb.myAnimator = anim;
            wb.fpsCamAnim = camAnim;
            wb.MainCameraAnimator = camAnim;

            // Adds only what a model needs beyond the common weapon behaviour. Models without a
            // case, such as the pistol or the shotgun, are already complete at this point.
            switch (entry.Model)
            {
                case GunModel.Knife:
                    var knife = go.AddComponent<KnifeAttack>();
                    knife.fpsCam = cam;
                    knife.shootPoint = camGo.Transform;
                    knife.headShotImg = ui.HeadShot;
                    knife.metalHit = metal;
                    knife.fleshHit = flesh;
                    break;
                case GunModel.Minigun:
                    var mini = go.AddComponent<MiniGunController>();
                    // The firing loop gets a source of its own on the gun, apart from the three
                    // shared ones, so its volume of 0.5 and its clip do not affect the sounds of
                    // other weapons.
                    var loop = go.AddComponent<AudioSource>();
                    loop.PlayOnAwake = false;
                    loop.Volume = 0.5f;
                    mini.myAudioSource = loop;
                    mini.ShootingClip = SoundLibrary.MinigunLoop;
                    mini.ShootEndClip = SoundLibrary.MinigunSpinDown;
                    mini.barrels = built.Spinner;
                    var smoke = ParticlePresets.Create(ParticlePreset.Smoke, "EndSmoke", built.Muzzle);
                    smoke.Loop = false;
                    smoke.PlayOnAwake = false;
                    smoke.Duration = 0.6f;
                    mini.endSmoke = smoke;
                    mini.myAnimator = anim;
                    break;
                case GunModel.ScopedRifle:
                    var zoom = go.AddComponent<Gun_Zooming>();
                    zoom.zoomBtn = ui.AimButton;
                    zoom.zoomedImage = ui.Scope;
                    // The same list of HUD buttons is given to the scoped rifle and the sniper
                    // rifle. It may hold nulls where the HUD has no such button.
                    zoom.OffOnBtn = ui.HiddenWhileScoped;
                    zoom.reloadTime = entry.ReloadTime;
                    zoom.Gun_Child = built.Parts;
                    break;
                case GunModel.RocketLauncher:
                    wb.impactEffect = Explosion.Root;
                    break;
                case GunModel.Sniper:
                    var sniper = go.AddComponent<SniperZooming>();
                    sniper.myAnimator = anim;
                    sniper.zoomedImage = ui.SniperScope;
                    sniper.zoomSlider = ui.ZoomSlider;
                    sniper.fpsCamera = cam;
                    sniper.ZoomBtn = ui.AimButton;
                    sniper.OffOnBtn = ui.HiddenWhileScoped;
                    sniper.SniperChild = built.Parts;
                    break;
            }
            // Each weapon is left hidden once it is fully wired, so none is in the player's hands
            // when the loop ends. Choosing the one to show is left to the manager, which is
            // created afterwards with the complete arrays.
            go.SetActive(false);
            weapons[index] = go;
            // The two tests overlap: an index from Sidearm up to and including FirstPrimary passes
            // both, and that weapon gets a label on each button. Lower indexes appear on the
            // secondary button only and higher ones on the primary only.
            if (index >= WeaponLayout.Sidearm) primaryIcons[index] = ui.Icon(ui.PrimaryButton, entry.Short);
            if (index <= WeaponLayout.FirstPrimary) secondaryIcons[index] = ui.Icon(ui.SecondaryButton, entry.Short);
        }

        // The grenade thrower sits with the weapons and throws along the view.
        var thrower = ModelBuilder.Pivot(sway.Transform, "GrenadeThrower", Vector3.Zero);
        var gt = thrower.AddComponent<GrenadeThrow>();
        gt.grenadePrefab = Grenade.Root;
        gt.ThrowPoint = ModelBuilder.Pivot(camGo.Transform, "ThrowPoint", new Vector3(0.25f, -0.1f, 0.9f)).Transform;
        gt.GrenadCounterTxt = ui.GrenadeCount;
        var shakeGo = ModelBuilder.Pivot(player.Transform, "BlastShake", Vector3.Zero);
        var shake = shakeGo.AddComponent<CameraShake>();
        shake.Duration = 0.7f;
        shake.Amplitude = 0.1f;
        // Hidden from the start so that no shake plays while the scene is built; the thrower is
        // given the object itself, to be shown when a shake is wanted.
        shakeGo.SetActive(false);
        gt.ShakeColliderOBJ = shakeGo;
        // Moves the thrower out of the sway node to the camera, keeping its zero offset. It
        // therefore follows the view exactly, without gun sway or gun scale, and the layer change
        // on the holder below does not reach it through the sway node.
        thrower.Transform.SetParent(camGo.Transform, false);

        var manager = holder.AddComponent<WeaponsManager>();
        manager.Weapons = weapons;
        manager.Layout = layout;
        manager.PrimaryIcons = primaryIcons;
        manager.SecondaryIcons = secondaryIcons;
        manager.PrimaryBtn = ui.PrimaryButton;
        manager.SecondaryBtn = ui.SecondaryButton;
        // A HUD without these buttons still gets a working rig; only the tap is left unconnected.
        if (ui.PrimaryButton != null) ui.PrimaryButton.GetComponent<Button>()?.OnClick.AddListener(manager.EquipPrimary);
        if (ui.SecondaryButton != null) ui.SecondaryButton.GetComponent<Button>()?.OnClick.AddListener(manager.EquipSecondary);
        ui.KnifeButton?.OnClick.AddListener(manager.CallKnifeAttack);

        pm.WallBomb = StickyBombCharge.Root;
        // Must come after all the weapons are built, since it reaches only the objects that exist
        // under the holder now. Anything added there later needs the weapon layer set on it
        // separately, muzzle effects included.
        ModelBuilder.SetLayerRecursively(holder, Layers.Weapon);
        return manager;
    }

    /// <summary>
    /// Searches depth first, starting with the object itself, and returns the first exact match, or
    /// null when there is none. If two objects share a name, the one met earlier in child order
    /// wins, so names looked up here should be unique under the player.
    /// </summary>
    internal static Transform? Find(Transform t, string name)
    {
        if (t.Name == name) return t;
        foreach (var c in t.Children) { var f = Find(c, name); if (f != null) return f; }
        return null;
    }

    /// <summary>The HUD pieces of the weapons, added to the player's canvas.</summary>
    sealed class Hud
    {
        /// <summary>
        /// Build fills in the fields marked non-null in every case. The nullable ones depend on
        /// what the player's HUD contains, so code that uses them has to allow for null.
        /// </summary>
        public Text Ammo = null!;
        public GameObject ReloadWarning = null!, HeadShot = null!, LauncherCrosshair = null!, DostName = null!, Scope = null!, SniperScope = null!;
        public Animator? Crosshair;
        public Slider ZoomSlider = null!;
        public GameObject? AimButton;
        public GameObject?[] HiddenWhileScoped = Array.Empty<GameObject?>();
        public Image? PrimaryButton, SecondaryButton;
        public Button? KnifeButton;
        public Text? GrenadeCount;

        public static Hud Build(GameObject player, Transform hud, PlayerMovement pm)
        {
            var h = new Hud();
            var ui = typeof(FirstPersonPlayer);
            _ = ui;

            // Scope pictures sit first, under the rest of the HUD.
            h.Scope = ScopePicture(hud, ScopeName, false);
            h.SniperScope = ScopePicture(hud, SniperScopeName, true);
            h.ZoomSlider = UiKit.Slider(ZoomSliderName, hud, 0f, 0f, 260f, 12f, 60f, 60f);
            // The slider is made horizontal, then placed by the right edge and turned a quarter
            // circle, so its 260 length runs up the screen. It stays hidden until the sniper
            // rifle's zoom, which receives it, shows it.
            var zs = h.ZoomSlider.GetComponent<RectTransform>()!;
            zs.Place(new Vector2(1f, 0.5f), new Vector2(-60f, 120f), new Vector2(260f, 14f));
            zs.GameObject.Transform.LocalRotation = MathUtil.Euler(0f, 0f, 90f);
            FirstPersonPlayer.Ui.Label("ZoomLabel", zs.Transform, new Vector2(0.5f, 1f), new Vector2(0f, 26f), new Vector2(120f, 20f), "ZOOM", 14f, TextAnchor.MiddleCenter);
            zs.GameObject.SetActive(false);
            // The kick behaviour lives on an object that stays active, because the scope picture
            // is hidden whenever the player is not looking through it.
            var scopeKick = new GameObject("ScopeKick") { Layer = Layers.UI };
            scopeKick.Transform.SetParent(hud, false);
            var kick = scopeKick.AddComponent<ScopeImg>();
            // Child 0 is the lens only because ScopePicture creates it before the two side bars.
            // Creating a bar first would put the animation on that bar.
            var lensAnim = h.Scope.Transform.GetChild(0).GameObject.AddComponent<Animator>();
            lensAnim.Controller = WeaponAnimations.Scope;
            kick.myAnimator = lensAnim;

            // The crosshair is optional: without it the animator stays null, and that null is what
            // each weapon receives.
            var cross = Find(hud, "Crosshair");
            if (cross != null)
            {
                h.Crosshair = cross.GameObject.AddComponent<Animator>();
                h.Crosshair.Controller = WeaponAnimations.Crosshair;
            }
            var launcher = FirstPersonPlayer.Ui.Box(LauncherCrosshairName, hud, new Vector2(0.5f), Vector2.Zero, new Vector2(90f, 90f), new Color(255, 120, 60, 200), LauncherReticle);
            launcher.RectTransform.Pivot = new Vector2(0.5f);
            launcher.RaycastTarget = false;
            launcher.GameObject.SetActive(false);
            h.LauncherCrosshair = launcher.GameObject;

            var ammoBack = FirstPersonPlayer.Ui.Box("AmmoPanel", hud, new Vector2(1f, 0f), new Vector2(-110f, 100f), new Vector2(150f, 44f), new Color(10, 12, 16, 150), Sprites.RoundedRect);
            ammoBack.Type = ImageType.Sliced;
            ammoBack.PixelsPerUnitMultiplier = 0.5f;
            ammoBack.RaycastTarget = false;
            h.Ammo = FirstPersonPlayer.Ui.Label(AmmoTextName, ammoBack.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, "", 26f, TextAnchor.MiddleCenter);
            h.Ammo.RectTransform.Stretch();
            h.Ammo.Color = new Color(255, 236, 190, 255);
            // The panel's visibility is handled from a separate object, since a behaviour on the
            // panel would stop as soon as it hid the panel and could never bring it back.
            var ammoShow = new GameObject("AmmoPanelShow") { Layer = Layers.UI };
            ammoShow.Transform.SetParent(hud, false);
            ammoShow.AddComponent<AmmoPanel>().panel = ammoBack.GameObject;

            var warn = FirstPersonPlayer.Ui.Label(ReloadWarningName, hud, new Vector2(0.5f), new Vector2(0f, 70f), new Vector2(260f, 34f), "RELOAD", 24f, TextAnchor.MiddleCenter);
            warn.RectTransform.Pivot = new Vector2(0.5f);
            warn.Color = new Color(255, 200, 60, 255);
            warn.GameObject.AddComponent<Shadow>();
            warn.GameObject.SetActive(false);
            h.ReloadWarning = warn.GameObject;

            var head = FirstPersonPlayer.Ui.Label(HeadShotName, hud, new Vector2(0.5f), new Vector2(0f, -130f), new Vector2(360f, 50f), "HEADSHOT", 38f, TextAnchor.MiddleCenter);
            head.RectTransform.Pivot = new Vector2(0.5f);
            head.Color = new Color(255, 70, 50, 255);
            head.GameObject.AddComponent<Shadow>();
            head.GameObject.AddComponent<HideAfter>();
            head.GameObject.SetActive(false);
            h.HeadShot = head.GameObject;

            var dost = FirstPersonPlayer.Ui.Label("DostName", hud, new Vector2(0.5f), new Vector2(0f, -40f), new Vector2(260f, 28f), "ALLY - HOLD FIRE", 18f, TextAnchor.MiddleCenter);
            dost.RectTransform.Pivot = new Vector2(0.5f);
            dost.Color = new Color(90, 220, 120, 255);
            dost.GameObject.SetActive(false);
            h.DostName = dost.GameObject;

            h.AimButton = Find(hud, FirstPersonPlayer.AimName)?.GameObject;
            var w1 = Find(hud, FirstPersonPlayer.Weapon1Name);
            var w2 = Find(hud, FirstPersonPlayer.Weapon2Name);
            var nade = Find(hud, FirstPersonPlayer.GrenadeName);
            var panel = Find(hud, "buttonsPanel")!;
            h.PrimaryButton = WeaponButton(w1);
            h.SecondaryButton = WeaponButton(w2);
            // The knife button is created here, from its entry in the HUD layout, while the other
            // action buttons are looked up. For that reason buttonsPanel must exist, whereas the
            // weapon and grenade buttons may be missing.
            h.KnifeButton = FirstPersonPlayer.Ui.ActionButton(HudLayout.Get(FirstPersonPlayer.KnifeName), panel);
            if (nade != null) h.GrenadeCount = FirstPersonPlayer.Ui.Counter(nade);
            // The aim button is left out of this list on purpose of use: it stays on screen while
            // scoped, so the player can still reach it to leave the scope.
            h.HiddenWhileScoped = new[] { w1?.GameObject, w2?.GameObject, nade?.GameObject, h.KnifeButton.GameObject };
            return h;
        }

        /// <summary>The template's weapon button becomes a clickable loadout button (no key press).</summary>
        static Image? WeaponButton(Transform? t)
        {
            if (t == null) return null;
            var tb = t.GameObject.GetComponent<TouchButton>();
            if (tb != null) tb.key = Key.None;
            var caption = Find(t, "Caption")?.GameObject.GetComponent<Text>();
            // The caption is emptied because the weapon's short name, added by Icon, is drawn
            // across the same button.
            if (caption != null) caption.Content = "";
            return t.GameObject.GetComponent<Image>();
        }

        public GameObject? Icon(Image? button, string text)
        {
            if (button == null) return null;
            var l = FirstPersonPlayer.Ui.Label("Icon " + text, button.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, text, 13f, TextAnchor.MiddleCenter);
            l.Color = new Color(20, 24, 32, 255);
            l.RectTransform.Stretch();
            // Labels of several weapons lie on top of one another over the same button, each
            // stretched to fill it, so all start hidden and only the wanted one should be shown.
            l.GameObject.SetActive(false);
            return l.GameObject;
        }

        static GameObject ScopePicture(Transform hud, string name, bool sniper)
        {
            var root = FirstPersonPlayer.Ui.Rect(name, hud, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            root.Stretch();
            var lens = FirstPersonPlayer.Ui.Box("Lens", root.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(720f, 720f), Color.White, sniper ? SniperReticle : ScopeReticle);
            lens.RectTransform.Pivot = new Vector2(0.5f);
            lens.RaycastTarget = false;
            var left = FirstPersonPlayer.Ui.Box("Left", root.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Color.Black, null);
            left.RectTransform.SetAnchors(new Vector2(0f, 0f), new Vector2(0.5f, 1f));
            left.RectTransform.Pivot = Vector2.Zero;
            left.RectTransform.AnchoredPosition = Vector2.Zero;
            // The bar is anchored to the left half of the screen and made 359 narrower than it, so
            // it ends 359 from the centre. The lens reaches 360, which leaves an overlap of one
            // unit and no bright seam. On a HUD 1600 wide the bar is 441 wide and the lens begins
            // at 440.
            left.RectTransform.SizeDelta = new Vector2(-359f, 0f);
            left.RaycastTarget = false;
            var right = FirstPersonPlayer.Ui.Box("Right", root.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Color.Black, null);
            right.RectTransform.SetAnchors(new Vector2(0.5f, 0f), new Vector2(1f, 1f));
            right.RectTransform.Pivot = new Vector2(1f, 0f);
            right.RectTransform.AnchoredPosition = Vector2.Zero;
            right.RectTransform.SizeDelta = new Vector2(-359f, 0f);
            right.RaycastTarget = false;
            root.GameObject.SetActive(false);
            return root.GameObject;
        }
    }

    /// <summary>
    /// Made on first use and then shared by the flash shapes of all guns, so a change to its colour
    /// at run time would show on each of them.
    /// </summary>
    static Material? flashMaterial;
    static Material FlashMaterial => flashMaterial ??= new Material("MuzzleBurst", new Color(255, 210, 110, 220)) { Unlit = true, Transparent = true, Emission = new Color(255, 190, 90) };

    static Sprite? scopeReticle, sniperReticle, launcherReticle;

    /// <summary>A round lens in black with a thin cross and a centre dot.</summary>
    static Sprite ScopeReticle => scopeReticle ??= Reticle("ScopeReticle", false);
    /// <summary>The sniper lens: a cross with range marks.</summary>
    static Sprite SniperReticle => sniperReticle ??= Reticle("SniperReticle", true);

    static Sprite Reticle(string name, bool marks) => Sprite.Create(name, 256, 256, (x, y) =>
    {
        // Maps pixel centres to the range -1 to 1, with the lens centre at 0; pixel 0 gives about
        // -0.996 and pixel 255 about 0.996. All the sizes below are fractions of the lens radius.
        float u = (x + 0.5f) / 128f - 1f, v = (y + 0.5f) / 128f - 1f;
        float r = MathF.Sqrt(u * u + v * v);
        if (r > 0.97f) return new Color(0, 0, 0, 255);
        // The tests run from the rim inwards and the first match wins, so no line is drawn over
        // the black edge. Alpha climbs across this ring from 0 at 0.93 to 255 at 0.97, about 127
        // at 0.95.
        if (r > 0.93f) return new Color(0, 0, 0, (byte)(255 * (r - 0.93f) / 0.04f));
        float line = 1.2f / 128f;
        // Half a line is 1.2 pixels, which takes in the pixel centres 0.5 either side of the axis
        // and gives a line two pixels wide. The gap of 0.04 around the centre keeps the cross off
        // the red dot.
        bool cross = (MathF.Abs(u) < line && MathF.Abs(v) > 0.04f) || (MathF.Abs(v) < line && MathF.Abs(u) > 0.04f);
        bool heavy = (MathF.Abs(u) < line * 3f && MathF.Abs(v) > 0.55f) || (MathF.Abs(v) < line * 3f && MathF.Abs(u) > 0.55f);
        // Marks fall where v is within 0.006 of a tenth: 0.1, 0.2, 0.3 and 0.4, plus the near half
        // of the one at 0.5, which the upper limit cuts. They lie only on the side where v is
        // positive.
        bool mark = marks && v > 0.04f && v < 0.5f && MathF.Abs(u) < 0.06f && (MathF.Abs(v * 10f - MathF.Round(v * 10f)) < 0.06f);
        bool dot = r < 0.012f;
        if (cross || heavy || mark) return new Color(10, 10, 10, 235);
        if (dot) return new Color(220, 30, 30, 255);
        // A faint tint of glass, darker at the rim.
        return new Color(20, 40, 30, (byte)(30 + 90 * r * r));
    });

    static Sprite LauncherReticle => launcherReticle ??= Sprite.Create("LauncherReticle", 128, 128, (x, y) =>
    {
        float u = (x + 0.5f) / 64f - 1f, v = (y + 0.5f) / 64f - 1f;
        float au = MathF.Abs(u), av = MathF.Abs(v);
        // Four corner brackets come from the absolute values, which mirror one corner into all the
        // others. The centre strokes run from 0.08 to 0.3 along each axis, leaving the middle
        // open; all other pixels are fully clear.
        bool corner = (au > 0.7f && au < 0.78f && av > 0.4f && av < 0.78f) || (av > 0.7f && av < 0.78f && au > 0.4f && au < 0.78f);
        bool centre = au < 0.03f && av < 0.3f && av > 0.08f || av < 0.03f && au < 0.3f && au > 0.08f;
        return corner || centre ? Color.White : Color.Clear;
    });
}

/// <summary>Shows the ammunition panel while the held weapon counts rounds (not for the knife or the grenade hand).</summary>
public sealed class AmmoPanel : Behaviour
{
    public GameObject? panel;

    public override void LateUpdate()
    {
        if (panel == null) return;
        var held = WeaponBehaviour.instance;
        // No weapon held and a weapon without an ammunition text both count as off. The comparison
        // below means SetActive is called only when the answer changes.
        bool on = held != null && held.AmmoText != null;
        if (panel.ActiveSelf != on) panel.SetActive(on);
    }
}

/// <summary>Shows the muzzle's flash shape for exactly the frames in which the fire light burns (the frame of a shot).</summary>
public sealed class FlashBurst : Behaviour
{
    public Light? light;
    public GameObject? burst;

    public override void LateUpdate()
    {
        if (burst == null) return;
        bool on = light != null && light.Range > 0f;
        if (burst.ActiveSelf != on)
        {
            burst.SetActive(on);
            // The roll is chosen once, when the flash comes on. If the light stays lit over
            // several frames the shape keeps its angle, and the next separate flash gets a new
            // one.
            if (on) burst.Transform.LocalRotation = MathUtil.Euler(0f, 0f, Rand.Range(0f, 90f));
        }
    }
}

/// <summary>Fades a blast's light and removes the blast when its particles are gone.</summary>
public sealed class BlastFade : Behaviour
{
    public Light? light;
    float age;

    public override void OnEnable()
    {
        // Resetting here and not once at creation lets the same object be shown again with a full
        // light and a full lifetime.
        age = 0f;
        if (light != null) light.Intensity = 3f;
    }

    public override void Update()
    {
        age += Time.DeltaTime;
        // The light falls in a straight line to nothing within half a second: 3 at the start, 1.5
        // at 0.25 seconds, then held at 0 by the lower bound.
        if (light != null) light.Intensity = MathF.Max(0f, 3f * (1f - age / 0.5f));
        // A fixed age of four seconds ends the blast, not a check on the particles, so an effect
        // or sound made longer than that would be cut off.
        if (age > 4f) KeptCopies.Retire(GameObject);
    }
}
