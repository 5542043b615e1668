using System.Numerics;
using Kestrelgate.Engine;

namespace Kestrelgate.Game.Content.Deathmatch;

/// <summary>Switches its object off (or removes it) a while after it was shown: badges, feed strips, kill cameras, dropped guns.</summary>
public sealed class HideAfter : Behaviour
{
    public float seconds = 2f;
    /// <summary>Remove the object instead of hiding it.</summary>
    public bool destroy;

    public override void OnEnable() => StartRoutine(Hide());

    IEnumerator<Wait> Hide()
    {
        yield return Wait.Seconds(seconds);
        if (destroy) Destroy(GameObject);
        else GameObject.SetActive(false);
    }
}

/// <summary>
/// Builds the navigation grid over the yard once its walls and cover are in place (the soldiers
/// sit switched off until the countdown releases them, so none of them asks for it at the load).
/// </summary>
public sealed class YardNavigation : Behaviour
{
    public override void Start() => NavMesh.Build(Settings());

    /// <summary>The yard inside its walls, for agents of the soldiers' build.</summary>
    public static NavBuildSettings Settings() => new()
    {
        BoundsMin = new Vector3(-DeathmatchScene.HalfWidth - 1f, -1f, -DeathmatchScene.HalfLength - 1f),
        BoundsMax = new Vector3(DeathmatchScene.HalfWidth + 1f, 9f, DeathmatchScene.HalfLength + 1f),
        AgentRadius = 0.6f,
        LayerMask = Layers.Everything & ~((1 << Layers.Enemy) | (1 << Layers.Player) | (1 << Layers.UI)),
    };
}
