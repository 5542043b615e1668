using System.Globalization;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Ads;

namespace Kestrelgate.Game.Shell;

/// <summary>
/// The settings panel of the menu and of every level's pause panel: graphics quality, sound, look
/// sensitivity and automatic fire. Loads the stored choices when it starts and stores every change at once.
/// </summary>
public sealed class GameSettingS : Behaviour
{
    public static GameSettingS? instance;

    public Image? HighBtn, MediamBtn, LowBtn, SoundOn, SoundOff;
    public Toggle? AutoFireToggle;
    public Slider? SensitivtySlider;
    public Text? SensPercentage;
    /// <summary>Automatic fire is on (read by the weapons, written by the level flow).</summary>
    public bool CheckAuto;

    public static readonly Color Chosen = new(255, 255, 255, 255);
    public static readonly Color NotChosen = new(150, 150, 150, 255);

    public override void Start()
    {
        instance = this;
        int auto = Prefs.GetInt("AutoFire");
        if (auto == 1) { AutoFireToggle?.SetIsOnWithoutNotify(true); CheckAuto = true; }
        else if (auto == 0) { AutoFireToggle?.SetIsOnWithoutNotify(false); CheckAuto = false; }

        int quality = Prefs.GetInt("Quality");
        if (quality is 2 or 0) { ApplyQuality(2); Prefs.SetInt("Quality", 2); }
        else if (quality == 1) ApplyQuality(1);
        else if (quality == 3) ApplyQuality(3);

        ApplyStoredSound();

        ChangeButtonColor();
        float sens = Players.LookMath.StoredSensitivity;
        ShowSensitivity(SensPercentage, sens);
        SensitivtySlider?.SetValueWithoutNotify(sens);
    }

    /// <summary>Applies a choice of the quality table: 1 high, 2 medium, 3 low (engine level 2, 1, 0; resolution 0.9, 0.7, 0.5).</summary>
    public static void ApplyQuality(int choice)
    {
        switch (choice)
        {
            case 1: QualitySettings.SetQualityLevel(2, true); QualitySettings.ResolutionScale = 0.9f; break;
            case 2: QualitySettings.SetQualityLevel(1, true); QualitySettings.ResolutionScale = 0.7f; break;
            case 3: QualitySettings.SetQualityLevel(0, true); QualitySettings.ResolutionScale = 0.5f; break;
        }
    }

    /// <summary>The stored quality choice (medium when none is stored), applied when the game starts, so a start
    /// straight into a level plays at the player's setting and not only one that passed through the menu.</summary>
    public static void ApplyStoredQuality()
    {
        int quality = Prefs.GetInt("Quality");
        ApplyQuality(quality is 1 or 3 ? quality : 2);
    }

    /// <summary>The stored sound choice ("Sound" 1 off, 0 on; anything else leaves the volume as it is).</summary>
    public static void ApplyStoredSound()
    {
        int sound = Prefs.GetInt("Sound");
        if (sound == 1) AudioListener.Volume = 0f;
        else if (sound == 0) AudioListener.Volume = 1f;
    }

    /// <summary>1 high, 2 medium, 3 low; any other value only refreshes the colours.</summary>
    public void GraphicsSetting(int i)
    {
        if (i is >= 1 and <= 3)
        {
            ApplyQuality(i);
            Prefs.SetInt("Quality", i);
        }
        ChangeButtonColor();
    }

    /// <summary>0 switches sound off, 1 switches it on.</summary>
    public void SoundOnOff(int i)
    {
        if (i == 0) { AudioListener.Volume = 0f; Prefs.SetInt("Sound", 1); }
        else if (i == 1) { AudioListener.Volume = 1f; Prefs.SetInt("Sound", 0); }
        ChangeButtonColor();
    }

    public void ChangeButtonColor()
    {
        foreach (var b in new[] { HighBtn, MediamBtn, LowBtn, SoundOn, SoundOff })
            if (b != null) b.Color = NotChosen;
        int quality = Prefs.GetInt("Quality");
        if (quality is 1 or 0) Paint(HighBtn);
        else if (quality == 2) Paint(MediamBtn);
        else if (quality == 3) Paint(LowBtn);
        int sound = Prefs.GetInt("Sound");
        if (sound == 0) Paint(SoundOn);
        else if (sound == 1) Paint(SoundOff);
    }

    static void Paint(Image? b) { if (b != null) b.Color = Chosen; }

    /// <summary>The readout of a sensitivity: the value and the turn per count of mouse motion, the same wherever it shows.</summary>
    public static void ShowSensitivity(Text? text, float value)
    {
        if (text == null) return;
        float degrees = value * (Runtime.CurrentOrNull?.Input.MouseAxisPerCount ?? 30f / 1280f);
        text.Content = value.ToString("0.0", CultureInfo.InvariantCulture) + "  (" + degrees.ToString("0.000", CultureInfo.InvariantCulture) + "°/count)";
    }

    /// <summary>The sensitivity slider's change.</summary>
    public void SetSensitivity()
    {
        if (SensitivtySlider == null) return;
        float v = SensitivtySlider.Value;
        Prefs.SetFloat("SensVal", v);
        ShowSensitivity(SensPercentage, v);
    }

    /// <summary>The automatic-fire toggle's change.</summary>
    public void SetAutoFire()
    {
        bool on = AutoFireToggle != null && AutoFireToggle.IsOn;
        Prefs.SetInt("AutoFire", on ? 1 : 0);
        CheckAuto = on;
        Analytics.LogEvent("Auto Fire Choosed : " + (on ? "True" : "False"));
    }
}

/// <summary>
/// Fixes the frame rate and the 3D picture's resolution when its scene starts. On the desktop the
/// resolution factor is taken relative to the window's own size, so starting again does not shrink
/// it further, and the window mode stays as the player chose it.
/// </summary>
public sealed class PerformanceSettings : Behaviour
{
    public int targetFrameRate = 30;
    public float resolutionFactor = 0.8f;

    public override void Start()
    {
        QualitySettings.TargetFrameRate = DesktopSettings.ChosenFrameCap ?? targetFrameRate;
        QualitySettings.ScreenScale = resolutionFactor;
    }
}
