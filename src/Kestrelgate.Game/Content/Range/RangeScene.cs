using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Content.Weapons;

namespace Kestrelgate.Game.Content.Range;

/// <summary>
/// The test range (<c>--scene range</c>): the first-person player with its HUD and touch controls in
/// a walled yard with a ramp up to a platform, a tunnel with a low ceiling (only crouched players
/// pass), a box to stand on, a firing point whose turret hurts the player, and a row of trigger
/// volumes, one of each kind the player reacts to, each with a sign. The player carries the weapons
/// rig; shooting targets (soldiers with body and head, an ally, a shielded soldier, a car, a gunship,
/// a boat, a gunman) count their hits, and a low row of panels shows every kind of surface hit.
/// </summary>
public static class RangeScene
{
    /// <summary>Where the player starts (feet) and which way it faces.</summary>
    public static readonly Vector3 Start = new(0f, 0f, -24f);

    /// <summary>Names (or tags, marked with '#') of the row of trigger volumes, from left to right.</summary>
    public static readonly string[] TriggerRow =
    {
        "DC", "WallBomb_Point", "Helli Mission Collider", "PlayerStand", "#scarL", "#TG", "#Bakoza", "#EQ", "Reload", "#Finish", "#SW", "#stealth",
    };

    /// <summary>The row's centre height: a player placed at a trigger stands on the floor.</summary>
    /// <summary>Centre of the tunnel's floor.</summary>
    public static readonly Vector3 Tunnel = new(0f, 0f, -2f);

    public const float RowZ = 14f, RowSpacing = 4f, RowY = 1.92f;

