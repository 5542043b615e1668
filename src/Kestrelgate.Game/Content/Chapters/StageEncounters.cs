using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Content;

namespace Kestrelgate.Game.Content.Chapters;

/// <summary>What an enemy vehicle of a stage is.</summary>
public enum VehicleKind
{
    /// <summary>A combat drone: waits at 'at', then hovers from one 'path' point to the next round the player and fires.</summary>
    Drone,
    /// <summary>
    /// The gunship: flies in to its post 'at' when the stage's final group is down (or the player walks into
    /// 'trigger') and fires its minigun; its fall completes objective 2 and hands the primary gun back.
    /// </summary>
    Gunship,
    /// <summary>
    /// The armoured truck: waits at 'at' facing 'yaw' (0 or 180) until the stage's final group is down (or
    /// the player walks into 'trigger'), then charges to 'stop'; its crew stands on 'path'.
    /// </summary>
    Truck,
    /// <summary>A patrol boat on the sea: starts at 'at' and loops through 'path', a 'crew' of gunners aboard.</summary>
    Boat,
}

/// <summary>"[vehicle id]": an enemy vehicle of one stage.</summary>
public sealed class VehicleInfo : SectionInfo
{
    [Required] public int stage;
    [Required] public VehicleKind kind;
    [Required] public Vector3 at;
    public float yaw;
    /// <summary>Drone: hover points. Boat: its loop. Truck: where its crew stands.</summary>
    public Vector3[] path = Array.Empty<Vector3>();
    /// <summary>Where the player switches it on (gunship, truck; none: when the stage's final group is down).</summary>
    public Vector3 trigger;
    /// <summary>Truck: the world z at which it halts.</summary>
    public float stop;
    /// <summary>Boat: gunners aboard (their deaths sink it).</summary>
    public int crew;
    /// <summary>Boat: how far its bow gun reaches (0: the quay's width, the stages' default).</summary>
    public float reach;
}

/// <summary>What a player piece of a stage is.</summary>
public enum SpotKind
{
    /// <summary>A sentry facing 'yaw' at 'at'; walking up behind him kills him silently.</summary>
    Stealth,
    /// <summary>A wall across the way at 'at' (facing 'yaw', the side the player comes from); a charge placed on it blows it open.</summary>
    WallBomb,
    /// <summary>An ammunition box: walking into it refills the magazine.</summary>
    Ammo,
    /// <summary>The rocket launcher on its stand: the player takes it there, facing 'yaw'.</summary>
    Rocket,
    /// <summary>A rifle on a crate: walking into it hands the player the first rifle.</summary>
    Rifle,
    /// <summary>A stretch of ground that shakes the first time the player crosses it.</summary>
    Quake,
    /// <summary>A deadly patch (burning fuel, live cables): touching it kills.</summary>
    Hazard,
    /// <summary>A gun lying on a crate: 'gun' (a weapon index; -1 the menu's choice) replaces the primary, or the sidearm with 'secondary'.</summary>
    GunPickup,
    /// <summary>The end of a launcher position: walking into it hands the primary gun back.</summary>
    HandBack,
    /// <summary>A place that, reached, hides the props 'hide' and shows the props 'show' of the stage.</summary>
    Reveal,
}

/// <summary>"[spot id]": a player piece placed in one stage.</summary>
public sealed class SpotInfo : SectionInfo
{
    [Required] public int stage;
    [Required] public SpotKind kind;
    [Required] public Vector3 at;
    public float yaw;
    /// <summary>The trigger volume (0: the kind's own size).</summary>
    public Vector3 size;
    /// <summary>Stealth: the length of the sentry's beat across his post (centred on 'at'); he walks it end to end,
    /// looking out along 'yaw' at each end (0: he stands at his post).</summary>
    public float beat;
    /// <summary>GunPickup: the weapon index it hands over (-1 the one chosen in the menu).</summary>
    public int gun = -1;
    /// <summary>GunPickup: it replaces the sidearm.</summary>
    public bool secondary;
    /// <summary>Reveal: prop ids of the stage hidden / shown.</summary>
    public string[] hide = Array.Empty<string>();
    public string[] show = Array.Empty<string>();
}

