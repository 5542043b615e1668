using Kestrelgate.Engine;

namespace Kestrelgate.Game.Enemies;

/// <summary>A trigger volume that switches its group on when the player (or, if allowed, the ally) walks in; fires once.</summary>
public partial class EnemySpawner : Behaviour
{
    public GameObject[] obj = Array.Empty<GameObject>();
    /// <summary>The player's tag.</summary>
    public string Player = "Player";
    /// <summary>The ally's tag.</summary>
    public string Dost = "Dost";
    public bool canDostUseThis;
    /// <summary>Turn the player to the spawner's orientation.</summary>
    public bool setRotation;
    public GameObject? HideIt;

    bool fired;

    public override void OnTriggerEnter(Collider other)
    {
        if (fired) return;
        var who = other.GameObject;
        bool isPlayer = who.CompareTag(Player);
        if (!isPlayer && !(canDostUseThis && who.CompareTag(Dost))) return;
        if (isPlayer && setRotation) who.Transform.Rotation = Transform.Rotation;
        foreach (var o in obj) if (o != null) o.SetActive(true);
        if (HideIt != null) HideIt.SetActive(false);
        fired = true;
        Destroy(GameObject);
    }
}
