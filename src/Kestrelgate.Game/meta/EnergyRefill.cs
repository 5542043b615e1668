using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;

namespace Kestrelgate.Game.Meta;

/// <summary>
/// The energy refill countdown of the menu: while a cell is used it counts down in real time and
/// gives one cell back each time it runs out (every 4 minutes). What is left of it is kept in the
/// profile as "TimeOnExit" while the menu is open (rewritten each second it counts, and when the game
/// quits), so even a crash loses at most a second of it; the next start resumes from there. Leaving
/// the menu for a level starts the countdown over when the menu returns.
/// </summary>
public sealed class EnergyRefill : Behaviour
{
    /// <summary>The countdown has just started: its next expiry gives back no cell.</summary>
    public static bool abiStartHoi;

    public Text? timer;
    public int minutes = 1;
    public int seconds;
    /// <summary>The fraction of the current second.</summary>
    public float miliseconds;
    /// <summary>The seconds value last written to the text.</summary>
    public int savedSeconds;

    /// <summary>Time source for the countdown: the frame's real (unscaled) time unless set.</summary>
    public Func<float>? FrameTime;

    public const string Key = "TimeOnExit";

    bool restored, quitting;

    public override void Awake()
    {
        if (!Prefs.HasKey(Key)) return;
        float left = Prefs.GetFloat(Key);
        if (!(left > 0f) || !float.IsFinite(left)) return;
        // A countdown is never longer than one refill (4 minutes).
        left = MathF.Min(left, 240f);
        int whole = (int)MathF.Floor(left);
        minutes = whole / 60;
        seconds = whole % 60;
        miliseconds = left - whole;
        restored = true;
    }

    public override void Start()
    {
        if (!restored) minutes = 0;
        abiStartHoi = true;
        savedSeconds = -1;   // the first frame writes the text
    }

    public override void Update()
    {
        if (Prefs.GetInt("EnergyCellCounter") <= 0) return;
        miliseconds += FrameTime != null ? FrameTime() : Time.UnscaledDeltaTime;
        if (miliseconds >= 1f)
        {
            miliseconds -= 1f;
            seconds--;
            if (seconds < 0)
            {
                seconds = 59;
                minutes--;
                if (minutes < 0)
                {
                    minutes = 0;
                    if (!abiStartHoi)
                    {
                        int used = Prefs.GetInt("EnergyCellCounter") - 1;
                        Prefs.SetInt("EnergyCellCounter", used);
                        MenuManager.instance?.ShowEnergyCells();
                        if (used > 0) minutes = 3;
                    }
                    abiStartHoi = false;
                }
            }
        }
        if (seconds != savedSeconds)
        {
            WriteTimer();
            savedSeconds = seconds;
            Keep();
        }
    }

    /// <summary>What is left of the countdown, in seconds.</summary>
    public float Remaining => minutes * 60 + seconds + miliseconds;

    void Keep() => Prefs.SetFloat(Key, Remaining);

    void WriteTimer()
    {
        if (timer == null) return;
        var t = new TextComposer(stackalloc char[24]);
        t.Append(minutes);
        t.Append("mint ");
        if (seconds < 10 && seconds >= 0) t.Append("0");
        t.Append(seconds);
        t.Append("s");
        timer.SetContent(t.Written);
    }

    public override void OnApplicationQuit()
    {
        quitting = true;
        Keep();
    }

    public override void OnDestroy()
    {
        // Leaving the menu (not quitting): the countdown starts over when the menu comes back.
        if (!quitting) Prefs.DeleteKey(Key);
    }
}
