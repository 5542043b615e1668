using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Weapons;

namespace Kestrelgate.Game.Content.Chapters;

/// <summary>
/// Development view <c>--scene chapter1-4-shoot</c>: once the comic has ended the player calls the
/// stage's vehicle (walks into its call), takes his place (the launcher position for the gunship,
/// the shore for the boats, a car's length from a car), turns the view onto it and fires his held
/// gun at it until it is down, then at the next one — to see the stage's props and vehicles fall.
/// The stage's soldiers are downed as they come.
/// </summary>
public sealed class PreviewGunner : Behaviour
{
    /// <summary>Seconds after the comic before the first round.</summary>
    public float settle = 1.5f;
    /// <summary>Seconds the view stays on a wreck.</summary>
    public float linger = 3f;
    bool began;
    float lingerUntil = -1f;
    Vector3 lastAim;
    float nextShot;
    Component? target;
    ChapterContent? content;
    int stage;

    public override void Start()
    {
        float comic = ComicManager.instance != null ? ComicManager.instance.CurrentWaitTime : 0f;
        content = ChapterContent.Load(Meta.StageManager.CheckChapter, GameManager.StagesPerChapter[Meta.StageManager.CheckChapter - 1]);
        stage = Meta.MenuManager.CheckStage;
        Invoke(Begin, comic + 0.5f);
    }

    void Begin()
    {
        if (content == null) return;
        DownSoldiers();
        foreach (var v in content.VehiclesOf(stage))
            if (v.Has("trigger")) Place(v.trigger);
        nextShot = Time.Now + settle;
        began = true;
    }

    readonly List<EnemyHealth> soldiers = new();
    float nextSweep;

    /// <summary>Downs the stage's soldiers on their feet (not the boats' gunners nor the truck's crew): the view is for the vehicles.</summary>
    void DownSoldiers()
    {
        nextSweep = Time.Now + 0.5f;
        soldiers.Clear();
        foreach (var root in Runtime.Current.Roots) root.GetComponentsInChildren(soldiers);
        foreach (var e in soldiers)
            if (e.GameObject.ActiveInHierarchy && !e.checkDead && e.GetComponentInParent<DestroyAbleBoat>() == null && e.GetComponentInParent<TruckCrew>() == null)
                e.Damage(100000f, true);
    }

    static void Place(Vector3 feet)
    {
        var pm = PlayerMovement.pm;
        if (pm != null) pm.Transform.Position = feet + new Vector3(0f, PlayerMovement.StandingHeight * 0.5f + 0.05f, 0f);
    }

    public override void LateUpdate()
    {
        if (!began || content == null) return;
        if (Time.Now >= nextSweep) DownSoldiers();
        var gun = WeaponBehaviour.instance;
        if (gun == null || gun.fpsCam == null) return;
        var cam = gun.fpsCam.Transform;
        if (target != null && !Alive(target))
        {
            // A moment on what is left of it before the next.
            if (lingerUntil < 0f) lingerUntil = Time.Now + linger;
            if (Time.Now < lingerUntil) { cam.Rotation = MathUtil.LookRotation(lastAim - cam.Position); return; }
            target = null;
        }
        if (target == null) { target = Next(); if (target == null) return; Approach(target); lingerUntil = -1f; }
        var aim = AimPoint(target);
        lastAim = aim;
        cam.Rotation = MathUtil.LookRotation(aim - cam.Position);
        if (Time.Now < nextShot) return;
        nextShot = Time.Now + 1f / MathF.Max(gun.fireRate, 0.5f);
        if (gun.bulletsLeft <= 0) gun.reloadMag();
        gun.Shoot();
    }

    /// <summary>The next thing standing: the stage's vehicles first, then its cars.</summary>
    Component? Next()
    {
        var root = GameManager.instance != null && GameManager.instance.LevelData.Length >= stage ? GameManager.instance.LevelData[stage - 1] : null;
        if (root == null) return null;
        foreach (var heli in root.GetComponentsInChildren<EnemyHeliHealth>()) if (Alive(heli)) return heli;
        foreach (var truck in root.GetComponentsInChildren<TruckHealth>()) if (Alive(truck)) return truck;
        foreach (var drone in root.GetComponentsInChildren<DroneBodyHealth>()) if (Alive(drone)) return drone;
        foreach (var boat in root.GetComponentsInChildren<DestroyAbleBoat>()) if (Alive(boat)) return boat;
        foreach (var car in root.GetComponentsInChildren<DestroyableObj>()) if (Alive(car)) return car;
        return null;
    }

    static bool Alive(Component? c) => c switch
    {
        EnemyHeliHealth h => h != null && h.points >= 1f && h.GameObject.ActiveInHierarchy,
        TruckHealth t => t != null && !t.IsBeaten && t.GameObject.ActiveInHierarchy,
        DroneBodyHealth d => d != null && d.DE != null && !d.DE.IsCrashing,
        DestroyAbleBoat b => b != null && b.BoatWater != null && b.BoatWater.ActiveSelf,
        DestroyableObj p => p != null && p.MainObj != null && p.MainObj.ActiveSelf && !p.showHealthBar,
        _ => false,
    };

    static Vector3 AimPoint(Component c) => c.Transform.Position + (c is DestroyableObj or TruckHealth ? new Vector3(0f, 1.6f, 0f) : c is DestroyAbleBoat ? new Vector3(0f, 1.2f, 0f) : Vector3.Zero);

    /// <summary>Where the player fires at <paramref name="c"/> from.</summary>
    void Approach(Component c)
    {
        var st = content!.Stages[stage - 1];
        switch (c)
        {
            case EnemyHeliHealth:
                foreach (var s in content.SpotsOf(stage)) if (s.kind == SpotKind.Rocket) Place(s.at);
                break;
            case DestroyAbleBoat boat:
            {
                // The nearest shore, a few steps inside the play area.
                float edge = content.Info.half_size - 6f;
                var p = boat.Transform.Position;
                Place(new Vector3(Math.Clamp(p.X, -edge, edge), 0f, Math.Clamp(p.Z, -edge, edge)));
                break;
            }
            case TruckHealth:
                // Off its road, ahead of its stop: the truck and the crew jumping down in view.
                foreach (var v in content.VehiclesOf(stage))
                    if (v.kind == VehicleKind.Truck)
                        Place(v.at with { Z = v.stop } + Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, v.yaw, 0f)) * 20f + new Vector3(7f, 0f, 0f));
                break;
            case DestroyableObj car:
            {
                var from = st.start - car.Transform.Position;
                from.Y = 0f;
                if (from.LengthSquared() < 1f) from = Vector3.UnitZ;
                Place(car.Transform.Position + Vector3.Normalize(from) * 16f);
                break;
            }
        }
    }
}
