using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Deathmatch;
using Kestrelgate.Game.Enemies;

namespace Kestrelgate.Game.Content.Soldiers;

/// <summary>How a soldier is placed in a level. Every field has a sensible default.</summary>
public sealed class SoldierSetup
{
    /// <summary>Who the soldier fights (the player's transform in story levels); none = alerted at once, fires at nothing.</summary>
    public Transform? Target;
    /// <summary>Waypoints it picks from at random.</summary>
    public GameObject[] Waypoints = Array.Empty<GameObject>();
    public SoldierTeam Team = SoldierTeam.Enemy;
    /// <summary>Walks its route at walking pace until alerted.</summary>
    public bool Patrol;
    /// <summary>Stands still until alerted, then bends its upper body toward the target while engaged.</summary>
    public bool StandUntilAlerted;
    public EnemyCounterForPack? Pack;
    public MainEnemyPack? MainPack;
    public float Health = 100f;
    /// <summary>The kill shows the kill camera.</summary>
    public bool IsBoss;
    public float AwareDistance = 20f;
    public float Damage = 10f;
    /// <summary>Odds divisors for hitting the player far (12 units or more) and near.</summary>
    public int TargetAccuracy = 4, CloseAccuracy = 1;
    /// <summary>Deathmatch team id (1 red, 2 blue); 0 = no team component.</summary>
    public int TeamId;
}

