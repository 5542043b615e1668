using Kestrelgate.Engine;

namespace Kestrelgate.Game.Shell;

/// <summary>
/// The splash scene: splash and logo once per run, then the loading panel, then the menu.
/// The first visit of a run lasts 17 s, every later one 4.5 s.
/// </summary>
public sealed class SpalshLoading : Behaviour
{
    public GameObject? SplashPanel, LogoPanel, LoadingPanel;
    /// <summary>The splash and logo have been shown in this run.</summary>
    public static bool firstTime;

    public override void Start() => StartRoutine(Sequence());

    IEnumerator<Wait> Sequence()
    {
        if (!firstTime)
        {
            SplashPanel?.SetActive(true);
            yield return Wait.Seconds(6f);
            SplashPanel?.SetActive(false);
            yield return Wait.Seconds(0.5f);
            LogoPanel?.SetActive(true);
            yield return Wait.Seconds(6f);
            LogoPanel?.SetActive(false);
            firstTime = true;
        }
        LoadingPanel?.SetActive(true);
        yield return Wait.Seconds(4.5f);
        Scenes.LoadAsync(SceneTable.Menu);
    }
}
