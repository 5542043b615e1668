using System.Globalization;
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Deathmatch;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Players;
using static Kestrelgate.Game.Content.Deathmatch.DeathmatchHud;

namespace Kestrelgate.Game.Content.Deathmatch;

/// <summary>
/// The deathmatch lobby panel for the menu: eight player slots (four blue, four red) that fill one by
/// one, the ready sign, then the menu's deathmatch launch. Make it with <see cref="Create"/> and show
/// it with <see cref="Open"/>; it stays hidden until then.
/// </summary>
public sealed class DeathmatchLobby : Behaviour
{
    /// <summary>The panel (it carries the lobby behaviour, which starts when the panel is shown).</summary>
    public GameObject? Panel;
    public TDMLoading? Loading;

    static readonly Color PanelColor = new(14, 18, 28, 240), Gold = new(245, 196, 70, 255), White = new(236, 240, 246, 255), Dim = new(160, 170, 186, 255);

    /// <summary>
    /// Builds the lobby under <paramref name="parent"/> (a canvas or a panel of one), or on a canvas of
    /// its own drawn above the menu when none is given. <paramref name="menu"/> is the manager whose
    /// launch is called; the scene's menu manager when absent.
    /// </summary>
    public static DeathmatchLobby Create(Transform? parent = null, MenuManager? menu = null)
    {
        var holder = new GameObject("DeathmatchLobby") { Layer = Layers.UI };
        if (parent != null)
        {
            holder.Transform.SetParent(parent, false);
            holder.AddComponent<RectTransform>().Stretch();
        }
        else holder.AddComponent<Canvas>().SortingOrder = 40;
        var lobby = holder.AddComponent<DeathmatchLobby>();

        var panel = FirstPersonPlayer.Ui.Full("TDMLoading", holder.Transform, new Color(6, 8, 14, 235), null);
        panel.RaycastTarget = true;
        if (parent != null) panel.RectTransform.Stretch();
        var p = panel.Transform;
        var loading = panel.GameObject.AddComponent<TDMLoading>();
        loading.Menu = menu;

        Centered(Label("Title", p, new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(800f, 60f), "TEAM DEATHMATCH", 48f, TextAnchor.MiddleCenter, Gold));
        Centered(Label("Searching", p, new Vector2(0.5f, 0f), new Vector2(0f, 122f), new Vector2(800f, 30f), "FINDING PLAYERS...", 22f, TextAnchor.MiddleCenter, Dim));

        loading.PlayerIcon = new GameObject[TDMLoading.PlayersPerMatch];
        var names = new Text[TDMLoading.PlayersPerMatch];
        for (int team = 0; team < 2; team++)
        {
            bool blue = team == 0;
            var col = Box(blue ? "BlueSlots" : "RedSlots", p, new Vector2(0.5f), new Vector2(blue ? -230f : 230f, 40f), new Vector2(400f, 360f), PanelColor, Sprites.RoundedRect);
            col.Type = ImageType.Sliced;
            col.RectTransform.Pivot = new Vector2(0.5f);
            var teamColor = blue ? DeathmatchScene.BlueColor : DeathmatchScene.RedColor;
            Label("Team", col.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(360f, 36f), blue ? "BLUE TEAM" : "RED TEAM", 26f, TextAnchor.MiddleCenter, teamColor).RectTransform.Pivot = new Vector2(0.5f, 0f);
            for (int i = 0; i < 4; i++)
            {
                // Slots alternate between the teams so both fill as players join.
                int index = i * 2 + team;
                var slot = Box("Slot " + index, col.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 62f + i * 72f), new Vector2(360f, 62f), new Color(255, 255, 255, 18), Sprites.RoundedRect);
                slot.Type = ImageType.Sliced;
                slot.RectTransform.Pivot = new Vector2(0.5f, 0f);
                Label("Waiting", slot.Transform, new Vector2(0f, 0.5f), new Vector2(76f, 0f), new Vector2(260f, 40f), "waiting...", 18f, TextAnchor.MiddleLeft, new Color(120, 128, 144, 255)).RectTransform.Pivot = new Vector2(0f, 0.5f);

                var icon = Box("PlayerIcon " + index, slot.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(30, 36, 52, 255), Sprites.RoundedRect);
                icon.Type = ImageType.Sliced;
                icon.RectTransform.Stretch();
                var avatar = Box("Avatar", icon.Transform, new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(46f, 46f), teamColor, Sprites.Circle);
                avatar.RectTransform.Pivot = new Vector2(0f, 0.5f);
                Box("Head", avatar.Transform, new Vector2(0.5f), new Vector2(0f, -7f), new Vector2(18f, 18f), new Color(235, 238, 244, 230), Sprites.Circle).RectTransform.Pivot = new Vector2(0.5f);
                Box("Shoulders", avatar.Transform, new Vector2(0.5f), new Vector2(0f, 12f), new Vector2(28f, 12f), new Color(235, 238, 244, 230), Sprites.RoundedRect).RectTransform.Pivot = new Vector2(0.5f);
                var name = Label("Name", icon.Transform, new Vector2(0f, 0.5f), new Vector2(76f, 0f), new Vector2(200f, 40f), "", 20f, TextAnchor.MiddleLeft, index == 0 ? Gold : White);
                name.RectTransform.Pivot = new Vector2(0f, 0.5f);
                var ready = Label("Joined", icon.Transform, new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(90f, 40f), "JOINED", 15f, TextAnchor.MiddleRight, new Color(120, 225, 120, 255));
                ready.RectTransform.Pivot = new Vector2(1f, 0.5f);
                icon.GameObject.SetActive(false);
                loading.PlayerIcon[index] = icon.GameObject;
                names[index] = name;
            }
        }