/// <summary>
/// Builds enemy soldiers for the level builders: <see cref="Create"/> returns a complete soldier
/// (navigation agent, <see cref="AI"/>, <see cref="EnemyHealth"/>, hit zones with <see cref="getHit"/>,
/// head and upper-body aim, muzzle flash, tracer, impact effects, gun and voice sounds, a health bar).
/// </summary>
public static class SoldierFactory
{
    /// <summary>A waypoint of a soldier's route: a trigger volume tagged for what the soldier does there (a cover
    /// stop faces <paramref name="yaw"/>), its centre at chest height over (x, z).</summary>
    public static GameObject Waypoint(string tag, float x, float z, float yaw = 0f, Transform? parent = null)
    {
        var go = new GameObject("Waypoint " + tag) { Tag = tag };
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.Position = new Vector3(x, 1.6f, z);
        go.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.6f, 3.2f, 1.6f);
        box.IsTrigger = true;
        return go;
    }

    /// <summary>Height of the health bar above the feet.</summary>
    public const float BarHeight = 4.1f;

    /// <summary>A soldier standing at <paramref name="position"/> (feet) facing <paramref name="yaw"/> degrees.</summary>
    public static GameObject Create(Vector3 position, float yaw, SoldierSetup? setup = null)
    {
        setup ??= new SoldierSetup();
        var rt = Runtime.Current;
        GameObject soldier;
        using (rt.Batch())
            soldier = Build(position, yaw, setup);
        // Its flash, tracer and hit effects get their particles now, not at their first round mid-fight.
        foreach (var emitter in soldier.GetComponentsInChildren<ParticleEmitter>(true)) emitter.Reserve();
        return soldier;
    }

    static GameObject Build(Vector3 position, float yaw, SoldierSetup s)
    {
        var root = new GameObject("Soldier") { Layer = Layers.Enemy };
        root.Transform.Position = position;
        root.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        var parts = SoldierModel.Build(root.Transform, s.Team);
        ContactShadow.Under(root, 1.3f, 0.7f);

        // Hit zones: the head reports head shots, the rest is flesh.
        var headZone = parts.Head.GameObject;
        headZone.Tag = AI.HeadTag;
        var skull = headZone.AddComponent<SphereCollider>();
        skull.Radius = 0.15f;
        skull.Center = new Vector3(0f, 0.12f, 0f);
        var chest = parts.Chest.GameObject;
        chest.Tag = AI.FleshTag;
        var torso = chest.AddComponent<BoxCollider>();
        torso.Size = new Vector3(0.46f, 0.5f, 0.3f);
        torso.Center = new Vector3(0f, 0.06f, 0f);
        var hips = parts.Hips.GameObject;
        hips.Tag = AI.FleshTag;
        var pelvis = hips.AddComponent<BoxCollider>();
        pelvis.Size = new Vector3(0.38f, 0.36f, 0.26f);
        pelvis.Center = new Vector3(0f, 0.06f, 0f);
        foreach (var thigh in new[] { parts.LeftUpperLeg, parts.RightUpperLeg })
        {
            thigh.GameObject.Tag = AI.FleshTag;
            var leg = thigh.GameObject.AddComponent<CapsuleCollider>();
            leg.Radius = 0.09f;
            leg.Height = 0.8f;
            leg.Center = new Vector3(0f, -0.42f, 0f);
        }
        foreach (var zone in new[] { headZone, chest, hips, parts.LeftUpperLeg.GameObject, parts.RightUpperLeg.GameObject })
            zone.AddComponent<getHit>().myHealthOBJ = root;

        var agent = root.AddComponent<NavAgent>();
        agent.Speed = 3.5f;
        agent.Radius = 0.7f;
        agent.Acceleration = 400f;   // stops and starts within a frame, as cover and crouch expect
        agent.AngularSpeed = 360f;
        agent.StoppingDistance = 0.2f;

        var gun = root.AddComponent<AudioSource>();
        gun.PlayOnAwake = false;
        gun.SpatialBlend = 1f;
        gun.MinDistance = 6f;
        gun.MaxDistance = 90f;
        var voiceGo = ModelBuilder.Pivot(root.Transform, "Voice", new Vector3(0f, 3.2f, 0f));
        var voice = voiceGo.AddComponent<AudioSource>();
        voice.PlayOnAwake = false;
        voice.SpatialBlend = 1f;
        voice.MinDistance = 5f;
        voice.MaxDistance = 70f;

        // Effects at the muzzle: flash, light and tracer; impacts are moved to each hit.
        var muzzle = parts.Muzzle;
        var flash = ParticlePresets.Create(ParticlePreset.MuzzleFlash, "Muzzle Flash", muzzle);
        flash.StartSize *= 4f;            // the soldier's scale, seen from afar
        flash.StartLifetime *= 1.4f;
        flash.WorldSpace = true;
        var light = muzzle.GameObject.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(255, 200, 120);
        light.Intensity = 0.5f;
        light.Range = 0f;
        var tracer = ParticlePresets.Create(ParticlePreset.Tracer, "Tracer", muzzle);
        tracer.Loop = false;
        tracer.PlayOnAwake = false;
        tracer.EmissionRate = 0f;
        tracer.StartSpeed = 140f;
        tracer.StartSize *= 2f;
        tracer.WorldSpace = true;
        var blood = ParticlePresets.Create(ParticlePreset.Blood, "Blood Hit", root.Transform);
        var dust = ParticlePresets.Create(ParticlePreset.ConcreteHit, "Concrete Hit", root.Transform);

        var ai = root.AddComponent<AI>();
        ai.ShootPoint = muzzle.GameObject;
        ai.bullet_Shoot_Effect = flash;
        ai.BulletTracer = tracer;
        ai.bloodHit = blood;
        ai.ConcretHit = dust;
        ai.FireLight = light;
        ai.myAnimator = parts.Animator;
        ai.myAgent = agent;
        ai.targetPlayer = s.Target;
        ai.nextPos = s.Waypoints;
        ai.isPetrolling = s.Patrol;
        ai.myAudioSource = gun;
        ai.fireBrustClip = SoldierSounds.Burst;
        ai.ReloadClip = SoundLibrary.Reload;
        ai.Shouting_AudioSource = voice;
        ai.shoutClip = SoundLibrary.Shouts;
        ai.awareDist = s.AwareDistance;
        ai.damage = s.Damage;
        ai.targetAccuracy = s.TargetAccuracy;
        ai.closeAccuracy = s.CloseAccuracy;

        if (s.TeamId != 0)
        {
            var team = root.AddComponent<SetTeamId>();
            team.myID = s.TeamId;
            team.OpponentID = s.TeamId == 1 ? 2 : 1;
            ai.layermask = (1 << Layers.Enemy) | (1 << Layers.Player);
        }

        // World-space health bar over the head.
        var barGo = new GameObject("Health Bar") { Layer = Layers.UI };
        barGo.Transform.SetParent(root.Transform, false);
        barGo.Transform.LocalPosition = new Vector3(0f, BarHeight, 0f);
        var canvas = barGo.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.ReferenceResolution = new Vector2(100f, 12f);
        canvas.WorldScale = 0.012f;
        UiKit.Box("Back", barGo.Transform, 0f, 0f, 100f, 12f, new Color(16, 16, 18, 200));
        var fill = UiKit.Filled("Fill", barGo.Transform, 1f, 1f, 98f, 10f, BarColour(s.Team), null, FillMethod.Horizontal, 0);
        var sight = barGo.AddComponent<HealthBarSight>();
        sight.Owner = root.Transform;
        sight.Top = parts.Head.GameObject.GetComponentsInChildren<MeshRenderer>(true);
        sight.Bar = canvas;

        var health = root.AddComponent<EnemyHealth>();
        health.healthPoints = s.Health;
        health._ECP = s.Pack;
        health.MEP = s.MainPack;
        health.myAudioSource = voice;
        health.DieSound = SoundLibrary.DeathCries;
        health.UI_HealthBar = fill;
        health.isBoss = s.IsBoss;

        var look = root.AddComponent<LookAt>();
        look.head = parts.Head;
        look.animator = parts.Animator;
        if (s.StandUntilAlerted)
        {
            var aim = root.AddComponent<walkShoot>();
            aim.Target = s.Target;
            aim.anim = parts.Animator;
            aim.Offset = new Vector3(0f, 0f, 0f);
        }
        var rig = root.AddComponent<SoldierRig>();
        rig.ai = ai;
        rig.look = look;
        rig.bar = barGo;
        var steps = parts.Body.AddComponent<SoldierFootsteps>();
        steps.source = gun;

        ModelBuilder.SetLayerRecursively(parts.Body, Layers.Enemy);
        return root;
    }

    static Color BarColour(SoldierTeam team) => team switch
    {
        SoldierTeam.Blue => new Color(70, 130, 235),
        _ => new Color(226, 58, 48),
    };
}

