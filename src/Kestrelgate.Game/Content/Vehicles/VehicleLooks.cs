/*
 * Supplies the materials, the drone's gun sound and the animator controllers that the vehicle
 * models share. Each is built on first access, kept in a static field and returned as the same
 * instance afterwards, so a change made to one shows wherever it is used. The animations are
 * computed, not keyed by hand: a Make method registers channels for named parts and gives the clip
 * a sampler that turns the clip time into poses. Part names and animator parameter names are plain
 * strings and must match those used by the models and by the code that sets them.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Audio;

namespace Kestrelgate.Game.Content.Vehicles;

/// <summary>Materials, state machines and sounds the vehicle models share (made once, on first use).</summary>
public static class VehicleLooks
{
    /// <summary>
    /// Null until the property of the same name is first read.
    /// </summary>
    static Material? droneGrey, darkMetal, olive, oliveDark, glass, redEye, rubber, hullWhite, hullStripe, charred, gunMetal, rotorBlur, water, sand;

    public static Material DroneGrey => droneGrey ??= new Material("DroneGrey", Color.White, ProceduralTextures.Panels("drone-panels", 64, 4, new Color(98, 104, 112), 21));
    public static Material DarkMetal => darkMetal ??= new Material("VehicleDarkMetal", new Color(46, 50, 56));
    public static Material GunMetal => gunMetal ??= new Material("VehicleGunMetal", new Color(30, 32, 36));
    public static Material Olive => olive ??= new Material("GunshipOlive", Color.White, ProceduralTextures.Camouflage("gunship-camo", 128, new Color(86, 96, 62), new Color(64, 72, 48), new Color(108, 110, 78), 5));
    public static Material OliveDark => oliveDark ??= new Material("TruckOlive", Color.White, ProceduralTextures.Panels("truck-panels", 64, 3, new Color(92, 88, 60), 9));
    public static Material Glass => glass ??= new Material("VehicleGlass", new Color(70, 110, 140, 150)) { Transparent = true };
    /// <summary>
    /// Unlit with its own emission, so the eye keeps its brightness whatever the scene's light is.
    /// </summary>
    public static Material RedEye => redEye ??= new Material("DroneEye", new Color(255, 40, 30)) { Emission = new Color(255, 40, 20), Unlit = true };
    public static Material Rubber => rubber ??= new Material("VehicleRubber", new Color(24, 24, 26));
    public static Material HullWhite => hullWhite ??= new Material("BoatHull", new Color(196, 198, 192));
    public static Material HullStripe => hullStripe ??= new Material("BoatStripe", new Color(150, 40, 36));
    public static Material Charred => charred ??= new Material("Charred", new Color(28, 24, 22));
    /// <summary>
    /// Double-sided, so a flat shape wearing it shows from below as well as from above.
    /// </summary>
    public static Material RotorBlur => rotorBlur ??= new Material("RotorBlur", new Color(40, 40, 44, 55)) { Transparent = true, DoubleSided = true };
    public static Material Sand => sand ??= new Material("Shore", Color.White, ProceduralTextures.Noise("shore-sand", 128, 6f, new Color(168, 150, 110), new Color(196, 180, 140), 3)) { MainTextureScale = new Vector2(30, 30) };

    /// <summary>The lake's surface: see-through blue noise whose texture the scene scrolls.</summary>
    public static Material Water => water ??= new Material("Water", new Color(120, 170, 210, 215),
        ProceduralTextures.Noise("water-ripples", 128, 10f, new Color(40, 92, 130), new Color(110, 170, 205), 17))
    { Transparent = true, MainTextureScale = new Vector2(24, 24) };

    // ---- sounds ---------------------------------------------------------------------------------

    static AudioClip? droneBurst;

    /// <summary>
    /// The drone's burst: a short lead of silence, then 20 rounds half a second apart, so restarting
    /// it every frame before the first round is silent and one play covers a whole burst.
    /// </summary>
    public static AudioClip DroneBurst => droneBurst ??= MakeDroneBurst();

    /// <summary>
    /// Takes its timing from the shot's own sample rate. At 40000 samples a second the lead would
    /// be 1000 samples (25 ms) and the gap 20000, so the twentieth round would start at 1000 + 19 *
    /// 20000 = 381000, about 9.5 seconds in.
    /// </summary>
    static AudioClip MakeDroneBurst()
    {
        var shot = SoundLibrary.GunShot(GunSound.MachineGun);
        int rate = shot.Frequency;
        int lead = rate / 40, gap = rate / 2;
        // Twenty rounds have nineteen gaps between them; the extra shot length leaves room for the
        // last round to ring out.
        int samples = lead + gap * 19 + shot.Samples;
        // The samples are mixed inside the callback, from the captured shot, so the clip's length
        // is known before any mixing is done.
        return new AudioClip("Drone_Burst", rate, samples, () =>
        {
            var src = shot.Data;
            var pcm = new short[samples];
            for (int k = 0; k < 20; k++)
            {
                int at = lead + k * gap;
                // Rounds are added on top of what is there, so a shot longer than the gap runs on
                // under the next one. Each is scaled to 7/10 and the sum is clamped as an int
                // before the cast: two samples of 30000 give 21000 + 21000 = 42000, held at 32767
                // where a bare cast would wrap to a negative value. The second bound stops a long
                // source at the end of the buffer.
                for (int i = 0; i < src.Length && at + i < pcm.Length; i++)
                    pcm[at + i] = (short)Math.Clamp(pcm[at + i] + src[i] * 7 / 10, short.MinValue, short.MaxValue);
            }
            return pcm;
        });
    }

    // ---- state machines --------------------------------------------------------------------------

    static AnimatorController? drone, truck, boat, gunshipFlight;

    /// <summary>The drone body: a hover bob, a bank on each sideways move, a list toward a burnt wing.</summary>
    public static AnimatorController Drone => drone ??= MakeDrone();

    /// <summary>
    /// Banks start only from Hover, but the wing states can be entered from any state, so a wing
    /// lost in mid-bank shows at once. checkWingDestroy set to 1 lists to the left and 2 to the
    /// right; other values leave the drone flying level. Neither listing state leads back to Hover.
    /// </summary>
    static AnimatorController MakeDrone()
    {
        var c = new AnimatorController("Drone");
        c.AddInt("checkWingDestroy");
        c.AddTrigger("movingRight");
        c.AddTrigger("movingLeft");
        var hover = c.BaseLayer.AddState("Hover", Bob("DroneHover", 2.2f, 0.12f, 0f, 0f));
        var right = c.BaseLayer.AddState("MoveRight", Bank("DroneBankRight", -16f));
        var left = c.BaseLayer.AddState("MoveLeft", Bank("DroneBankLeft", 16f));
        var leftDown = c.BaseLayer.AddState("LeftWingDown", Bob("DroneListLeft", 0.9f, 0.08f, 14f, 3f));
        var rightDown = c.BaseLayer.AddState("RightWingDown", Bob("DroneListRight", 0.9f, 0.08f, -14f, 3f));
        hover.AddTransition(right).When("movingRight").Fade(0.3f);
        hover.AddTransition(left).When("movingLeft").Fade(0.3f);
        // A bank has no condition for ending: it plays out its clip and then blends back to Hover
        // over 0.4 s.
        right.AddExitTransition(hover, 0.4f);
        left.AddExitTransition(hover, 0.4f);
        c.BaseLayer.AddAnyStateTransition(leftDown).WhenEquals("checkWingDestroy", 1).Fade(0.3f);
        c.BaseLayer.AddAnyStateTransition(rightDown).WhenEquals("checkWingDestroy", 2).Fade(0.3f);
        return c;
    }

    /// <summary>
    /// Period is in seconds, lift in units, roll and wobble in degrees. Roll is a constant lean on
    /// which the sway is laid, so the same clip serves for level hovering (0) and for a lost wing
    /// (14 or -14). The empty channel path addresses the animated object itself.
    /// </summary>
    static AnimationClip Bob(string name, float period, float lift, float roll, float wobble)
    {
        var clip = new AnimationClip(name, period, loop: true);
        int pos = clip.AddChannel("", ChannelKind.Position);
        int rot = clip.AddChannel("", ChannelKind.Rotation);
        clip.Sampler = (p, t) =>
        {
            // One period is one full turn of a. The other terms make whole cycles in that time,
            // and the half-speed one goes from sin 0 to sin π, both zero, so the pose does not
            // jump when the clip loops.
            float a = t / period * MathF.PI * 2f;
            p.OffsetFromRest(pos, new Vector3(0f, lift * MathF.Sin(a), 0f));
            p.RotateFromRest(rot, 2f * MathF.Sin(a + 1f) + wobble * MathF.Sin(a * 3f), 0f, roll + 1.5f * MathF.Sin(a * 0.5f) + wobble * MathF.Sin(a * 2f));
        };
        return clip;
    }

    static AnimationClip Bank(string name, float roll)
    {
        const float length = 1.4f;
        var clip = new AnimationClip(name, length);
        int rot = clip.AddChannel("", ChannelKind.Rotation);
        // Half a sine wave: level at the start, the full roll at 0.7 s and level again at 1.4 s,
        // which lets it join Hover smoothly at both ends.
        clip.Sampler = (p, t) => p.RotateFromRest(rot, 0f, 0f, roll * MathF.Sin(MathF.PI * t / length));
        return clip;
    }

    /// <summary>The truck: wheels turning and the body rocking while it drives; tipped and still once wrecked ("isTabah").</summary>
    public static AnimatorController Truck => truck ??= MakeTruck();

    /// <summary>
    /// Used as channel paths by the drive clip, so these must be the exact names of the wheel parts
    /// in the truck model.
    /// </summary>
    public static readonly string[] TruckWheels = { "Wheel FL", "Wheel FR", "Wheel ML", "Wheel MR", "Wheel RL", "Wheel RR" };

    static AnimatorController MakeTruck()
    {
        var c = new AnimatorController("Truck");
        c.AddBool("isTabah");
        var drive = new AnimationClip("TruckDrive", 1f, loop: true);
        int body = drive.AddChannel("Body", ChannelKind.Position);
        int bodyRot = drive.AddChannel("Body", ChannelKind.Rotation);
        var wheels = new int[TruckWheels.Length];
        for (int i = 0; i < wheels.Length; i++) wheels[i] = drive.AddChannel(TruckWheels[i], ChannelKind.Rotation);
        drive.Sampler = (p, t) =>
        {
            float a = t * MathF.PI * 2f;
            p.OffsetFromRest(body, new Vector3(0f, 0.04f * MathF.Sin(a * 3f), 0f));
            p.RotateFromRest(bodyRot, 0.8f * MathF.Sin(a * 2f), 0f, 0.6f * MathF.Sin(a));
            // 720 degrees over the one-second clip is two whole turns, so the wheels loop without
            // a visible snap. The body's terms also complete whole cycles.
            for (int i = 0; i < wheels.Length; i++) p.RotateFromRest(wheels[i], t * 720f, 0f, 0f);
        };
        var wreck = new AnimationClip("TruckWrecked", 1.2f);
        int wBody = wreck.AddChannel("Body", ChannelKind.Position);
        int wRot = wreck.AddChannel("Body", ChannelKind.Rotation);
        // A single stepped key of 1 switches the fire object on from the first moment of the wreck
        // and gives it no later change.
        wreck.AddCurve("Wreck Fire", ChannelKind.Active, CurveInterpolation.Step, new Keyframe(0f, 1f));
        wreck.Sampler = (p, t) =>
        {
            // Eases from 0 to 1 over the clip's 1.2 s, which must stay equal to its length.
            // Halfway, at 0.6 s, k is 0.5 and the body is 0.175 down, pitched 3 degrees and rolled
            // 5.5.
            float k = MathUtil.SmoothStep(0f, 1f, t / 1.2f);
            p.OffsetFromRest(wBody, new Vector3(0f, -0.35f * k, 0f));
            p.RotateFromRest(wRot, 6f * k, 0f, 11f * k);
        };
        var idle = c.BaseLayer.AddState("Drive", drive);
        var wrecked = c.BaseLayer.AddState("Wrecked", wreck);
        // There is no transition out of Wrecked, so clearing the flag does not set the truck
        // driving again.
        idle.AddTransition(wrecked).When("isTabah").Fade(0.2f);
        return c;
    }

    /// <summary>The boat's hull: riding the waves, and still on "isDead".</summary>
    public static AnimatorController Boat => boat ??= MakeBoat();

    static AnimatorController MakeBoat()
    {
        var c = new AnimatorController("Boat");
        c.AddTrigger("isDead");
        var ride = new AnimationClip("BoatRide", 2.6f, loop: true);
        int pos = ride.AddChannel("Hull", ChannelKind.Position);
        int rot = ride.AddChannel("Hull", ChannelKind.Rotation);
        ride.Sampler = (p, t) =>
        {
            float a = t / 2.6f * MathF.PI * 2f;
            p.OffsetFromRest(pos, new Vector3(0f, 0.09f * MathF.Sin(a), 0f));
            // The pitch swings 2 degrees about a steady -3, so it stays between -5 and -1; the
            // roll swings evenly about level.
            p.RotateFromRest(rot, -3f + 2f * MathF.Sin(a + 0.7f), 0f, 3f * MathF.Sin(a));
        };
        // Hit, the hull stops riding the waves and lies still on the boat: its going-under (listing and
        // settling below the water) moves the whole boat, crew and all.
        var sink = new AnimationClip("BoatSink", 4.5f);
        int sPos = sink.AddChannel("Hull", ChannelKind.Position);
        int sRot = sink.AddChannel("Hull", ChannelKind.Rotation);
        sink.Sampler = (p, t) =>
        {
            // The rest pose is written out, so the 0.3 s fade has something to blend the wave
            // motion into.
            p.OffsetFromRest(sPos, Vector3.Zero);
            p.RotateFromRest(sRot, 0f, 0f, 0f);
        };
        var rideState = c.BaseLayer.AddState("Ride", ride);
        var sinkState = c.BaseLayer.AddState("Sink", sink);
        c.BaseLayer.AddAnyStateTransition(sinkState).When("isDead").Fade(0.3f);
        _ = rideState;
        return c;
    }

    /// <summary>
    /// The gunship's flight: in from far behind its post (160 m out, 30 m up) over 9 s, then hovering
    /// on the post with a slow sway. Positions are in the post's space.
    /// </summary>
    public static AnimatorController GunshipFlight => gunshipFlight ??= MakeGunshipFlight();

    /// <summary>
    /// About 168 units from the post in a straight line; the inbound clip eases this offset down to
    /// zero.
    /// </summary>
    public static readonly Vector3 GunshipApproachStart = new(-40f, 30f, 160f);
    /// <summary>
    /// Serves both as the inbound clip's length and as the divisor in its easing, so a new value
    /// changes the speed but still ends on the post.
    /// </summary>
    public const float GunshipApproachTime = 9f;

    /// <summary>
    /// These clips set positions outright, where the others add to the rest pose. The animated
    /// object therefore has to sit under the post, with its local origin as the place to hover.
    /// </summary>
    static AnimatorController MakeGunshipFlight()
    {
        var c = new AnimatorController("GunshipFlight");
        var inbound = new AnimationClip("GunshipInbound", GunshipApproachTime);
        int pos = inbound.AddChannel("", ChannelKind.Position);
        int rot = inbound.AddChannel("", ChannelKind.Rotation);
        inbound.Sampler = (p, t) =>
        {
            float k = MathUtil.SmoothStep(0f, 1f, t / GunshipApproachTime);
            p.SetPosition(pos, Vector3.Lerp(GunshipApproachStart, Vector3.Zero, k));
            // Both tilts are zero at k = 0 and k = 1, so the flight starts and ends level. Midway,
            // at k = 0.5, the pitch is 12 * 0.5 * 1 = 6 degrees and the roll passes through zero
            // as the bank changes sides.
            p.SetEuler(rot, 12f * (1f - k) * MathF.Sin(k * MathF.PI), 0f, 8f * MathF.Sin(k * MathF.PI * 2f));
        };
        var hover = new AnimationClip("GunshipHover", 6f, loop: true);
        int hPos = hover.AddChannel("", ChannelKind.Position);
        int hRot = hover.AddChannel("", ChannelKind.Rotation);
        hover.Sampler = (p, t) =>
        {
            // At t = 0 the sway offset is zero, exactly where the approach ends, so the position
            // carries on without a jump. The roll starts at -4 degrees, a difference the 0.5 s
            // blend below takes up.
            float a = t / 6f * MathF.PI * 2f;
            p.SetPosition(hPos, new Vector3(2.5f * MathF.Sin(a), 0.8f * MathF.Sin(a * 2f), 0f));
            p.SetEuler(hRot, 1.5f * MathF.Sin(a * 2f), 0f, -4f * MathF.Cos(a));
        };
        var s1 = c.BaseLayer.AddState("Inbound", inbound);
        var s2 = c.BaseLayer.AddState("Hover", hover);
        s1.AddExitTransition(s2, 0.5f);
        return c;
    }
}