    public static void Build(Scene scene)
    {
        // The range is no chapter stage: no first-level safety net, no helicopter start.
        StageManager.CheckChapter = 0;
        GameManager.CheckGameCondition = Outcome.Playing;
        PlayerMovement.LimitMouseLook = 0;
        MenuManager.FillFirstRunGaps();
        // Not launched from the menu: carry the assault rifle and the pistol (or the weapon asked for).
        MenuManager.CheckPrimaryWeapon = RangeTargets.StartWeapon();
        MenuManager.CheckSecondaryWeapon = 2;

        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(160, 172, 186);
        RenderSettings.FogStartDistance = 30f;
        RenderSettings.FogEndDistance = 120f;
        RenderSettings.AmbientLight = new Color(100, 104, 116);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 1.1f;
        sun.Transform.Rotation = MathUtil.Euler(50f, 30f, 0f);

        var concrete = new Material("RangeFloor", Color.White, ProceduralTextures.Checker("range-floor", 64, 8, new Color(150, 150, 146), new Color(128, 128, 124))) { MainTextureScale = new Vector2(15, 15) };
        var wallMat = new Material("RangeWall", Color.White, ProceduralTextures.Bricks("range-bricks", 128, 8, new Color(150, 90, 64), new Color(190, 186, 176), 4)) { MainTextureScale = new Vector2(8, 2) };
        var grey = new Material("RangeConcrete", Color.White, ProceduralTextures.Noise("range-concrete", 128, 8f, new Color(112, 112, 116), new Color(160, 160, 166), 2)) { MainTextureScale = new Vector2(3, 3) };
        var wood = new Material("RangeCrate", Color.White, ProceduralTextures.Wood("range-crate", 64, 3, new Color(170, 125, 70), 8));

        // Yard.
        Solid("Floor", concrete, new Vector3(0f, -2f, 0f), new Vector3(64f, 4f, 64f), Layers.Ground);
        Solid("Wall North", wallMat, new Vector3(0f, 4f, 32f), new Vector3(64f, 8f, 1f));
        Solid("Wall South", wallMat, new Vector3(0f, 4f, -32f), new Vector3(64f, 8f, 1f));
        Solid("Wall East", wallMat, new Vector3(32f, 4f, 0f), new Vector3(1f, 8f, 64f));
        Solid("Wall West", wallMat, new Vector3(-32f, 4f, 0f), new Vector3(1f, 8f, 64f));

        // Tunnel with a ceiling at 3.0: an upright player (3.8) cannot enter, a crouched one (2) can.
        Solid("Tunnel Left", grey, Tunnel + new Vector3(-2.75f, 2f, 0f), new Vector3(1.5f, 4f, 8f));
        Solid("Tunnel Right", grey, Tunnel + new Vector3(2.75f, 2f, 0f), new Vector3(1.5f, 4f, 8f));
        Solid("Low Ceiling", grey, Tunnel + new Vector3(0f, 3.5f, 0f), new Vector3(4f, 1f, 8f));
        Sign("Low ceiling: crouch", Tunnel + new Vector3(0f, 4.6f, -4f));

        // Ramp up to a platform (rise 3.5 over 10).
        float angle = MathF.Atan2(3.5f, 10f) * MathUtil.Rad2Deg;
        float len = MathF.Sqrt(3.5f * 3.5f + 10f * 10f);
        Solid("Ramp", grey, new Vector3(20f, 1.75f - 0.25f, -19f), new Vector3(4f, 0.5f, len), Layers.Ground, new Vector3(-angle, 0f, 0f));
        Solid("Platform", grey, new Vector3(20f, 1.75f, -10f), new Vector3(6f, 3.5f, 8f), Layers.Ground);

        // A crate to jump onto.
        Solid("Crate", wood, new Vector3(-9f, 0.75f, -12f), new Vector3(3f, 1.5f, 3f), Layers.Ground);
        Sign("Ramp", new Vector3(20f, 2.5f, -25f));

        // The firing point: a turret that shoots the player standing on the red pad.
        var padMat = new Material("RangePad", new Color(200, 60, 50, 110)) { Transparent = true };
        var turretMat = new Material("RangeTurret", new Color(60, 64, 72));
        var turret = new GameObject("Turret");
        turret.Transform.Position = new Vector3(-16f, 1.5f, -14f);
        ModelBuilder.Part(turret.Transform, "Post", Primitives.Cylinder, turretMat, new Vector3(0f, -0.75f, 0f), new Vector3(0.6f, 1.5f, 0.6f));
        ModelBuilder.Part(turret.Transform, "Head", Primitives.Cube, turretMat, new Vector3(0f, 0.3f, 0f), new Vector3(0.9f, 0.6f, 0.9f));
        ModelBuilder.Part(turret.Transform, "Gun", Primitives.Cylinder, turretMat, new Vector3(0f, 0.3f, 0.7f), new Vector3(0.15f, 0.8f, 0.15f), new Vector3(90f, 0f, 0f));
        var pad = Trigger("Firing Pad", new Vector3(-8f, 1f, -24f), new Vector3(10f, 2f, 6f));
        ModelBuilder.Solid("Firing Pad Mark", Primitives.Cube, padMat, new Vector3(-8f, 0.02f, -24f), new Vector3(10f, 0.04f, 6f));
        var zone = pad.AddComponent<RangeFiringPad>();
        zone.Turret = turret.Transform;
        Sign("Firing point", new Vector3(-16f, 4f, -14f));

        // ---- the row of trigger volumes -------------------------------------------------------------
        var volumeMat = new Material("RangeTrigger", new Color(70, 150, 230, 90)) { Transparent = true };
        var deadly = new Material("RangeHazard", new Color(230, 50, 40, 140)) { Transparent = true };
        var wallPiece = new Material("RangeBombWall", new Color(120, 118, 112));
        for (int i = 0; i < TriggerRow.Length; i++)
        {
            string entry = TriggerRow[i];
            bool isTag = entry.StartsWith('#');
            string label = isTag ? entry[1..] : entry;
            var at = new Vector3(-22f + i * RowSpacing, RowY, RowZ);
            var go = Trigger(isTag ? "Trigger " + label : label, at, new Vector3(2f, 3.8f, 2f));
            if (isTag) go.Tag = label;
            ModelBuilder.Solid(label + " Volume", Primitives.Cube, label == "SW" ? deadly : volumeMat, at, new Vector3(2f, 3.8f, 2f));
            Sign(isTag ? "tag " + label : label, at + new Vector3(0f, 2.5f, 0f));
            switch (label)
            {
                case "DC":
                    // First child: where the player is put to open the drawer.
                    ModelBuilder.Pivot(go.Transform, "Drawer Place", new Vector3(0f, 0f, 2.2f), new Vector3(0f, 180f, 0f));
                    ModelBuilder.Solid("Drawer", Primitives.Cube, wood, at + new Vector3(0f, -0.9f, -0.4f), new Vector3(1.4f, 1.2f, 0.8f));
                    new GameObject("CardDoor").AddComponent<OpenCardDoor>();
                    break;
                case "WallBomb_Point":
                    // Children: where the player stands, the wall piece's animation (off until the bomb goes), and the breach.
                    go.Transform.Rotation = MathUtil.Euler(0f, 180f, 0f);
                    // The point sits on the wall's face; the player stands a step in front of it.
                    Solid("Bomb Wall", wallPiece, new Vector3(at.X, 2f, at.Z + 0.3f), new Vector3(3.5f, 4f, 0.6f));
                    ModelBuilder.Pivot(go.Transform, "Bomb Stand", new Vector3(0f, 0f, 1.1f));
                    var anim = ModelBuilder.Pivot(go.Transform, "Wall Anim", Vector3.Zero).AddComponent<Kestrelgate.Engine.Animation.Animator>();
                    anim.Enabled = false;
                    var breach = ModelBuilder.Pivot(go.Transform, "Breach", Vector3.Zero);
                    ModelBuilder.Part(breach.Transform, "Smoke", Primitives.Sphere, new Material("RangeSmoke", new Color(60, 60, 60, 150)) { Transparent = true }, Vector3.Zero, new Vector3(2f, 2f, 0.5f));
                    breach.SetActive(false);
                    break;
                case "Helli Mission Collider":
                    var heli = new GameObject("Helicopter");
                    heli.Transform.Position = new Vector3(at.X, 0f, at.Z + 8f);
                    ModelBuilder.Part(heli.Transform, "Deck", Primitives.Cube, grey, new Vector3(0f, -0.1f, 0f), new Vector3(4f, 0.2f, 5f));
                    var mgr = heli.AddComponent<PlayerHeli__Manager>();
                    mgr.StandPoint = ModelBuilder.Pivot(heli.Transform, "StandPoint", new Vector3(0f, 1.95f, 0f)).Transform;
                    mgr.UpPoint = new[]
                    {
                        ModelBuilder.Pivot(heli.Transform, "Up 0", new Vector3(0f, 20f, 0f)).Transform,
                        ModelBuilder.Pivot(heli.Transform, "Up 1", new Vector3(0f, 0f, 30f)).Transform,
                        ModelBuilder.Pivot(heli.Transform, "Up 2", new Vector3(-60f, 30f, 0f)).Transform,
                    };
                    var gone = heli.AddComponent<DestroyMe>();
                    gone.Enabled = false;
                    break;
                case "SW":
                    go.Layer = Layers.Default;
                    break;
                case "stealth":
                    go.AddComponent<Kestrelgate.Game.Weapons.StealthKill_me>();
                    ModelBuilder.Part(go.Transform, "Guard", Primitives.Capsule, new Material("RangeGuard", new Color(90, 100, 70)), new Vector3(0f, 0f, 1.2f), new Vector3(1f, 1.7f, 1f));
                    break;
            }
        }

        // ---- shooting targets and surfaces -----------------------------------------------------------
        RangeTargets.Build();

        // ---- player with its weapons, pause panel, level flow ---------------------------------------
        var player = FirstPersonPlayer.Spawn(Start, 0f);
        WeaponRig.Install(player);
        var flow = new GameObject("Range").AddComponent<RangeFlow>();
        var desktop = player.GetComponent<DesktopControls>()!;
        desktop.PauseButton!.OnClick.AddListener(flow.PauseGame);
        BuildPanels(flow, desktop);
    }