public sealed partial class ChapterContent
{
    public readonly List<VehicleInfo> Vehicles = new();
    public readonly List<SpotInfo> Spots = new();

    /// <summary>How far out to sea a boat's water begins beyond the play area.</summary>
    public const float SeaBeyond = 28f;

    public IEnumerable<VehicleInfo> VehiclesOf(int stage) { foreach (var v in Vehicles) if (v.stage == stage) yield return v; }
    public IEnumerable<SpotInfo> SpotsOf(int stage) { foreach (var s in Spots) if (s.stage == stage) yield return s; }

    /// <summary>Reads a [vehicle] or [spot] section; false for any other kind.</summary>
    bool ReadEncounter(ContentSection s, string source, int stageCount)
    {
        switch (s.Kind)
        {
            case "vehicle":
            {
                var v = SectionInfo.Read<VehicleInfo>(s);
                CheckStage(v.stage, source, s, stageCount);
                Vehicles.Add(v);
                return true;
            }
            case "spot":
            {
                var p = SectionInfo.Read<SpotInfo>(s);
                CheckStage(p.stage, source, s, stageCount);
                Spots.Add(p);
                return true;
            }
        }
        return false;
    }

    /// <summary>Checks every vehicle and spot once the whole file is read (they may name the stage's props).</summary>
    void CheckEncounters(string source)
    {
        float half = Info.half_size;
        foreach (var v in Vehicles)
        {
            string what = $"[vehicle {v.Id}]";
            switch (v.kind)
            {
                case VehicleKind.Drone:
                    if (v.path.Length == 0) throw new ContentException(source, v.Line, $"{what}: a drone needs a 'path' of hover points");
                    foreach (var q in v.path)
                        if (q.Y < 4f) throw new ContentException(source, v.LineOf("path"), $"{what}: hover point ({q.X}, {q.Y}, {q.Z}) is below 4 (a drone flies over the soldiers' heads)");
                    if (v.at.Y < 4f) throw new ContentException(source, v.LineOf("at"), $"{what}: a drone waits in the air: 'at' height must be at least 4");
                    Inside(v.at, half, source, v.LineOf("at"), $"{what} 'at'");
                    break;
                case VehicleKind.Gunship:
                    if (v.at.Y < 10f) throw new ContentException(source, v.LineOf("at"), $"{what}: the gunship's post must be at least 10 up, found {v.at.Y}");
                    Inside(v.at, half, source, v.LineOf("at"), $"{what} 'at'");
                    if (v.path.Length > 0) throw new ContentException(source, v.LineOf("path"), $"{what}: a gunship takes no 'path' (it flies in to 'at')");
                    break;
                case VehicleKind.Truck:
                    if (MathF.Abs(v.yaw) > 0.01f && MathF.Abs(v.yaw - 180f) > 0.01f)
                        throw new ContentException(source, v.LineOf("yaw"), $"{what}: a truck charges along z: 'yaw' must be 0 or 180, found {v.yaw}");
                    if (!v.Has("stop")) throw new ContentException(source, v.Line, $"{what}: a truck needs a 'stop' (the z where it halts)");
                    if (v.yaw < 90f ? v.stop <= v.at.Z : v.stop >= v.at.Z)
                        throw new ContentException(source, v.LineOf("stop"), $"{what}: 'stop' {v.stop} lies behind the truck (it starts at z {v.at.Z} heading {v.yaw})");
                    Inside(v.at, half, source, v.LineOf("at"), $"{what} 'at'");
                    foreach (var q in v.path) Inside(q, half, source, v.LineOf("path"), $"{what} crew point");
                    break;
                case VehicleKind.Boat:
                    if (Info.terrain is not (Terrain.Harbour or Terrain.Island))
                        throw new ContentException(source, v.Line, $"{what}: a boat needs the sea ('terrain' harbour or island)");
                    if (v.path.Length < 2) throw new ContentException(source, v.LineOf("path"), $"{what}: a boat needs a 'path' of at least 2 waypoints, found {v.path.Length}");
                    AtSea(v.at, source, v.LineOf("at"), what);
                    foreach (var q in v.path) AtSea(q, source, v.LineOf("path"), what);
                    if (v.crew is < 0 or > 4) throw new ContentException(source, v.LineOf("crew"), $"{what}: 'crew' must be from 0 to 4, found {v.crew}");
                    break;
            }
            if (v.kind != VehicleKind.Boat && v.Has("crew")) throw new ContentException(source, v.LineOf("crew"), $"{what}: only a boat takes 'crew'");
            if (v.kind != VehicleKind.Truck && v.Has("stop")) throw new ContentException(source, v.LineOf("stop"), $"{what}: only a truck takes 'stop'");
            if (v.kind is VehicleKind.Drone or VehicleKind.Boat && v.Has("trigger")) throw new ContentException(source, v.LineOf("trigger"), $"{what}: a {v.kind} takes no 'trigger'");
            if (v.Has("trigger")) Inside(v.trigger, half, source, v.LineOf("trigger"), $"{what} 'trigger'");
        }
        foreach (var p in Spots)
        {
            string what = $"[spot {p.Id}]";
            Inside(p.at, half, source, p.LineOf("at"), $"{what} 'at'");
            if (p.kind == SpotKind.GunPickup)
            {
                if (p.gun != -1 && p.gun is < 2 or > 10) throw new ContentException(source, p.LineOf("gun"), $"{what}: 'gun' must be a gun's weapon index from 2 to 10, or -1 for the menu's choice; found {p.gun}");
            }
            else if (p.Keys.ContainsKey("gun") || p.Keys.ContainsKey("secondary"))
                throw new ContentException(source, p.LineOf(p.Keys.ContainsKey("gun") ? "gun" : "secondary"), $"{what}: only a GunPickup takes 'gun' and 'secondary'");
            if (p.kind == SpotKind.Reveal)
            {
                if (p.hide.Length + p.show.Length == 0) throw new ContentException(source, p.Line, $"{what}: a Reveal needs 'hide' or 'show' (prop ids of its stage)");
                foreach (var id in p.hide) PropOf(p, id.Trim(), "hide", source);
                foreach (var id in p.show) PropOf(p, id.Trim(), "show", source);
            }
            else if (p.hide.Length + p.show.Length > 0)
                throw new ContentException(source, p.LineOf(p.hide.Length > 0 ? "hide" : "show"), $"{what}: only a Reveal takes 'hide' and 'show'");
            if (p.size != Vector3.Zero && (p.size.X <= 0f || p.size.Y <= 0f || p.size.Z <= 0f))
                throw new ContentException(source, p.LineOf("size"), $"{what}: every side of 'size' must be above 0");
        }
    }

