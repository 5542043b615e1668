using System.Numerics;
using Kestrelgate.Engine;

namespace Kestrelgate.Game.Decor;

/// <summary>Draws its line through the positions of <see cref="Objects"/>, following them every frame (cables, ropes).</summary>
public class DrawLine : Behaviour
{
    public LineRenderer? LineObj;
    public Transform[] Objects = Array.Empty<Transform>();

    public override void Start()
    {
        if (LineObj != null) LineObj.PositionCount = Objects.Length;
    }

    public override void Update()
    {
        if (LineObj == null) return;
        int n = Math.Min(Objects.Length, LineObj.PositionCount);
        for (int i = 0; i < n; i++)
            if (Objects[i] != null) LineObj.SetPosition(i, Objects[i].Position);
    }
}

/// <summary>Remembers the particle scale it was placed with.</summary>
public class FPSParticleSystemScaler : Behaviour
{
    public float particlesScale = 1f;
    public float oldScale;

    public override void Start() => oldScale = particlesScale;
}

/// <summary>When enabled, hides <see cref="ObjToHide"/> and then shows <see cref="ObjToShow"/> (switches a stage's surroundings).</summary>
public class EnvHandler : Behaviour
{
    public GameObject?[] ObjToShow = Array.Empty<GameObject?>();
    public GameObject?[] ObjToHide = Array.Empty<GameObject?>();

    public override void OnEnable()
    {
        foreach (var o in ObjToHide) if (o != null) o.SetActive(false);
        foreach (var o in ObjToShow) if (o != null) o.SetActive(true);
    }
}

/// <summary>
/// A trigger volume that, when the player walks in, shows <see cref="ShowObj"/>, hides
/// <see cref="HideObj"/> and switches itself off (it fires once).
/// </summary>
public class HideObjects : Behaviour
{
    public GameObject?[] ShowObj = Array.Empty<GameObject?>();
    public GameObject?[] HideObj = Array.Empty<GameObject?>();
    /// <summary>Tag of what sets it off.</summary>
    public string Player = "Player";

    public override void OnTriggerEnter(Collider other)
    {
        try
        {
            if (other == null || !other.CompareTag(Player)) return;
            foreach (var o in ShowObj) if (o != null) o.SetActive(true);
            foreach (var o in HideObj) if (o != null) o.SetActive(false);
            GameObject.SetActive(false);
        }
        catch (Exception e)
        {
            Log.Warn("HideObjects on '" + GameObject.Path + "': " + e.Message);
        }
    }
}

/// <summary>When enabled, puts its object back at its parent's origin.</summary>
public class Lock_Position : Behaviour
{
    public override void OnEnable() => Transform.LocalPosition = Vector3.Zero;
}

/// <summary>Surface materials, for hit effects and footsteps.</summary>
public enum MaterialTypeEnum
{
    Plaster = 0, Metall = 1, Folliage = 2, Rock = 3, Wood = 4, Brick = 5, Concrete = 6, Dirt = 7, Glass = 8, Water = 9,
}

/// <summary>Marks the surface material of its object.</summary>
public class MaterialType : Behaviour
{
    public MaterialTypeEnum TypeOfMaterial;
}

/// <summary>How an object is shown on a minimap.</summary>
public class MiniMapEntity
{
    public bool showDetails;
    public Kestrelgate.Engine.UI.Sprite? icon;
    public bool rotateWithObject = true;
    public Vector3 upAxis;
    public float rotation;
    public Vector2 size;
    public bool clampInBorder;
    public float clampDist;
    public List<GameObject> mapObjects = new();
}
