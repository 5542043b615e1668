using Kestrelgate.Engine;
using Kestrelgate.Engine.Audio;

namespace Kestrelgate.Game.Enemies;

/// <summary>A larger enemy group over several packs; plays the fight sound while it lasts and fades it out when cleared.</summary>
public partial class MainEnemyPack : Behaviour
{
    public GameObject[] myEnemy = Array.Empty<GameObject>();
    public GameObject? enableTheseEnemies;
    public int countEnemy;
    public AudioSource? FightSound;
    public bool isFinal_Enemies;

    public override void Start()
    {
        countEnemy = myEnemy.Length;
        if (FightSound != null)
        {
            FightSound.Volume = 0.1f;
            FightSound.Play();
        }
    }

    /// <summary>Called when the group is cleared: objective, next group, then the fight sound fades out and the pack goes.</summary>
    public void DestroyMe()
    {
        if (isFinal_Enemies) EnemyCounterForPack.FinishObjective();
        if (enableTheseEnemies != null) enableTheseEnemies.SetActive(true);
        fadeOut.Start();
    }

    readonly Routine fadeOut;

    /// <summary><see cref="DestroyMe"/> as a delegate made with the pack, for the delayed call when its last soldier falls.</summary>
    internal readonly Action destroyMe;

    public MainEnemyPack()
    {
        fadeOut = MakeRoutine(FadeOutSteps);
        destroyMe = DestroyMe;
    }

    // 91 steps a frame apart: the fight music loses 0.01 of volume at each, and the last stops it and removes the pack.
    Wait FadeOutSteps(int step)
    {
        if (FightSound != null) FightSound.Volume = MathF.Max(0f, FightSound.Volume - 0.01f);
        if (step == 90)
        {
            FightSound?.Stop();
            Destroy(GameObject);
        }
        return step < 90 ? Wait.Seconds(0.001f) : Wait.Done;
    }
}