    static void BuildPanels(RangeFlow flow, DesktopControls desktop)
    {
        var canvas = new GameObject("Range Canvas") { Layer = Layers.UI }.AddComponent<Canvas>();
        canvas.SortingOrder = 20;
        var c = canvas.Transform;
        var pause = FirstPersonPlayer.Ui.Full("PausePanel", c, new Color(10, 12, 18, 190), null);
        pause.RaycastTarget = true;
        FirstPersonPlayer.Ui.Label("Paused", pause.Transform, new Vector2(0.5f), new Vector2(0f, -60f), new Vector2(400f, 60f), "PAUSED", 44f, TextAnchor.MiddleCenter)
            .RectTransform.Pivot = new Vector2(0.5f);
        var resumeImg = FirstPersonPlayer.Ui.Box("ResumeBtn", pause.Transform, new Vector2(0.5f), new Vector2(0f, 30f), new Vector2(220f, 56f), new Color(70, 110, 190, 255), Sprites.RoundedRect);
        resumeImg.RectTransform.Pivot = new Vector2(0.5f);
        resumeImg.Type = ImageType.Sliced;
        var resume = resumeImg.GameObject.AddComponent<Button>();
        resume.TargetGraphic = resumeImg;
        FirstPersonPlayer.Ui.Label("Caption", resumeImg.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, "RESUME", 22f, TextAnchor.MiddleCenter).RectTransform.Stretch();
        resume.OnClick.AddListener(flow.ResumeGame);
        pause.GameObject.SetActive(false);
        var message = FirstPersonPlayer.Ui.Label("Outcome", c, new Vector2(0.5f), new Vector2(0f, -160f), new Vector2(600f, 60f), "", 40f, TextAnchor.MiddleCenter);
        message.RectTransform.Pivot = new Vector2(0.5f);
        message.GameObject.AddComponent<Shadow>();
        flow.PausePanel = pause.GameObject;
        flow.Message = message;
        desktop.PausePanel = pause.GameObject;
        desktop.ResumeButton = resume;
    }