    void PropOf(SpotInfo p, string id, string key, string source)
    {
        foreach (var prop in Props) if (prop.stage == p.stage && prop.Id == id) return;
        throw new ContentException(source, p.LineOf(key), $"[spot {p.Id}]: '{key}' names prop {id}, which stage {p.stage} does not have");
    }

    void AtSea(Vector3 q, string source, int line, string what)
    {
        float beyond = Info.half_size + SeaBeyond;
        bool sea = Info.terrain == Terrain.Harbour ? q.Z >= beyond : MathF.Abs(q.X) >= beyond || MathF.Abs(q.Z) >= beyond;
        if (!sea) throw new ContentException(source, line, $"{what}: ({q.X}, {q.Z}) is not at sea (the water begins {SeaBeyond} beyond the play area{(Info.terrain == Terrain.Harbour ? ", to the north" : "")})");
        if (MathF.Abs(q.X) > Info.half_size + 110f || MathF.Abs(q.Z) > Info.half_size + 110f)
            throw new ContentException(source, line, $"{what}: ({q.X}, {q.Z}) lies beyond the sea's edge");
    }
}

/// <summary>
/// The stage checks for props, vehicles and player pieces (run by <see cref="StageValidator"/>): every
/// objective that names cars, the gunship, the truck or the tank has that in its stage, and what a
/// stage holds is named by its objectives.
/// </summary>
public static class EncounterChecks
{
    public static void CarsForCarObjectives(ChapterContent c, Action<int, string> problem)
    {
        foreach (var st in c.Stages)
        {
            string[] rows = { st.objective2, st.objective3 };
            for (int row = 1; row <= 2; row++)
            {
                if (StageValidator.Number(rows[row - 1], "Destroy ", " cars") is not int wanted) continue;
                int cars = 0;
                foreach (var p in c.PropsOf(st.Number)) if (p.kind == PropKind.Car) cars++;
                if (cars < wanted) problem(st.Line, $"stage {st.Number}: objective {row + 1} asks for {wanted} cars, the stage has {cars} [prop] sections with 'kind = car'");
            }
        }
    }

