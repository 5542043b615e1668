/*
 * Drives the animated figure, its sounds and the widgets of the UI gallery through small
 * behaviours that mostly work alone, each from its own Update. GalleryDirector runs a looping
 * timeline, writes the animator's parameters from it and reads the resulting state back for
 * display. GalleryLookAt reads the same death flag from its own object's Animator to let the head
 * go limp. Text that depends on running values is rebuilt only when the shown value changes.
 * Fields marked null! must be assigned before the first Update, since they are used without a
 * check.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Engine.UI;

namespace Kestrelgate.Game.Content.GalleryUi;

/// <summary>Cycles the figure through its states on a timeline and shows what it is doing.</summary>
public sealed class GalleryDirector : Behaviour
{
    public Animator Figure = null!;
    public Text StateText = null!;
    public Text LayerText = null!;
    public Image HealthFill = null!;
    public AudioSource Voice = null!;

    /// <summary>
    /// The parameter names are hashed once here, so the per-frame calls pass a number instead of a
    /// string.
    /// </summary>
    static readonly int Move = Animator.StringToHash(GalleryFigure.MoveCondition);
    static readonly int Dead = Animator.StringToHash(GalleryFigure.IsDead);
    static readonly int DeadKind = Animator.StringToHash(GalleryFigure.DeadAnim);
    static readonly int ReloadId = Animator.StringToHash(GalleryFigure.Reload);
    static readonly int Shooting = Animator.StringToHash(GalleryFigure.IsShooting);

    const float Cycle = 17f;
    float clock;
    /// <summary>
    /// Counts finished rounds, and picks both the death animation and the cry.
    /// </summary>
    int deaths;
    bool reloadFired, deathSounded;
    int shownState = -1;
    /// <summary>
    /// Lies outside the range of a weight, so the first Update always writes the text.
    /// </summary>
    float shownWeight = -1f;

    public override void Update()
    {
        clock += Time.DeltaTime;
        // Subtracting the length instead of setting 0 keeps the overshoot, so 17.02 becomes 0.02
        // and the timeline does not drift. The two flags are cleared so that the reload and the
        // cry can happen again in the new round.
        if (clock >= Cycle) { clock -= Cycle; deaths++; reloadFired = false; deathSounded = false; }
        float t = clock;
        // 0 walk + aim, 3 run, 5.5 idle, 6.5 reload, 8.5 crouch + aim, 11 death (a different one each cycle), 14 back up.
        int move = t < 3f ? 1 : t < 5.5f ? 2 : t < 8.5f ? 0 : t < 11f ? 3 : 0;
        // In the crouch, shooting starts at 9, half a second after move changes to 3.
        bool shooting = t < 3f || (t >= 9f && t < 11f);
        bool dead = t >= 11f && t < 14f;
        Figure.SetInteger(Move, move);
        Figure.SetBool(Shooting, shooting);
        Figure.SetBool(Dead, dead);
        // Gives 1, 2, 3, 4 and then 1 again. The value changes at the wrap, 11 seconds before the
        // death that uses it.
        Figure.SetInteger(DeadKind, 1 + deaths % 4);
        // Frames rarely land on 6.5 exactly, so the test is "at or after", and the flag limits the
        // trigger to once per round.
        if (t >= 6.5f && !reloadFired) { reloadFired = true; Figure.SetTrigger(ReloadId); }
        float upper = shooting || (t >= 6.5f && t < 8.2f) ? 1f : 0f;
        // At 4 per second a full change takes a quarter of a second, which blends the upper body
        // in and out instead of snapping.
        float w = MathUtil.MoveTowards(Figure.GetLayerWeight("UpperLayer"), upper, Time.DeltaTime * 4f);
        Figure.SetLayerWeight("UpperLayer", w);
        // Swings between 0.2 and 1 while alive, so an empty bar is seen only during death.
        HealthFill.FillAmount = dead ? 0f : 1f - 0.8f * MathF.Abs(MathF.Sin(t * 0.7f));
        if (dead && !deathSounded)
        {
            deathSounded = true;
            Voice.PlayOneShot(SoundLibrary.DeathCries[deaths % SoundLibrary.DeathCries.Length]);
        }

        var info = Figure.GetCurrentAnimatorStateInfo(0);
        if (info.NameHash != shownState)
        {
            shownState = info.NameHash;
            // The label takes 12 of the 48 characters, leaving 36 for the state's name.
            var line = new TextComposer(stackalloc char[48]);
            line.Append("Base layer: ");
            line.Append(info.Name);
            StateText.SetContent(line.Written);
        }
        // Compares with the weight last shown, not last frame's, so small steps add up until they
        // pass 0.01. The state name is read at the same moment and refreshes along with the
        // weight.
        if (MathF.Abs(w - shownWeight) > 0.01f)
        {
            shownWeight = w;
            var up = Figure.GetCurrentAnimatorStateInfo(1);
            var line = new TextComposer(stackalloc char[64]);
            line.Append("UpperLayer ");
            line.Append(up.Name);
            line.Append("  weight ");
            line.Append(w, "0.0");
            LayerText.SetContent(line.Written);
        }
    }
}

/// <summary>Receives the figure's animation events.</summary>
public sealed class FigureEvents : Behaviour
{
    public AudioSource Feet = null!;
    public AudioSource Gun = null!;
    int step;

    /// <summary>
    /// Takes the sounds in turn, starting with the first and wrapping at the end of the array.
    /// </summary>
    public void Footstep() => Feet.PlayOneShot(SoundLibrary.Footsteps[step++ % SoundLibrary.Footsteps.Length], 0.6f);
    public void MuzzleFlash() => Gun.PlayOneShot(SoundLibrary.GunShot(GunSound.AssaultRifle), 0.5f);
}

/// <summary>Turns the figure's head toward a point that sweeps from side to side (the look-at pass).</summary>
public sealed class GalleryLookAt : Behaviour, IAnimatorIK
{
    public Transform Target = null!;
    float weight;

    public override void Update()
    {
        // Sweeps 2.5 to each side, with one full pass there and back in about 7.9 seconds.
        Target.Position = new Vector3(MathF.Sin(Time.Now * 0.8f) * 2.5f, 1.8f, -3f);
    }

    public void OnAnimatorIK(int layerIndex)
    {
        // The Animator must sit on the same object as this behaviour.
        var a = GetComponent<Animator>()!;
        bool alive = !a.GetBool(GalleryFigure.IsDead);
        // Dividing by 0.2 makes the full change last 0.2 seconds, so the head eases out of the
        // look at death and back into it afterwards.
        weight = MathUtil.MoveTowards(weight, alive ? 1f : 0f, Time.DeltaTime / 0.2f);
        a.SetLookAtWeight(weight, 0.2f, 0.5f, 0.7f, 0.5f);
        a.SetLookAtPosition(Target.Position);
    }
}

/// <summary>Moves a value back and forth and hands it to a fill, a slider or a canvas group.</summary>
public sealed class Oscillator : Behaviour
{
    public Image? Fill;
    public Slider? Slider;
    public CanvasGroup? Group;
    /// <summary>
    /// Period is in seconds and must not be zero, as it is a divisor. Phase is a fraction of a
    /// cycle, so 0.5 starts at Max.
    /// </summary>
    public float Period = 4f, Min, Max = 1f, Phase;

    public override void Update()
    {
        // Turns the cosine into a smooth 0 to 1 to 0. With Period 4 and Phase 0, u is 0 at 0 s,
        // 0.5 at 1 s and 1 at 2 s.
        float u = 0.5f - 0.5f * MathF.Cos((Time.Now / Period + Phase) * MathF.PI * 2f);
        float v = Min + (Max - Min) * u;
        if (Fill != null) Fill.FillAmount = v;
        if (Slider != null) Slider.NormalizedValue = v;
        if (Group != null) Group.Alpha = v;
    }
}

/// <summary>Shows and hides a panel on a beat (the show/hide of panels by activation).</summary>
public sealed class PanelBlinker : Behaviour
{
    public GameObject Panel = null!;
    public Text Status = null!;
    public float Interval = 1.2f;
    float next;

    /// <summary>
    /// Puts the panel and the text in a known state and sets the first deadline.
    /// </summary>
    public override void Start() => Show(true);

    public override void Update()
    {
        if (Time.Now < next) return;
        // Flips the panel's actual state, so a change made elsewhere is taken into account.
        Show(!Panel.ActiveSelf);
    }

    void Show(bool on)
    {
        Panel.SetActive(on);
        Status.Content = on ? "Panel shown (SetActive true)" : "Panel hidden (SetActive false)";
        // Counts from now, not from the old deadline, so a long frame does not cause a burst of
        // quick flips.
        next = Time.Now + Interval;
    }
}

/// <summary>Turns a damage indicator round the screen centre.</summary>
public sealed class Spin : Behaviour
{
    public float DegreesPerSecond = 60f;
    /// <summary>
    /// Scaling by the frame time keeps the speed the same at any frame rate; a negative value turns
    /// it the other way.
    /// </summary>
    public override void Update() => Transform.Rotate(0f, 0f, DegreesPerSecond * Time.DeltaTime);
}

/// <summary>The live widgets' reactions: counts clicks, shows the slider value and toggle states, clicks audibly.</summary>
public sealed class GalleryPanelLogic : Behaviour
{
    public Text ClickText = null!;
    public Text SliderText = null!;
    public Text ToggleText = null!;
    public Text AudioText = null!;
    public Slider Sensitivity = null!;
    public Toggle AutoFire = null!, Sound = null!;
    public AudioSource Ui = null!;
    public AudioSource Music = null!;
    int clicks;
    /// <summary>
    /// No position in the music gives -1 at the start, so the first Update fills in the text.
    /// </summary>
    int shownTenths = -1;

    public void Clicked()
    {
        clicks++;
        ClickText.Content = "Clicked " + clicks + (clicks == 1 ? " time" : " times");
        Ui.PlayOneShot(SoundLibrary.UiClick);
    }

    /// <summary>
    /// Shows ten times the slider's value, so 5 reads as 50.0.
    /// </summary>
    public void SensitivityChanged() => SliderText.Content = "Sensitivity " + (Sensitivity.Value / 10f * 100f).ToString("0.0");

    public void TogglesChanged()
    {
        ToggleText.Content = "Auto fire " + (AutoFire.IsOn ? "on" : "off") + ", sound " + (Sound.IsOn ? "on" : "off");
        // Set before the click is played, so switching sound on is heard and switching it off is
        // silent. The volume belongs to the listener and affects more than this panel.
        AudioListener.Volume = Sound.IsOn ? 1f : 0f;
        Ui.PlayOneShot(SoundLibrary.UiClick);
    }

    public override void Update()
    {
        // The audio source keeps its own clock with or without a sound device.
        int tenths = (int)(Music.Time * 10f);
        // Limits the rebuild to once per tenth of a second of music; the playing state and volume
        // are refreshed on the same beat.
        if (tenths == shownTenths) return;
        shownTenths = tenths;
        var t = new TextComposer(stackalloc char[96]);
        t.Append(Music.Clip!.Name);
        t.Append("  ");
        // Uses the truncated tenths, so 12.37 shows as 12.3 and the text agrees with the value
        // compared above.
        t.Append(tenths / 10f, "0.0");
        t.Append(" / ");
        t.Append(Music.Clip.Length, "0.0");
        t.Append(Music.IsPlaying ? " s  playing  volume " : " s  stopped  volume ");
        t.Append(AudioListener.Volume, "0.0");
        AudioText.SetContent(t.Written);
    }
}
