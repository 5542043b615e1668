/*
 * Turns the running scene into answers for the automatic player: whom to shoot and where to aim,
 * where to hide, where to walk and which button to tap. Refresh comes first: it binds the player's
 * parts, updates the riding state and, about once a second, refills the component lists the other
 * queries read. Between scans an entry may die or be switched off, so targets and destinations are
 * tested again on use. Target choice runs from GatherCandidates through AimPoint to InSight over
 * shared scratch lists. SceneChanged drops the cached player parts, buttons and component lists
 * and makes the next Refresh scan at once.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Deathmatch;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Weapons;

namespace Kestrelgate.Pilot;

/// <summary>
/// What the automatic player can see and know: the player's own state, the live enemies of the
/// stage or match, the extraction point, the places and props the objectives ask for, the ally,
/// and the on-screen prompts. Reads only; lists are kept and refilled so looking costs no garbage.
/// </summary>
public sealed class PilotView
{
    // Buttons a player answers when they show: skip a comic or cut scene, close the help, open a door,
    // "no" to the automatic-fire question (the pilot pulls the trigger itself), and an ad's close button
    // once its countdown lets it.
    static readonly string[] PromptNames = { "SkipBtn", "Cut SkipBtn", "Help Close", "Open Door", "Auto No", AdClose };
    /// <summary>
    /// Runs parallel to PromptNames, so slot i holds the button called PromptNames[i]. A null slot
    /// is searched for again at every scan.
    /// </summary>
    readonly Button?[] prompts = new Button?[PromptNames.Length];
    Button? kitButton, pillsButton;

    readonly List<EnemyHealth> soldiers = new(128);
    readonly List<DroneEnemy> drones = new(16);
    readonly List<EnemyHeliHealth> gunships = new(4);
    readonly List<TruckHealth> trucks = new(4);
    readonly List<DestroyAbleBoat> boats = new(8);
    readonly List<DestroyableObj> props = new(32);
    readonly List<ButcherManager> gunmen = new(2);
    readonly List<DostManager> allies = new(2);
    readonly List<ExtractionPoint> exits = new(2);
    readonly List<Objective_Collider> places = new(4);
    readonly List<ZipHangerManager> hangers = new(2);
    /// <summary>
    /// Scratch for one soldier's hit zones while AimPoint or HeadInSight searches them; both empty
    /// it afterwards.
    /// </summary>
    readonly List<getHit> zones = new(16);
    readonly List<BoxCollider> volumes = new(256);
    BoxCollider? rocketSpot;
    /// <summary>
    /// Both maps remember one search per soldier. When no fitting zone is found the soldier's own
    /// transform is stored, so the failed search is not repeated each frame.
    /// </summary>
    readonly Dictionary<EnemyHealth, Transform> chests = new(256);
    readonly Dictionary<EnemyHealth, Transform> heads = new(256);
    /// <summary>
    /// Parallel to candidateDistance: the same index means the same target, so entries must be
    /// added to and removed from both together. The distances are squared metres.
    /// </summary>
    readonly List<Component> candidates = new(256);
    readonly List<float> candidateDistance = new(256);

    /// <summary>
    /// Null means the scan covers all root objects of the scene and BuildGrid sets no bounds.
    /// </summary>
    GameObject? root;
    float rescanAt;
    Transform? eye;
    Transform? playerRoot;
    /// <summary>
    /// Distance from the player's transform down to its feet. It comes from the character
    /// controller, with 1.9 standing in when there is none.
    /// </summary>
    float playerHalfHeight = 1.9f;

    public playerrotate? YawLook { get; private set; }
    public CameraLook? PitchLook { get; private set; }

    /// <summary>
    /// The soldier maps and the buttons are not renewed by a rescan, so without this call they
    /// would keep pointing into the scene that was left.
    /// </summary>
    public void SceneChanged()
    {
        Array.Clear(prompts);
        kitButton = pillsButton = null;
        root = null;
        rescanAt = 0f;
        eye = null;
        playerRoot = null;
        YawLook = null;
        PitchLook = null;
        chests.Clear();
        heads.Clear();
        Clear();
    }

    /// <summary>
    /// AddAll appends to lists that already hold something, so these must be emptied before each
    /// scan or every second would add the same objects again.
    /// </summary>
    void Clear()
    {
        soldiers.Clear(); drones.Clear(); gunships.Clear(); trucks.Clear(); boats.Clear(); props.Clear();
        gunmen.Clear(); allies.Clear(); exits.Clear(); places.Clear(); hangers.Clear();
    }

    /// <summary>Resolves the player's parts and rescans the stage now and then; false when there is no player to play.</summary>
    public bool Refresh(float now)
    {
        // Without a player the lists keep the contents of the last scan, so a caller should not go
        // on to the queries after a false result.
        var pm = PlayerMovement.pm;
        if (pm == null) return false;
        // Binds again when the player is a different object, and also while either look component
        // is missing, so a part that turns up later is still found.
        if (!ReferenceEquals(playerRoot, pm.Transform) || YawLook == null || PitchLook == null)
        {
            playerRoot = pm.Transform;
            YawLook = pm.GetComponent<playerrotate>();
            PitchLook = pm.GetComponentInChildren<CameraLook>();
            eye = PitchLook != null ? PitchLook.Transform : pm.Transform;
            var cc = pm.GetComponent<CharacterController>();
            playerHalfHeight = cc != null ? cc.Height * 0.5f : 1.9f;
        }
        // Runs on every call rather than with the scan, because it compares the carrier's position
        // between calls. It needs the playerRoot bound just above.
        WatchCarrier(now);
        if (now >= rescanAt)
        {
            // Counted from the time of this call: a scan at 12.3 s allows the next one from 13.3 s
            // on.
            rescanAt = now + 1f;
            Rescan();
        }
        // Only the yaw component is required; with no CameraLook the eye falls back to the
        // player's own transform.
        return YawLook != null;
    }

    /// <summary>
    /// The order matters: the root decides what is collected, and the gunships must be collected
    /// before the launcher's stand is considered.
    /// </summary>
    void Rescan()
    {
        root = StageRoot();
        Clear();
        var scene = Runtime.Current.ActiveScene;
        if (root != null) Collect(root);
        else
        {
            var roots = scene.RootObjects;
            for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
        }
        // The launcher's stand matters only where a gunship may come.
        rocketSpot = null;
        // Collect includes inactive objects, so a gunship that is still switched off counts here
        // and the stand is known before the gunship appears.
        if (gunships.Count > 0)
        {
            if (root != null) FindRocketSpot(root);
            else
            {
                var roots = scene.RootObjects;
                for (int i = 0; i < roots.Count && rocketSpot == null; i++) FindRocketSpot(roots[i]);
            }
        }
        // Fills only the empty slots, since walking the tree by name is costly. Whether a found
        // button is showing is tested later, in Tappable.
        for (int i = 0; i < PromptNames.Length; i++)
            if (prompts[i] == null) prompts[i] = FindButton(PromptNames[i]);
        kitButton ??= FindButton(FirstPersonPlayer.MediKitName);
        pillsButton ??= FindButton(FirstPersonPlayer.PillsName);
    }

    /// <summary>
    /// Takes the first trigger box carrying the tag and ignores solid boxes with it. The scratch
    /// list is emptied at the end so that it holds no colliders between scans.
    /// </summary>
    void FindRocketSpot(GameObject go)
    {
        go.GetComponentsInChildren(volumes);
        for (int i = 0; i < volumes.Count; i++)
            if (volumes[i].IsTrigger && volumes[i].GameObject.CompareTag(RocketTag)) { rocketSpot = volumes[i]; break; }
        volumes.Clear();
    }

    const string RocketTag = "Bakoza";

    /// <summary>A gunship is in the air and not yet brought down.</summary>
    public bool GunshipUp
    {
        get
        {
            // The list also contains gunships not yet switched on, so each is tested with Live.
            for (int i = 0; i < gunships.Count; i++) if (Live(gunships[i])) return true;
            return false;
        }
    }

    /// <summary>Where the rocket launcher waits on its stand (walking in takes it up), while it is there.</summary>
    public bool RocketPosition(out Vector3 at)
    {
        at = default;
        var spot = rocketSpot;
        // The stand was found up to a second ago, so its active state is read afresh here.
        if (spot == null || !spot.GameObject.ActiveInHierarchy) return false;
        at = spot.Transform.Position;
        return true;
    }

    /// <summary>The rocket launcher is the gun in hand.</summary>
    public static bool HoldingLauncher => WeaponsManager.CheckWeapon == WeaponsManager.RocketLauncher;

    /// <summary>
    /// Inactive objects are taken in too, so groups that are switched on between scans are already
    /// listed. The Live tests keep them out of the targets until then.
    /// </summary>
    void Collect(GameObject go)
    {
        go.GetComponentsInChildren(soldiers, includeInactive: true);
        AddAll(go, drones);
        AddAll(go, gunships);
        AddAll(go, trucks);
        AddAll(go, boats);
        AddAll(go, props);
        AddAll(go, gunmen);
        AddAll(go, allies);
        AddAll(go, exits);
        AddAll(go, places);
        AddAll(go, hangers);
    }

    // GetComponentsInChildren clears the list it fills; with several roots the lists gather across them.
    static void AddAll<T>(GameObject go, List<T> into) where T : class
    {
        // An empty list is filled directly; otherwise the finds go through the scratch list. With
        // 3 drones from one root and 2 in the next, the 2 are read into the scratch list and
        // appended, making 5.
        int had = into.Count;
        if (had == 0) { go.GetComponentsInChildren(into, includeInactive: true); return; }
        var more = Scratch<T>.List;
        go.GetComponentsInChildren(more, includeInactive: true);
        into.AddRange(more);
        // The scratch list is static and outlives the scene, so it must not keep references to the
        // scene's objects.
        more.Clear();
    }

    /// <summary>
    /// The runtime keeps a separate static list for each T, so scans of different types do not
    /// share one. Calls for the same T do, which rules out running them in parallel.
    /// </summary>
    static class Scratch<T> { public static readonly List<T> List = new(64); }

    /// <summary>The content root of the stage being played; null in a match (the whole scene is searched).</summary>
    static GameObject? StageRoot()
    {
        var gm = GameManager.instance;
        if (gm == null || MenuManager.isTDM) return null;
        // Stages count from 1 and the array from 0. Stage 0 gives -1, which as an unsigned number
        // exceeds any length, so one comparison rejects both ends and the whole scene is searched
        // instead.
        int s = MenuManager.CheckStage - 1;
        return (uint)s < (uint)gm.LevelData.Length ? gm.LevelData[s] : null;
    }

    /// <summary>A button of the scene, or (the ad's close button) of the ad layer that outlives scenes.</summary>
    static Button? FindButton(string name)
    {
        // This name is looked up in the ad layer only, so a button of the scene with the same name
        // is never taken for it.
        if (name == AdClose) return InTree(Kestrelgate.Game.Ads.ISM.Instance?.Transform.Root, name);
        var roots = Runtime.Current.ActiveScene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            var b = InTree(roots[i].Transform, name);
            if (b != null) return b;
        }
        return null;
    }

    const string AdClose = "Close";

    /// <summary>
    /// Only the first object with the name is examined. If it carries no Button the result is null
    /// for this tree, and FindButton moves on to the next root.
    /// </summary>
    static Button? InTree(Transform? root, string name)
    {
        var t = root != null ? FindDeep(root, name) : null;
        return t?.GameObject.GetComponent<Button>();
    }

    /// <summary>
    /// Searches depth first, testing a parent before its children and siblings in order, so the
    /// first match in that order wins when a name occurs twice. The name must match exactly.
    /// </summary>
    static Transform? FindDeep(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var f = FindDeep(t.GetChild(i), name);
            if (f != null) return f;
        }
        return null;
    }

    // ---- the player -------------------------------------------------------------------------------

    public float Health => PlayerHealth.instance != null ? PlayerHealth.instance.healthPoints : 0f;
    /// <summary>
    /// Prefers the weapon's camera, then the transform found by Refresh, and gives the origin when
    /// neither exists. Sight follows the same order, so position and direction belong together.
    /// </summary>
    public Vector3 Eye => SightCamera != null ? SightCamera.Transform.Position : eye != null ? eye.Position : Vector3.Zero;

    /// <summary>The camera the player looks through, along which the gun fires.</summary>
    Camera? SightCamera => WeaponBehaviour.instance?.fpsCam;

    /// <summary>Where the view points.</summary>
    public Vector3 Sight => SightCamera != null ? SightCamera.Transform.Forward : eye != null ? eye.Forward : Vector3.UnitZ;
    /// <summary>
    /// With a controller 3.8 high and the player's transform at height 5, the feet are at 5 - 1.9 =
    /// 3.1.
    /// </summary>
    public Vector3 Feet => playerRoot != null ? playerRoot.Position - new Vector3(0f, playerHalfHeight, 0f) : Vector3.Zero;
    public int Grenades => Prefs.GetInt("Grenade");

    /// <summary>The stage's intro (comic, cut scene, hatch view) holds the controls away.</summary>
    public bool IntroRunning
    {
        get
        {
            // A missing player counts as an intro, so nothing is steered before one exists. A
            // missing buttons panel does not; only a panel that is switched off does.
            var pm = PlayerMovement.pm;
            if (pm == null) return true;
            var panel = pm.buttonsPanel;
            if (panel != null && !panel.ActiveInHierarchy) return true;
            var comic = ComicManager.instance;
            if (comic != null)
                for (int i = 0; i < comic.Comic.Length; i++)
                    if (comic.Comic[i] != null && comic.Comic[i]!.ActiveInHierarchy) return true;
            return false;
        }
    }

    /// <summary>The player is carried (a helicopter, a moving boat, a seat without the stick): it fights but does not walk.</summary>
    public bool Riding { get; private set; }
    Transform? carrier;
    Vector3 carrierAt;
    /// <summary>
    /// Starts far in the past, so that at time 0 the carrier seems to have been still for 100 s and
    /// the player does not begin as riding.
    /// </summary>
    float carrierMovedAt = -100f;

    /// <summary>
    /// Judges riding by whether the player's parent object moves. A player without a parent is not
    /// riding, whatever the stick shows.
    /// </summary>
    void WatchCarrier(float now)
    {
        var parent = playerRoot?.Parent;
        if (parent == null) { Riding = false; carrier = null; return; }
        var at = parent.Position;
        // A new parent's position becomes the starting point, so the jump from the old parent to
        // the new one is not mistaken for movement.
        if (!ReferenceEquals(parent, carrier)) { carrier = parent; carrierAt = at; }
        // The limit is a squared distance: 1e-4 means more than 1 cm since the last call, which
        // filters out jitter.
        if (Vector3.DistanceSquared(at, carrierAt) > 1e-4f) carrierMovedAt = now;
        carrierAt = at;
        var stick = PlayerMovement.pm?.Joystick;
        // The 1.5 s of grace keep the state steady while the carrier pauses briefly. A hidden
        // stick means riding even when the parent stands still.
        Riding = now - carrierMovedAt < 1.5f || (stick != null && !stick.ActiveInHierarchy);
    }

    /// <summary>A stage piece the player walks into next: the zip line's hanger while unused.</summary>
    public bool Piece(out Vector3 at)
    {
        at = default;
        for (int i = 0; i < hangers.Count; i++)
        {
            var h = hangers[i];
            // A hanger whose trigger has been set is passed over, so the next unused one in the
            // list becomes the goal.
            if (h == null || !h.GameObject.ActiveInHierarchy || h.ZipTrigger) continue;
            at = h.Transform.Position;
            return true;
        }
        return false;
    }

    public bool MainObjectiveDone => ObjectiveManager.Instance is { } om && om.Lv_Objective_1;

    public int ObjectivesDone
    {
        get
        {
            var om = ObjectiveManager.Instance;
            if (om == null) return 0;
            // A bit pattern, not a count: the first and third objectives done give 1 + 4 = 5. Each
            // combination has its own number, so comparing two readings reveals any change.
            return (om.Lv_Objective_1 ? 1 : 0) + (om.Lv_Objective_2 ? 2 : 0) + (om.Lv_Objective_3 ? 4 : 0);
        }
    }

    // ---- prompts ----------------------------------------------------------------------------------

    public bool PromptToTap(out Vector2 at)
    {
        // The order of PromptNames is the priority: the first button that can be tapped wins when
        // several show.
        for (int i = 0; i < prompts.Length; i++)
            if (Tappable(prompts[i], out at)) return true;
        at = default;
        return false;
    }

    /// <summary>The on-screen controls show (touch play); otherwise the keyboard's keys are the way.</summary>
    public bool TouchControls => DesktopHud.instance != null && DesktopHud.TouchControlsShown;

    public bool HasKit => Prefs.GetInt("MediKit") > 0;
    public bool HasPills => Prefs.GetInt("Pills") > 0;

    public bool HealButton(out Vector2 at)
    {
        // The kit goes first. If one is owned but its button cannot be tapped, the pills are still
        // tried.
        if (Prefs.GetInt("MediKit") > 0 && Tappable(kitButton, out at)) return true;
        if (Prefs.GetInt("Pills") > 0 && Tappable(pillsButton, out at)) return true;
        at = default;
        return false;
    }

    static bool Tappable(Button? b, out Vector2 at)
    {
        at = default;
        if (b == null || !b.GameObject.ActiveInHierarchy || !b.IsInteractable) return false;
        var rect = b.GetComponent<RectTransform>();
        // Before layout has run the corners would not yet describe where the button is, so it is
        // treated as not tappable.
        if (rect == null || !rect.IsLaidOut) return false;
        Span<Vector2> c = stackalloc Vector2[4];
        rect.GetScreenCorners(c);
        // The middle of two opposite corners is the centre of the button: (100, 40) and (180, 80)
        // give (140, 60).
        at = (c[0] + c[2]) * 0.5f;
        return true;
    }

    // ---- enemies ----------------------------------------------------------------------------------

    static bool Live(EnemyHealth e) => e != null && e.GameObject.ActiveInHierarchy && !e.checkDead && e.healthPoints >= 1f && !OnPlayersSide(e);

    /// <summary>
    /// Sides are asked about only in a match; in a stage no listed soldier is excluded as a friend.
    /// </summary>
    static bool OnPlayersSide(EnemyHealth e) => MenuManager.isTDM && e.OnPlayersSide();

    static bool Live(DroneEnemy d) => d != null && d.GameObject.ActiveInHierarchy && !d.IsCrashing;
    /// <summary>
    /// The isDead flag belongs to the type, not to one helicopter, so once it is set no gunship in
    /// the list counts as live.
    /// </summary>
    static bool Live(EnemyHeliHealth h) => h != null && h.GameObject.ActiveInHierarchy && h.points >= 1f && !GunShipAttack01.isDead;
    static bool Live(TruckHealth t) => t != null && t.GameObject.ActiveInHierarchy && !t.IsBeaten;
    static bool Live(DestroyAbleBoat b) => b != null && b.GameObject.ActiveInHierarchy && b.Enabled && b.healthPoints >= 1f;
    static bool Live(ButcherManager g) => g != null && g.GameObject.ActiveInHierarchy && !g.isDead && g.hitPoints >= 1f;

    /// <summary>Cars the bonus objective asks to destroy.</summary>
    static bool Wanted(DestroyableObj p)
    {
        // A car is wanted only while its main object is switched on, cars are being counted and
        // the second objective is still open. After that it drops out of the targets.
        if (p == null || !p.GameObject.ActiveInHierarchy || !p.Enabled || p.showHealthBar || p.healthPoints < 1f) return false;
        if (p.MainObj == null || !p.MainObj.ActiveSelf) return false;
        var om = ObjectiveManager.Instance;
        return om != null && om.CountCars && !om.Lv_Objective_2;
    }

    /// <summary>Where to aim at a target: a soldier's chest, a machine's middle.</summary>
    Vector3 AimPoint(Component c)
    {
        if (c is EnemyHealth e)
        {
            if (!chests.TryGetValue(e, out var chest))
            {
                // Stays the soldier's own transform unless a flesh zone with a box collider is
                // found, because the aim is taken from that box's centre.
                chest = e.Transform;
                e.GameObject.GetComponentsInChildren(zones);
                for (int i = 0; i < zones.Count; i++)
                    if (zones[i].GameObject.CompareTag(AI.FleshTag) && zones[i].GetComponent<BoxCollider>() != null) { chest = zones[i].Transform; break; }
                zones.Clear();
                chests[e] = chest;
            }
            var box = chest.GameObject.GetComponent<BoxCollider>();
            // The box centre is in local space and has to be transformed to follow the soldier's
            // pose. Without a box the aim is 1.5 above the transform.
            return box != null ? chest.TransformPoint(box.Center) : chest.Position + new Vector3(0f, 1.5f, 0f);
        }
        if (c is ButcherManager g) return g.Transform.Position + new Vector3(0f, 1.3f, 0f);
        if (c is DestroyableObj p) return p.Transform.Position + new Vector3(0f, 1f, 0f);
        return c.Transform.Position;
    }

    /// <summary>A soldier's head, when it is in sight from <paramref name="eyeAt"/>.</summary>
    public bool HeadInSight(Component c, Vector3 eyeAt, out Vector3 at)
    {
        at = default;
        if (c is not EnemyHealth e) return false;
        if (!heads.TryGetValue(e, out var head))
        {
            head = e.Transform;
            e.GameObject.GetComponentsInChildren(zones);
            for (int i = 0; i < zones.Count; i++)
                if (zones[i].GameObject.CompareTag(AI.HeadTag)) { head = zones[i].Transform; break; }
            zones.Clear();
            heads[e] = head;
        }
        // The soldier's own transform is the mark for "no head zone found", so there is no head to
        // aim at.
        if (ReferenceEquals(head, e.Transform)) return false;
        var ball = head.GameObject.GetComponent<SphereCollider>();
        at = ball != null ? head.TransformPoint(ball.Center) : head.Position;
        return InSight(eyeAt, at, c);
    }

    /// <summary>
    /// Refills the shared candidate lists, overwriting the previous query's result. Range is
    /// compared squared, so 100 m becomes 10000 and no square root is needed.
    /// </summary>
    void GatherCandidates(Vector3 from, float range)
    {
        candidates.Clear();
        candidateDistance.Clear();
        float r2 = range * range;
        for (int i = 0; i < soldiers.Count; i++) if (Live(soldiers[i])) Add(soldiers[i], from, r2);
        for (int i = 0; i < drones.Count; i++) if (Live(drones[i])) Add(drones[i], from, r2);
        for (int i = 0; i < gunships.Count; i++) if (Live(gunships[i])) Add(gunships[i], from, r2);
        for (int i = 0; i < trucks.Count; i++) if (Live(trucks[i])) Add(trucks[i], from, r2);
        for (int i = 0; i < boats.Count; i++) if (Live(boats[i])) Add(boats[i], from, r2);
        for (int i = 0; i < gunmen.Count; i++) if (Live(gunmen[i])) Add(gunmen[i], from, r2);
        for (int i = 0; i < props.Count; i++) if (Wanted(props[i])) Add(props[i], from, r2);
    }

    void Add(Component c, Vector3 from, float r2)
    {
        // Measured to the aim point rather than the object's origin, so range and ranking fit the
        // spot that will be shot at.
        float d = Vector3.DistanceSquared(AimPoint(c), from);
        if (d > r2) return;
        candidates.Add(c);
        candidateDistance.Add(d);
    }

    /// <summary>
    /// The target to shoot: the current one while it stays in sight, else the nearest one in sight
    /// (at most a handful of sight checks a frame).
    /// </summary>
    public Component? BestVisibleTarget(Vector3 eyeAt, float range, Component? current, out Vector3 aim)
    {
        aim = default;
        GatherCandidates(eyeAt, range);
        if (current != null)
        {
            // The current target is kept only if it is still among the candidates, that is, live
            // and in range, and also in sight. This stops the aim from hopping between targets at
            // similar distances.
            int k = candidates.IndexOf(current);
            if (k >= 0)
            {
                var p = AimPoint(current);
                if (InSight(eyeAt, p, current)) { aim = p; return current; }
            }
        }
        // Each round takes out the nearest remaining candidate, so sight is checked from near to
        // far and the loop ends after six rounds even in a crowd.
        for (int tries = 0; tries < 6 && candidates.Count > 0; tries++)
        {
            int best = 0;
            for (int i = 1; i < candidates.Count; i++) if (candidateDistance[i] < candidateDistance[best]) best = i;
            var c = candidates[best];
            candidates.RemoveAt(best);
            candidateDistance.RemoveAt(best);
            // The current target has already failed its sight check above, so it is not cast
            // again, though it uses up one of the six rounds.
            if (ReferenceEquals(c, current)) continue;
            var p = AimPoint(c);
            if (InSight(eyeAt, p, c)) { aim = p; return c; }
        }
        return null;
    }

    /// <summary>True when the view's centre ray meets the target first.</summary>
    public bool CrosshairOn(Component target, float range)
    {
        if (eye == null) return false;
        var gun = WeaponBehaviour.instance;
        int mask = gun != null ? gun.hitMask : Physics.DefaultRaycastLayers;
        // The ray starts at the weapon's shoot point when there is one but runs along the view
        // direction, with the weapon's own hit mask, so it meets what that weapon can hit.
        var from = gun?.shootPoint != null ? gun.shootPoint.Position : Eye;
        if (!Physics.Raycast(from, Sight, out var hit, range, mask) || hit.GameObject == null) return false;
        return Belongs(hit.GameObject, target);
    }

    /// <summary>
    /// Climbs from the struck object through its parents to the target. A hit zone that sits
    /// outside the target's hierarchy is matched through the health object it refers to.
    /// </summary>
    static bool Belongs(GameObject go, Component target)
    {
        var root = target.Transform;
        for (var p = go.Transform; p != null; p = p.Parent) if (ReferenceEquals(p, root)) return true;
        var zone = go.GetComponent<getHit>();
        return zone != null && zone.myHealthOBJ != null && ReferenceEquals(zone.myHealthOBJ.Transform, root);
    }

    static bool InSight(Vector3 from, Vector3 to, Component target)
    {
        var d = to - from;
        float len = d.Length();
        // Avoids dividing by a length near zero when both points coincide.
        if (len < 0.01f) return true;
        var gun = WeaponBehaviour.instance;
        int mask = gun != null ? gun.hitMask : Physics.DefaultRaycastLayers;
        // The ray runs 0.5 past the aim point, and hitting nothing at all counts as a clear view.
        if (!Physics.Raycast(from, d / len, out var hit, len + 0.5f, mask)) return true;
        var go = hit.GameObject;
        if (go == null) return false;
        // A hit within the last 0.6 counts as the target whatever was struck. With the aim point
        // 20 m away, a hit at 19.5 passes, while one at 12 passes only if it belongs to the
        // target.
        if (hit.Distance >= len - 0.6f) return true;
        return Belongs(go, target);
    }

    public bool NearestLiveEnemy(Vector3 from, out Vector3 at)
    {
        // No sight check is made, so this serves for walking toward enemies. Wanted cars are
        // included, and the ranking uses aim points while the result is the object's own position.
        GatherCandidates(from, 10000f);
        at = default;
        if (candidates.Count == 0) return false;
        int best = 0;
        for (int i = 1; i < candidates.Count; i++) if (candidateDistance[i] < candidateDistance[best]) best = i;
        at = candidates[best].Transform.Position;
        return true;
    }

    static readonly Vector2[] CoverDirections = MakeDirections(12);

    static Vector2[] MakeDirections(int n)
    {
        var d = new Vector2[n];
        // Steps of 30 degrees for n = 12: i = 0 gives (0, 1) and i = 3 gives (1, 0). X is used as
        // world X and Y as world Z.
        for (int i = 0; i < n; i++) d[i] = new Vector2(MathF.Sin(i * MathF.Tau / n), MathF.Cos(i * MathF.Tau / n));
        return d;
    }

    /// <summary>The nearest walkable spot 2.5 to 7 m away from which no live soldier within 70 m can be seen.</summary>
    public bool FindHiddenSpot(NavPlanner planner, Vector3 feet, out Vector3 spot)
    {
        spot = default;
        float eyeUp = Eye.Y - feet.Y;
        // Tries rings of 2.5, 4.75 and 7 m with 12 directions each, 36 spots at most. Inner rings
        // come first, so the first hidden spot lies on the nearest ring that has one.
        for (float r = 2.5f; r <= 7.1f; r += 2.25f)
            for (int k = 0; k < CoverDirections.Length; k++)
            {
                var c = feet + new Vector3(CoverDirections[k].X * r, 0f, CoverDirections[k].Y * r);
                if (!planner.IsWalkable(c, 0.4f)) continue;
                // The player's present eye height is kept above the spot, so the test is what
                // would be seen while standing there.
                var eyeAt = c + new Vector3(0f, eyeUp, 0f);
                bool seen = false;
                for (int i = 0; i < soldiers.Count && !seen; i++)
                {
                    var s = soldiers[i];
                    // Distance is tested before the ray, since rays are the costly part; 70 m is
                    // compared squared, as 4900.
                    if (!Live(s) || Vector3.DistanceSquared(s.Transform.Position, c) > 70f * 70f) continue;
                    seen = InSight(eyeAt, AimPoint(s), s);
                }
                if (!seen) { spot = c; return true; }
            }
        return false;
    }

    /// <summary>A live soldier is within <paramref name="radius"/>.</summary>
    public bool SoldierWithin(Vector3 at, float radius)
    {
        float r2 = radius * radius;
        for (int i = 0; i < soldiers.Count; i++)
            if (Live(soldiers[i]) && Vector3.DistanceSquared(soldiers[i].Transform.Position, at) <= r2) return true;
        return false;
    }

    /// <summary>Live enemies within <paramref name="radius"/> of a point.</summary>
    public int GroupAround(Vector3 at, float radius)
    {
        int n = 0;
        float r2 = radius * radius;
        // Counts soldiers only. The extra 4 widens the circle a little: radius 5 gives 25 + 4 =
        // 29, which reaches about 5.4 m.
        for (int i = 0; i < soldiers.Count; i++)
            if (Live(soldiers[i]) && Vector3.DistanceSquared(soldiers[i].Transform.Position, at) <= r2 + 4f) n++;
        return n;
    }

    // ---- where to go ------------------------------------------------------------------------------

    /// <summary>The escorted ally, while he still has a way to go and is ahead.</summary>
    public bool Ally(out Vector3 at)
    {
        at = default;
        for (int i = 0; i < allies.Count; i++)
        {
            var a = allies[i];
            // Being switched on is the only test, and the first such ally in the list is used, not
            // the nearest.
            if (a == null || !a.GameObject.ActiveInHierarchy) continue;
            at = a.Transform.Position;
            return true;
        }
        return false;
    }

    /// <summary>The extraction point (walked toward even while shut: groups switch on as the player advances).</summary>
    public bool Extraction(out Vector3 at)
    {
        at = default;
        for (int i = 0; i < exits.Count; i++)
        {
            var e = exits[i];
            if (e == null || !e.GameObject.ActiveInHierarchy) continue;
            at = e.Transform.Position;
            return true;
        }
        return false;
    }

    /// <summary>An objective place not yet reached.</summary>
    public bool NextPlace(out Vector3 at)
    {
        at = default;
        for (int i = 0; i < places.Count; i++)
        {
            var p = places[i];
            // A place counts as open for as long as its object is active; the first one in list
            // order is the goal.
            if (p == null || !p.GameObject.ActiveInHierarchy) continue;
            at = p.Transform.Position;
            return true;
        }
        return false;
    }

    /// <summary>The walking grid for the player's body over the stage's area (the whole scene in a match).</summary>
    public bool BuildGrid(NavPlanner planner)
    {
        // The agent height of 3.8 is twice the default half height of 1.9, so the grid fits the
        // player's body.
        var s = new NavBuildSettings { AgentRadius = 0.7f, AgentHeight = 3.8f, MaxClimb = 0.3f, CellSize = 0.5f };
        if (root != null)
        {
            var lo = Feet;
            var hi = Feet;
            // Widens the box to take in the point. Soldiers are added without a Live test, so
            // groups still switched off also extend the grid.
            void Grow(Vector3 p) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
            for (int i = 0; i < exits.Count; i++) if (exits[i] != null) Grow(exits[i].Transform.Position);
            for (int i = 0; i < soldiers.Count; i++) if (soldiers[i] != null) Grow(soldiers[i].Transform.Position);
            for (int i = 0; i < places.Count; i++) if (places[i] != null) Grow(places[i].Transform.Position);
            for (int i = 0; i < allies.Count; i++) if (allies[i] != null) Grow(allies[i].Transform.Position);
            // With feet at the origin and an exit at (100, 5, 40), the box runs from (-30, -3,
            // -30) to (130, 35, 70). The margin leaves room to walk around obstacles at the edge.
            s.BoundsMin = lo - new Vector3(30f, 3f, 30f);
            s.BoundsMax = hi + new Vector3(30f, 30f, 30f);
        }
        return planner.Build(s);
    }
}