        var readyImg = Box("PlayerReadyImg", p, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(520f, 64f), new Color(60, 170, 80, 240), Sprites.RoundedRect);
        readyImg.Type = ImageType.Sliced;
        readyImg.RectTransform.Pivot = new Vector2(0.5f, 1f);
        Label("Caption", readyImg.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, "ALL PLAYERS READY - STARTING", 24f, TextAnchor.MiddleCenter, White).RectTransform.Stretch();
        readyImg.GameObject.SetActive(false);
        loading.PlayerReadyImg = readyImg.GameObject;

        lobby.Panel = panel.GameObject;
        lobby.Loading = loading;
        lobby.names = names;
        panel.GameObject.SetActive(false);
        return lobby;
    }

    Text[] names = Array.Empty<Text>();

    /// <summary>Shows the lobby with every slot empty; the players start joining at once.</summary>
    public void Open()
    {
        if (Panel == null || Loading == null) return;
        if (Panel.ActiveSelf) Panel.SetActive(false);
        TDMLoading.PlayerLoaded = 0;
        foreach (var icon in Loading.PlayerIcon) if (icon != null) icon.SetActive(false);
        if (Loading.PlayerReadyImg != null) Loading.PlayerReadyImg.SetActive(false);
        for (int i = 0; i < names.Length; i++)
            if (names[i] != null)
                names[i].Content = i == 0 ? "YOU" : "User" + Rand.Range(1000, 9999).ToString(CultureInfo.InvariantCulture);
        Panel.SetActive(true);
    }

    /// <summary>The lobby steps aside once the menu's deathmatch loading screen is up, wherever that screen is drawn.</summary>
    public override void Update()
    {
        if (Panel == null || Loading == null || !Panel.ActiveSelf) return;
        var menu = Loading.Menu != null ? Loading.Menu : MenuManager.instance;
        if (menu != null && menu.TDM_Loading != null && menu.TDM_Loading.ActiveInHierarchy) Close();
    }

    /// <summary>Hides the lobby; a launch already started goes on.</summary>
    public void Close()
    {
        if (Panel != null) Panel.SetActive(false);
    }
}

/// <summary>A stand-alone lobby (<c>--scene tdm-lobby</c>): a menu backdrop, its menu manager and the lobby, opened at once.</summary>
public static class DeathmatchLobbyScene
{
    public static void Build(Scene scene)
    {
        var canvas = new GameObject("Canvas") { Layer = Layers.UI }.AddComponent<Canvas>();
        FirstPersonPlayer.Ui.Full("Backdrop", canvas.Transform, new Color(20, 26, 38, 255), Sprites.VerticalGradient);
        var menu = new GameObject("MenuManager").AddComponent<MenuManager>();
        var tdmLoading = FirstPersonPlayer.Ui.Full("TDM_Loading", canvas.Transform, new Color(8, 10, 16, 255), null);
        Centered(Label("Loading", tdmLoading.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(700f, 60f), "LOADING DEATHMATCH...", 40f, TextAnchor.MiddleCenter, new Color(236, 240, 246, 255)));
        tdmLoading.GameObject.SetActive(false);
        menu.TDM_Loading = tdmLoading.GameObject;
        // Built the way the menu would build it: a panel of the menu's own canvas, made last.
        var lobby = DeathmatchLobby.Create(canvas.Transform, menu);
        new GameObject("LobbyOpener").AddComponent<LobbyOpener>().Lobby = lobby;
    }
}

/// <summary>Opens a lobby on its first frame.</summary>
public sealed class LobbyOpener : Behaviour
{
    public DeathmatchLobby? Lobby;
    public override void Start() { if (Lobby != null) Lobby.Open(); }
}
