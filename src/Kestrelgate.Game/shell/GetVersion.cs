using System.Globalization;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;

namespace Kestrelgate.Game.Shell;

/// <summary>
/// The update notice: once per run, shows <see cref="UpdatePanel"/> when the remote configuration
/// announced a version other than this one.
/// </summary>
public sealed class GetVersion : Behaviour
{
    public GameObject? UpdatePanel;
    /// <summary>The check has run in this run.</summary>
    public static bool isFirstOpen;

    /// <summary>The build's number for the remote "ShowUpdatePanel" comparison (the remote value is an integer).</summary>
    public const int VersionCode = 1;

    public override void OnEnable()
    {
        if (isFirstOpen) return;
        if (UpdateAnnounced()) UpdatePanel?.SetActive(true);
        isFirstOpen = true;
    }

    /// <summary>
    /// The remote value is stored as an integer and read as text. A profile that never received a
    /// remote value announces nothing; otherwise the notice shows unless the stored text equals this
    /// build's version text or its version code.
    /// </summary>
    public static bool UpdateAnnounced()
    {
        if (!Prefs.HasKey("ShowUpdatePanel")) return false;
        string remote = Prefs.GetString("ShowUpdatePanel");
        return remote != App.Version && remote != VersionCode.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The rating prompt of the menu.</summary>
public sealed class RateUsDialog : Behaviour
{
    public void RateUs()
    {
        Prefs.SetInt("RateUs", 6676);
        App.OpenUrl("market://details?id=" + App.Identifier);
        GameObject.SetActive(false);
    }
}
