using System.Globalization;
using Kestrelgate.Engine;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Players;

namespace Kestrelgate.Game.Deathmatch;

/// <summary>
/// A fighter's team in the deathmatch (1 red, 2 blue) and the match's shared kill counters. The
/// dying fighter's own <see cref="CountKill"/> scores the kill for the other side, ends the match at
/// the kill target and posts a kill-feed line.
/// </summary>
public partial class SetTeamId : Behaviour
{
    public const int RedTeam = 1, BlueTeam = 2;

    /// <summary>This fighter's team: 1 red, 2 blue.</summary>
    public int myID;
    /// <summary>The team whose fighters this one shoots at.</summary>
    public int OpponentID;
    /// <summary>The last fighter that started.</summary>
    public static SetTeamId? instence;
    public Text? RedCounter_Txt, BlueCounter_Txt;
    /// <summary>Kills scored by red (blue fighters dead) and by blue (red fighters dead).</summary>
    public static int Red_Counter, Blue_Counter;
    /// <summary>The kill-feed strips, used first free first; each switches itself off when shown long enough.</summary>
    public GameObject[] KillInfo_Patti = Array.Empty<GameObject>();
    // The kill feed's names are "User" and a number; the numbers are kept, and a feed line is composed
    // in its label's buffer (drawing them at the release makes no strings).
    int[] killerNumbers = new int[10], victimNumbers = new int[10];

    /// <summary>The names the kill feed picks from (made when read).</summary>
    public string[] Killer_Name => Names(killerNumbers);
    public string[] Victom_Name => Names(victimNumbers);

    static string[] Names(int[] numbers)
    {
        var names = new string[numbers.Length];
        for (int i = 0; i < numbers.Length; i++) names[i] = numbers[i] > 0 ? "User" + numbers[i].ToString(CultureInfo.InvariantCulture) : "";
        return names;
    }
    public Text[] KillerName_txt = Array.Empty<Text>(), VictomName_txt = Array.Empty<Text>();
    /// <summary>The gun pickup left where a fighter dies.</summary>
    public GameObject? Drop_Wali_Gun;

    // Every fighter in play, for the soldiers' choice of opponent (an array so that it starts empty in every new game).
    static SetTeamId?[] inPlay = new SetTeamId?[16];
    static int inPlayCount;

    /// <summary>Number of fighters in play (their objects active).</summary>
    public static int InPlayCount => inPlayCount;

    /// <summary>The fighter in play at <paramref name="index"/> (0 to <see cref="InPlayCount"/> − 1).</summary>
    public static SetTeamId InPlay(int index) => inPlay[index]!;

    EnemyHealth? soldierHealth;
    PlayerHealth? playerHealth;
    bool healthLooked;

    /// <summary>Down and not yet back: a soldier whose death is being played, or the player at no health.</summary>
    public bool IsDown
    {
        get
        {
            if (!healthLooked)
            {
                healthLooked = true;
                soldierHealth = GetComponent<EnemyHealth>();
                playerHealth = GetComponent<PlayerHealth>();
            }
            if (soldierHealth != null) return soldierHealth.checkDead;
            return playerHealth != null && playerHealth.healthPoints < 1f;
        }
    }

    public override void OnEnable()
    {
        for (int i = 0; i < inPlayCount; i++) if (ReferenceEquals(inPlay[i], this)) return;
        if (inPlayCount == inPlay.Length) Array.Resize(ref inPlay, inPlay.Length * 2);
        inPlay[inPlayCount++] = this;
    }

    public override void OnDisable()
    {
        for (int i = 0; i < inPlayCount; i++)
        {
            if (!ReferenceEquals(inPlay[i], this)) continue;
            inPlay[i] = inPlay[--inPlayCount];
            inPlay[inPlayCount] = null;
            return;
        }
    }

    public override void Start()
    {
        Red_Counter = 0;
        Blue_Counter = 0;
        instence = this;
        // A kill in the first half second still shows names; the names are drawn again after it.
        FillNames(onlyMissing: true);
        fillNamesLater.Start();
    }

    readonly Routine fillNamesLater;

    public SetTeamId() => fillNamesLater = MakeRoutine(FillNamesLater);

    Wait FillNamesLater(int step)
    {
        if (step == 0) return Wait.Seconds(0.5f);
        FillNames(onlyMissing: false);
        return Wait.Done;
    }

    void FillNames(bool onlyMissing)
    {
        if (killerNumbers.Length < 10) Array.Resize(ref killerNumbers, 10);
        if (victimNumbers.Length < 10) Array.Resize(ref victimNumbers, 10);
        for (int i = 0; i < 10; i++)
        {
            if (!onlyMissing || killerNumbers[i] <= 0) killerNumbers[i] = Rand.Range(1156, 5783);
            if (!onlyMissing || victimNumbers[i] <= 0) victimNumbers[i] = Rand.Range(5784, 9783);
        }
    }