    static GameObject Trigger(string name, Vector3 at, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return go;
    }

    static void Solid(string name, Material mat, Vector3 at, Vector3 scale, int layer = Layers.Default, Vector3 euler = default)
    {
        var r = ModelBuilder.Solid(name, Primitives.Cube, mat, at, scale, euler, isStatic: true, layer: layer);
        r.GameObject.AddComponent<BoxCollider>();
    }

    static void Sign(string text, Vector3 at)
    {
        var go = new GameObject("Sign " + text) { Layer = Layers.UI };
        go.Transform.Position = at;
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.ReferenceResolution = new Vector2(220f, 40f);
        canvas.WorldScale = 0.02f;
        var back = FirstPersonPlayer.Ui.Full("Back", go.Transform, new Color(16, 20, 28, 200), Sprites.RoundedRect);
        back.Type = ImageType.Sliced;
        var t = FirstPersonPlayer.Ui.Label("Text", go.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, text, 20f, TextAnchor.MiddleCenter);
        t.RectTransform.Stretch();
    }
}

/// <summary>The range's own level flow: pause and resume, and what follows a finish or a death.</summary>
public sealed class RangeFlow : Behaviour
{
    public GameObject? PausePanel;
    public Text? Message;
    bool handling;

    public void PauseGame()
    {
        if (PausePanel != null) PausePanel.SetActive(true);
        Time.TimeScale = 0f;
    }

    public void ResumeGame()
    {
        if (PausePanel != null) PausePanel.SetActive(false);
        Time.TimeScale = 1f;
    }

    public override void Update()
    {
        if (handling) return;
        int code = GameManager.CheckGameCondition;
        if (code == Outcome.Won) StartRoutine(Finished());
        else if (code == Outcome.Lost) StartRoutine(Died());
    }

    IEnumerator<Wait> Finished()
    {
        handling = true;
        if (Message != null) Message.Content = "RANGE COMPLETE";
        yield return Wait.Seconds(2f);
        if (Message != null) Message.Content = "";
        GameManager.CheckGameCondition = Outcome.Playing;
        handling = false;
    }

    IEnumerator<Wait> Died()
    {
        handling = true;
        if (Message != null) Message.Content = "YOU DIED";
        yield return Wait.Seconds(3f);
        Scenes.Reload();
    }
}

/// <summary>The firing point: while the player stands on it, the turret turns to it and hits it every second.</summary>
public sealed class RangeFiringPad : Behaviour
{
    public Transform? Turret;
    public float damage = 14f;
    public float interval = 1f;
    bool inside;
    float next;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(Tags.Player)) { inside = true; next = Time.Now + 0.3f; }
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag(Tags.Player)) inside = false;
    }

    public override void Update()
    {
        var pm = PlayerMovement.pm;
        if (!inside || Turret == null || pm == null) return;
        var to = pm.Transform.Position - Turret.Position;
        to.Y = 0f;
        if (to.LengthSquared() > 1e-4f) Turret.Rotation = MathUtil.LookRotation(to);
        if (Time.Now < next) return;
        next = Time.Now + interval;
        PlayerHealth.instance?.Damage(damage, Turret);
    }
}