    public static void VehiclesMatchObjectives(ChapterContent c, Action<int, string> problem)
    {
        foreach (var st in c.Stages)
        {
            VehicleInfo? gunship = null, truck = null;
            foreach (var v in c.VehiclesOf(st.Number))
            {
                if (v.kind == VehicleKind.Gunship)
                {
                    if (gunship != null) problem(v.Line, $"[vehicle {v.Id}]: stage {st.Number} already has a gunship ([vehicle {gunship.Id}] at line {gunship.Line})");
                    gunship = v;
                }
                if (v.kind == VehicleKind.Truck)
                {
                    if (truck != null) problem(v.Line, $"[vehicle {v.Id}]: stage {st.Number} already has a truck ([vehicle {truck.Id}] at line {truck.Line})");
                    truck = v;
                }
            }
            bool saysGunship = Names(st.objective2, "gunship");
            if (Names(st.objective1, "gunship") || Names(st.objective3, "gunship"))
                problem(st.Line, $"stage {st.Number}: the gunship's fall completes objective 2; only 'objective2' may name it");
            if (saysGunship && gunship == null) problem(st.Line, $"stage {st.Number}: objective 2 \"{st.objective2}\" needs a [vehicle] with 'kind = gunship' in stage {st.Number}");
            if (gunship != null && !saysGunship) problem(gunship.Line, $"[vehicle {gunship.Id}]: its fall completes objective 2, which reads \"{st.objective2}\" (say the gunship)");
            if (gunship != null)
                foreach (var p in c.PlacesOf(st.Number))
                    if (p.row == 1) problem(p.Line, $"[place {p.Id}]: objective 2 of stage {st.Number} is the gunship's; a place cannot complete it too");
            bool saysTruck = Names(st.objective1, "truck");
            if (truck != null && !saysTruck) problem(truck.Line, $"[vehicle {truck.Id}]: beating the truck ends stage {st.Number}; its 'objective1' \"{st.objective1}\" should say so");
            if (truck == null && (saysTruck || Names(st.objective2, "truck") || Names(st.objective3, "truck")))
                problem(st.Line, $"stage {st.Number}: an objective names a truck, the stage has no [vehicle] with 'kind = truck'");
            bool tank = false;
            foreach (var p in c.PropsOf(st.Number)) if (p.kind == PropKind.FuelTank) tank = true;
            if (tank != Names(st.objective1, "tank"))
                problem(st.Line, tank ? $"stage {st.Number}: losing its fuel tank fails the stage; 'objective1' \"{st.objective1}\" should say to save it"
                                      : $"stage {st.Number}: 'objective1' names a tank, the stage has no [prop] with 'kind = fueltank'");
        }
    }

    static bool Names(string text, string thing) => text.Contains(thing, StringComparison.OrdinalIgnoreCase);
}
