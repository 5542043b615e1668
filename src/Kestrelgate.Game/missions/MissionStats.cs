using System.Text.Json;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Hosting;
using Kestrelgate.Game.Deathmatch;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Shell;

namespace Kestrelgate.Game.Missions;

/// <summary>Who fired at the player, for the enemy fire tally.</summary>
public enum FoeKind : byte { Soldier, Sentry, Crew, Drone, Gunship, TruckGun, BoatGun, BoatCrew }

/// <summary>What was destroyed, for the kill tally.</summary>
public enum KillKind { Soldier, Drone, Gunship, Truck, Boat, Prop }

/// <summary>
/// The running level's tally: kills by kind, rounds fired, damage the player took, when the stage
/// began and the outcome last decided. Counted at the damage and death entry points with plain
/// integers, zeroed when a stage is set up or a match starts; a headless run prints it.
/// </summary>
public static class MissionStats
{
    public const int KindCount = 6;
    static readonly string[] KindNames = { "soldier", "drone", "gunship", "truck", "boat", "prop" };

    /// <summary>Kills that count for the player: every enemy down in a story stage, the player's own in a match.</summary>
    public static int Kills;
    public static readonly int[] KillsByKind = new int[KindCount];
    /// <summary>Rounds fired by the player's weapons.</summary>
    public static int Shots;
    /// <summary>Enemy rounds that reached the player (hit or missed by the odds).</summary>
    public static int RoundsAtPlayer;
    /// <summary>Hit points the player lost.</summary>
    public static float DamageTaken;
    public const int FoeKindCount = 8;
    static readonly string[] FoeNames = { "soldier", "sentry", "crew", "drone", "gunship", "truckGun", "boatGun", "boatCrew" };
    /// <summary>Rounds each kind of enemy fired, and those of them that hurt the player.</summary>
    public static readonly int[] FoeRounds = new int[FoeKindCount], FoeHits = new int[FoeKindCount];
    /// <summary>The last outcome decided (1 won, 2 lost; 0 while none): stays after the code has moved on to handled.</summary>
    public static int DecidedOutcome;
    /// <summary>Game time the stage or match began.</summary>
    public static float StartedAt;
    /// <summary>Game time the outcome was decided; negative while none.</summary>
    public static float DecidedAt = -1f;

    /// <summary>Writes the "pilot" field of the summary when an automatic player runs; null otherwise.</summary>
    public static Action<Utf8JsonWriter>? PilotReport;

    public static void Reset()
    {
        Kills = 0;
        Array.Clear(KillsByKind);
        Shots = 0;
        RoundsAtPlayer = 0;
        DamageTaken = 0f;
        Array.Clear(FoeRounds);
        Array.Clear(FoeHits);
        DecidedOutcome = 0;
        StartedAt = Time.Now;
        DecidedAt = -1f;
    }

    public static void Kill(KillKind kind)
    {
        Kills++;
        KillsByKind[(int)kind]++;
    }

    /// <summary>Counts a destroyed enemy machine or prop; in a match only the player's kills count.</summary>
    public static void Destroyed(KillKind kind)
    {
        if (!MenuManager.isTDM) Kill(kind);
    }

    /// <summary>A round fired by an enemy of <paramref name="kind"/>; <paramref name="hurt"/> when it hurt the player.</summary>
    public static void EnemyRound(FoeKind kind, bool hurt)
    {
        FoeRounds[(int)kind]++;
        if (hurt) FoeHits[(int)kind]++;
    }

    /// <summary>A round fired earlier that went on to hurt the player.</summary>
    public static void EnemyHit(FoeKind kind) => FoeHits[(int)kind]++;

    public static void Decided(int outcome)
    {
        DecidedOutcome = outcome;
        DecidedAt = Time.Now;
    }

    /// <summary>Game seconds of the stage or match so far, or until its outcome was decided.</summary>
    public static float StageSeconds => (DecidedAt >= 0f ? DecidedAt : Time.Now) - StartedAt;

    static readonly Action<Utf8JsonWriter> writer = Write;

    /// <summary>Adds the summary writer once, however many runtimes are set up.</summary>
    public static void Install()
    {
        if (!HeadlessHost.SummaryWriters.Contains(writer)) HeadlessHost.SummaryWriters.Add(writer);
    }

    static void Write(Utf8JsonWriter w)
    {
        bool story = GameManager.instance != null && !MenuManager.isTDM;
        var tdm = TDM_Manager.instance;
        if (!story && tdm == null) return;
        w.WriteNumber("outcome", GameManager.CheckGameCondition);
        w.WriteNumber("decidedOutcome", DecidedOutcome);
        if (story)
        {
            w.WriteNumber("chapter", StageManager.CheckChapter);
            w.WriteNumber("stage", MenuManager.CheckStage);
            var om = ObjectiveManager.Instance;
            w.WriteStartArray("objectives");
            w.WriteBooleanValue(om != null && om.Lv_Objective_1);
            w.WriteBooleanValue(om != null && om.Lv_Objective_2);
            w.WriteBooleanValue(om != null && om.Lv_Objective_3);
            w.WriteEndArray();
        }
        else
        {
            // A match has no chapter, stage or objectives.
            w.WriteNull("chapter");
            w.WriteNull("stage");
            w.WriteNull("objectives");
        }
        w.WriteNumber("kills", Kills);
        w.WriteStartObject("killsByKind");
        for (int i = 0; i < KindCount; i++) w.WriteNumber(KindNames[i], KillsByKind[i]);
        w.WriteEndObject();
        w.WriteNumber("shots", Shots);
        w.WriteNumber("roundsAtPlayer", RoundsAtPlayer);
        w.WriteStartObject("enemyFire");
        for (int i = 0; i < FoeKindCount; i++)
        {
            w.WriteStartArray(FoeNames[i]);
            w.WriteNumberValue(FoeRounds[i]);
            w.WriteNumberValue(FoeHits[i]);
            w.WriteEndArray();
        }
        w.WriteEndObject();
        w.WriteNumber("damageTaken", Math.Round(DamageTaken, 2));
        w.WriteNumber("stageSeconds", Math.Round(StageSeconds, 2));
        if (tdm != null)
        {
            w.WriteStartObject("match");
            w.WriteBoolean("over", TDM_Manager.isMatchOver);
            w.WriteNumber("target", TDM_Manager.TotalKill);
            w.WriteNumber("blue", SetTeamId.Blue_Counter);
            w.WriteNumber("red", SetTeamId.Red_Counter);
            w.WriteBoolean("blueWon", tdm.isBlueWin);
            w.WriteNumber("yourKills", tdm.YourKillCounter);
            w.WriteNumber("yourDeaths", tdm.YourDeathCounter);
            w.WriteBoolean("resultShown", tdm.ResulePanel != null && tdm.ResulePanel.ActiveInHierarchy);
            w.WriteNumber("reward", tdm.rewardSum);
            w.WriteEndObject();
        }
        w.WritePropertyName("pilot");
        if (PilotReport != null) PilotReport(w);
        else w.WriteNullValue();
    }
}
