/*
 * Drives the settings panel inside a small test world and checks both ends of each choice: the
 * value kept in Prefs and the effect on QualitySettings or AudioListener. Open builds a new panel
 * and shows it, while the stored values outlive the panel. A second Open therefore plays the part
 * of a restart, and a value stored before Open is what the panel starts from. The last test leaves
 * the panel aside and loads PerformanceSettings repeatedly.
 */
using System.Globalization;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Ads;
using Kestrelgate.Game.Content.Shell;
using Kestrelgate.Game.Shell;
using Xunit;

namespace Kestrelgate.Tests.Shell;

public class SettingsTests : IDisposable
{
    readonly TestWorld w = new();
    GameSettingS s = null!;
    /// <summary>
    /// Read by a field initializer, which runs before the constructor body, so it holds the culture
    /// that Dispose must put back.
    /// </summary>
    readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public SettingsTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        w.Runtime.AddSystem(new RenderSystem());
        // The list of recent events is static; leftovers from another test would spoil the count
        // of one in the auto-fire test.
        Analytics.Clear();
    }

    public void Dispose() { CultureInfo.CurrentCulture = culture; w.Dispose(); }

    /// <summary>
    /// Replaces s with a panel in a newly loaded scene, so references taken from the previous panel
    /// are stale after a second call.
    /// </summary>
    void Open()
    {
        w.Load(() => { var canvas = new GameObject("Canvas").AddComponent<Canvas>(); s = SettingsPanel.Build(canvas.Transform); });
        s.GameObject.SetActive(true);
        w.Frame();
    }

    [Fact]
    public void FreshProfileStartsOnMediumAndStoresIt()
    {
        Open();
        Assert.Equal(2, Prefs.GetInt("Quality"));
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.Equal(0.7f, QualitySettings.ResolutionScale);
        Assert.Equal(GameSettingS.Chosen, s.MediamBtn!.Color);
        Assert.Equal(GameSettingS.NotChosen, s.HighBtn!.Color);
        Assert.Equal(GameSettingS.Chosen, s.SoundOn!.Color);
    }

    /// <summary>
    /// Choices count from 1 and run opposite to the preset levels: level = 3 - choice, so choice 1
    /// gives level 2.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 0.9f)]
    [InlineData(2, 1, 0.7f)]
    [InlineData(3, 0, 0.5f)]
    public void QualityChoicesMapToPresetsAndScales(int choice, int level, float scale)
    {
        Open();
        s.GraphicsSetting(choice);
        Assert.Equal(choice, Prefs.GetInt("Quality"));
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        Assert.Equal(scale, QualitySettings.ResolutionScale);
        s.GraphicsSetting(7);                              // only refreshes the colours
        Assert.Equal(choice, Prefs.GetInt("Quality"));
    }

    [Fact]
    public void SoundOffSurvivesARestartOfThePanel()
    {
        Open();
        s.SoundOnOff(0);
        // The stored flag is inverted: 1 means muted, so an absent key, read as 0, leaves the
        // sound on.
        Assert.Equal(1, Prefs.GetInt("Sound"));
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal(GameSettingS.Chosen, s.SoundOff!.Color);
        // Raised by hand so that the zero below can come only from the new panel applying the
        // stored choice.
        AudioListener.Volume = 1f;
        Open();
        Assert.Equal(0f, AudioListener.Volume);
    }

    [Fact]
    public void SliderStoresSensitivityAndShowsItInOneFormat()
    {
        Prefs.SetFloat("SensVal", 1.7f);
        Open();
        // Both labels fit about 0.0234 degrees per unit: 5 gives 0.117, and 1.7 gives 0.0398,
        // shown as 0.040.
        Assert.Equal("1.7  (0.040°/count)", s.SensPercentage!.Content);
        Assert.Equal(1.7f, s.SensitivtySlider!.Value);
        s.SensitivtySlider.Value = 5f;                     // the slider's change event runs SetSensitivity
        Assert.Equal(5f, Prefs.GetFloat("SensVal"));
        Assert.Equal("5.0  (0.117°/count)", s.SensPercentage.Content);
    }

    [Fact]
    public void AutoFireToggleIsStoredAndReportedWithoutAReachabilityTest()
    {
        w.Runtime.App.ForceOffline = true;
        Open();
        Assert.False(s.CheckAuto);
        s.AutoFireToggle!.IsOn = true;
        Assert.Equal(1, Prefs.GetInt("AutoFire"));
        Assert.True(s.CheckAuto);
        Assert.Contains(("sdk", "Auto Fire Choosed : True"), Analytics.Recent);
        Open();                                            // a new panel loads the stored choice silently
        Assert.True(s.AutoFireToggle!.IsOn);
        Assert.Equal(1, Analytics.Recent.Count(e => e.name.StartsWith("Auto Fire")));
    }

    [Fact]
    public void PerformanceSettingsDoNotCompoundOverVisits()
    {
        PerformanceSettings p = null!;
        for (int i = 0; i < 3; i++)
        {
            w.Load(() => p = new GameObject("Perf").AddComponent<PerformanceSettings>());
            w.Frame();
        }
        Assert.Equal(30, QualitySettings.TargetFrameRate);
        // A scale multiplied again on each visit would have fallen to 0.8 * 0.8 * 0.8 = 0.512 by
        // now.
        Assert.Equal(0.8f, QualitySettings.ScreenScale);
    }
}
