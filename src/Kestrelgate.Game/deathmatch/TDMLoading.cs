using Kestrelgate.Engine;
using Kestrelgate.Game.Meta;

namespace Kestrelgate.Game.Deathmatch;

/// <summary>
/// The deathmatch lobby of the menu: when shown, the players' icons appear one by one and, once the
/// eighth has joined, the ready sign shows and the menu's deathmatch launch starts.
/// </summary>
public partial class TDMLoading : Behaviour
{
    /// <summary>Players shown as joined in the lobby.</summary>
    public static int PlayerLoaded;

    /// <summary>The players' icons, shown in order.</summary>
    public GameObject[] PlayerIcon = Array.Empty<GameObject>();
    public GameObject? PlayerReadyImg;
    /// <summary>The menu whose launch starts the match; the scene's menu manager when not set.</summary>
    public MenuManager? Menu;

    /// <summary>Players needed before the match launches.</summary>
    public const int PlayersPerMatch = 8;

    public override void OnEnable()
    {
        MenuManager.isTDM = true;
        StartRoutine(Joining());
    }

    IEnumerator<Wait> Joining()
    {
        for (int i = 0; i < PlayerIcon.Length; i++)
        {
            yield return Wait.Seconds(Rand.Range(0.3f, 2.5f));
            if (PlayerIcon[i] != null) PlayerIcon[i].SetActive(true);
            PlayerLoaded++;
            if (PlayerLoaded == PlayersPerMatch)
            {
                yield return Wait.Seconds(0.5f);
                if (PlayerReadyImg != null) PlayerReadyImg.SetActive(true);
                yield return Wait.Seconds(0.5f);
                var menu = Menu != null ? Menu : MenuManager.instance;
                if (menu != null) menu.LoadTDM();
                else Log.Warn("deathmatch lobby: no menu to launch the match from");
                yield break;
            }
        }
    }
}