/// <summary>
/// The soldier's body bookkeeping: feeds its speed to the body's state machine, points the head at
/// the target once alert, and hides the health bar while it lies dead.
/// </summary>
public sealed class SoldierRig : Behaviour
{
    public AI? ai;
    public LookAt? look;
    public GameObject? bar;

    static readonly int SpeedId = Animator.StringToHash(SoldierModel.Speed);

    public override void Update()
    {
        if (ai == null) return;
        var anim = ai.myAnimator;
        var agent = ai.myAgent;
        if (anim != null && agent != null)
        {
            var v = agent.Velocity;
            anim.SetFloat(SpeedId, MathF.Sqrt(v.X * v.X + v.Z * v.Z));
        }
        if (look != null)
        {
            bool alert = ai.startMoving && !ai.isDead && ai.targetPlayer != null;
            look.looking = alert;
            if (alert) look.lookAtTargetPosition = ai.targetPlayer!.Position;
        }
        if (bar != null && bar.ActiveSelf == ai.isDead) bar.SetActive(!ai.isDead);   // back on after a deathmatch return
    }
}

/// <summary>Footstep sounds from the walking clips' events.</summary>
public sealed class SoldierFootsteps : Behaviour
{
    public AudioSource? source;
    int next;

    public void Footstep()
    {
        if (source == null) return;
        var steps = SoundLibrary.Footsteps;
        if (steps.Length == 0) return;
        source.PlayOneShot(steps[next++ % steps.Length], 0.35f);
    }
}

/// <summary>The soldiers' own sounds made from the library's.</summary>
public static class SoldierSounds
{
    static AudioClip? burst;

    /// <summary>A burst of ten rifle shots at six a second.</summary>
    public static AudioClip Burst => burst ??= MakeBurst();

    static AudioClip MakeBurst()
    {
        var shot = SoundLibrary.GunShot(GunSound.AssaultRifle);
        int rate = shot.Frequency;
        int spacing = rate / 6;
        int samples = spacing * 9 + shot.Samples;
        return new AudioClip("Soldier_Burst", rate, samples, () =>
        {
            var src = shot.Data;
            var mix = new int[samples];
            for (int k = 0; k < 10; k++)
                for (int i = 0; i < src.Length; i++) mix[k * spacing + i] += src[i];
            var pcm = new short[samples];
            for (int i = 0; i < samples; i++) pcm[i] = (short)Math.Clamp(mix[i] * 0.8f, short.MinValue, short.MaxValue);
            return pcm;
        });
    }
}