    /// <summary>This fighter died: scores the kill for the other team, ends the match at the kill target, posts a feed line.</summary>
    public void CountKill()
    {
        // Once a team has reached the target the score is final: later deaths change nothing.
        if (TDM_Manager.isMatchOver) return;
        var match = TDM_Manager.instance;
        if (myID == BlueTeam)
        {
            Red_Counter++;
            if (RedCounter_Txt != null) RedCounter_Txt.SetContent(Red_Counter);
        }
        else if (myID == RedTeam)
        {
            Blue_Counter++;
            if (BlueCounter_Txt != null) BlueCounter_Txt.SetContent(Blue_Counter);
            if (Blue_Counter == 1 && Red_Counter == 0 && match != null) match.Play_OftenSounds(1, 0.5f);
        }

        if (TDM_Manager.TotalKill > 0 && (Blue_Counter == TDM_Manager.TotalKill || Red_Counter == TDM_Manager.TotalKill))
        {
            if (match != null && Red_Counter < Blue_Counter) match.isBlueWin = true;
            TDM_Manager.isMatchOver = true;
        }

        PostKillLine();
    }

    void PostKillLine()
    {
        for (int i = 0; i < KillInfo_Patti.Length; i++)
        {
            var strip = KillInfo_Patti[i];
            if (strip == null || strip.ActiveSelf) continue;
            if (i < KillerName_txt.Length && KillerName_txt[i] != null) ShowName(KillerName_txt[i], Pick(killerNumbers));
            if (i < VictomName_txt.Length && VictomName_txt[i] != null) ShowName(VictomName_txt[i], Pick(victimNumbers));
            strip.SetActive(true);
            return;
        }
    }

    static int Pick(int[] numbers) => numbers.Length == 0 ? 0 : numbers[Rand.Range(0, numbers.Length)];

    static void ShowName(Text label, int number)
    {
        var t = new TextComposer(stackalloc char[16]);
        t.Append("User");
        if (number > 0) t.Append(number);
        label.SetContent(t.Written);
    }

    // Copies of gun pickups made so far, with the template of each: one that has gone (hidden) is set
    // out again rather than copied anew, so a death allocates no gun.
    static GameObject?[] droppedGuns = new GameObject?[16], droppedFrom = new GameObject?[16];
    static int droppedCount;

    /// <summary>Makes hidden copies of a gun pickup while the match loads, so the deaths of the fight set them out instead of copying.</summary>
    public static void ReserveDroppedGuns(GameObject template, int count)
    {
        int hidden = 0;
        for (int i = 0; i < droppedCount; i++)
        {
            var g = droppedGuns[i];
            if (g != null && !g.IsDestroyed && !g.ActiveSelf && ReferenceEquals(droppedFrom[i], template)) hidden++;
        }
        for (; hidden < count; hidden++)
        {
            var copy = EngineObject.Instantiate(template);
            copy.SetActive(false);
            if (droppedCount == droppedGuns.Length)
            {
                Array.Resize(ref droppedGuns, droppedCount * 2);
                Array.Resize(ref droppedFrom, droppedCount * 2);
            }
            droppedGuns[droppedCount] = copy;
            droppedFrom[droppedCount++] = template;
        }
    }

    /// <summary>Leaves a copy of the gun pickup where this fighter stands.</summary>
    public void DropGun()
    {
        if (Drop_Wali_Gun == null) return;
        var at = Transform.Position;
        for (int i = 0; i < droppedCount; i++)
        {
            var gun = droppedGuns[i];
            if (gun == null)
            {
                // Gone with its scene.
                droppedCount--;
                droppedGuns[i] = droppedGuns[droppedCount];
                droppedFrom[i] = droppedFrom[droppedCount];
                droppedGuns[droppedCount] = droppedFrom[droppedCount] = null;
                i--;
                continue;
            }
            if (gun.ActiveSelf || !ReferenceEquals(droppedFrom[i], Drop_Wali_Gun)) continue;
            gun.Transform.SetPositionAndRotation(at, System.Numerics.Quaternion.Identity);
            gun.SetActive(true);
            return;
        }
        var copy = EngineObject.Instantiate(Drop_Wali_Gun, at, System.Numerics.Quaternion.Identity);
        if (droppedCount == droppedGuns.Length)
        {
            Array.Resize(ref droppedGuns, droppedCount * 2);
            Array.Resize(ref droppedFrom, droppedCount * 2);
        }
        droppedGuns[droppedCount] = copy;
        droppedFrom[droppedCount++] = Drop_Wali_Gun;
    }
}
