/*
 * Checks match scoring, the result board and the lobby on hand-built objects in a TestWorld,
 * without loading the whole match scene. Kills go through SetTeamId into the static Blue_Counter
 * and Red_Counter, which the board reads when it is activated. The lobby counts joined players in
 * the static TDMLoading.PlayerLoaded and then hands over to MenuManager, whose BlockLayer and
 * TDM_Loading objects show how far the launch has got. Since these values are static, the
 * first-kill cases hold only if both team counters start at zero.
 */
using Kestrelgate.Engine;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Content.Deathmatch;
using Kestrelgate.Game.Deathmatch;
using Kestrelgate.Game.Meta;
using Xunit;

namespace Kestrelgate.Tests.Deathmatch;

public class TeamsAndLobbyTests
{
    [Theory]
    [InlineData("B", true)]      // the match's first kill, by blue
    [InlineData("RB", false)]    // red scored first: blue's first kill is not the match's
    [InlineData("BB", true)]
    public void First_kill_call_plays_only_for_the_matchs_first_kill_by_blue(string kills, bool plays)
    {
        using var w = new TestWorld();
        TDM_Manager match = null!;
        SetTeamId red = null!, blue = null!;
        w.Load(() =>
        {
            match = new GameObject("Match").AddComponent<TDM_Manager>();
            match.myAudioSource = match.GameObject.AddComponent<AudioSource>();
            match.myAudioSource.PlayOnAwake = false;
            // Slot 1 alone holds a clip, so that is the one the first-kill call has to play.
            match.audioClip = new AudioClip[] { null!, SoundLibrary.Get("UI_Click")!, null! };
            red = new GameObject("Red").AddComponent<SetTeamId>();
            red.myID = SetTeamId.RedTeam;
            blue = new GameObject("Blue").AddComponent<SetTeamId>();
            blue.myID = SetTeamId.BlueTeam;
        });
        w.Frames(2);
        // CountKill is called on the side that lost a soldier. For "RB" the blue side counts
        // first, giving red 1, then the red side gives blue 1; the match total is then 2 and the
        // call must stay silent.
        foreach (char k in kills) (k == 'B' ? red : blue).CountKill();   // a red death is blue's kill
        w.Seconds(0.4f);
        // The two checks bracket the delay of the call: silent 0.4 s after the kill, playing by
        // 0.55 s.
        Assert.False(match.myAudioSource!.IsPlaying);
        w.Seconds(0.15f);
        Assert.Equal(plays, match.myAudioSource.IsPlaying);
    }

    [Theory]
    [InlineData(20, 14, 6, 3)]
    [InlineData(10, 7, 0, 0)]
    [InlineData(5, 3, 5, 6)]     // more deaths than red kills: no negative rows
    [InlineData(8, 20, 2, 9)]
    [InlineData(0, 0, 0, 0)]
    public void Result_board_rows_add_up_to_the_team_totals(int b, int r, int yourKills, int yourDeaths)
    {
        // The split of the totals over the rows depends on the random seed, so the sums are
        // checked for five different splits.
        for (int seed = 1; seed <= 5; seed++)
        {
            using var w = new TestWorld(seed: seed);
            TDMResultManager board = null!;
            w.Load(() =>
            {
                var match = new GameObject("Match").AddComponent<TDM_Manager>();
                match.YourKillCounter = yourKills;
                match.YourDeathCounter = yourDeaths;
                var go = new GameObject("Board");
                // The board stays inactive until its texts are wired and the counters are set,
                // because it fills itself on activation. No frame runs between SetActive(true) and
                // the checks.
                go.SetActive(false);
                board = go.AddComponent<TDMResultManager>();
                Text[] T(int n) { var a = new Text[n]; for (int i = 0; i < n; i++) a[i] = new GameObject("t").AddComponent<Text>(); return a; }
                Text One() => new GameObject("t").AddComponent<Text>();
                // Blue has three rows against red's four: the player is the fourth blue fighter,
                // and his own kills and deaths are taken off what the blue rows share.
                board.B_Kill_Txt = T(3); board.B_Death_Txt = T(3); board.B_KD_Txt = T(3); board.B_HeadShot_Txt = T(3);
                board.E_Kill_Txt = T(4); board.E_Death_Txt = T(4); board.E_KD_Txt = T(4); board.E_HeadShot_Txt = T(4);
                board.Total_Kill_Txt = One(); board.Total_Death_Txt = One(); board.Total_KD_Txt = One(); board.Total_HeadShot_Txt = One();
                board.E_Total_Kill_Txt = One(); board.E_Total_Death_Txt = One(); board.E_Total_KD_Txt = One(); board.E_Total_HeadShot_Txt = One();
            });
            SetTeamId.Blue_Counter = b;
            SetTeamId.Red_Counter = r;
            board.GameObject.SetActive(true);

            static int N(Text t) => int.Parse(t.Content);
            // With 20 to 14 and a player on 6 kills and 3 deaths, the blue rows share 14 kills and
            // 11 deaths, the red rows 14 kills and 20 deaths. With 5 to 3 and 6 player deaths, 3 -
            // 6 is held at 0.
            Assert.Equal(Math.Max(0, b - yourKills), board.B_Kill_Txt.Sum(N));
            Assert.Equal(Math.Max(0, r - yourDeaths), board.B_Death_Txt.Sum(N));
            Assert.Equal(r, board.E_Kill_Txt.Sum(N));
            Assert.Equal(b, board.E_Death_Txt.Sum(N));
            Assert.All(board.B_Kill_Txt.Concat(board.B_Death_Txt).Concat(board.E_Kill_Txt).Concat(board.E_Death_Txt), t => Assert.True(N(t) >= 0));
            // The ratio is a whole-number division, and 0 when there are no deaths: 20 to 14 reads
            // 1 for blue and 0 for red.
            Assert.Equal((b, r, r > 0 ? b / r : 0), (N(board.Total_Kill_Txt!), N(board.Total_Death_Txt!), N(board.Total_KD_Txt!)));
            Assert.Equal((r, b, b > 0 ? r / b : 0), (N(board.E_Total_Kill_Txt!), N(board.E_Total_Death_Txt!), N(board.E_Total_KD_Txt!)));
            int redHeads = N(board.E_Total_HeadShot_Txt!);
            // Red head shots are exactly 3 up to 8 kills, and beyond that between 3 and kills - 6,
            // so at most 8 for 14 kills.
            Assert.True(redHeads >= 3 && (r <= 8 ? redHeads == 3 : redHeads <= r - 6), $"red head shots {redHeads} for {r} kills");
            // Blue's total lies between 3 and 7 whatever the score, even at 0 to 0.
            Assert.InRange(N(board.Total_HeadShot_Txt!), 3, 7);
        }
    }

    /// <summary>
    /// A lobby wired to a bare menu. Block and Cover start inactive, so either one becoming active
    /// shows that the menu's launch has reached that step.
    /// </summary>
    sealed class LobbyRig : IDisposable
    {
        public readonly TestWorld W = new();
        public DeathmatchLobby Lobby = null!;
        public GameObject Block = null!, Cover = null!;

        public LobbyRig()
        {
            W.Load(() =>
            {
                var menu = new GameObject("MenuManager").AddComponent<MenuManager>();
                Block = new GameObject("BlockLayer");
                Block.SetActive(false);
                menu.BlockLayer = Block;
                Cover = new GameObject("TDM_Loading");
                Cover.SetActive(false);
                menu.TDM_Loading = Cover;
                Lobby = DeathmatchLobby.Create(null, menu);
            });
            W.Frame();
        }

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void Lobby_shows_players_one_by_one_and_launches_after_the_eighth()
    {
        using var r = new LobbyRig();
        var icons = r.Lobby.Loading!.PlayerIcon;
        Assert.Equal(8, icons.Length);
        Assert.False(r.Lobby.Panel!.ActiveSelf);
        r.Lobby.Open();
        Assert.True(MenuManager.isTDM);

        var order = new List<int>();
        float last = 0f;
        while (TDMLoading.PlayerLoaded < 8)
        {
            Assert.True(r.W.Until(() => icons.Count(i => i.ActiveSelf) > order.Count, 200), "a player joins within 2.5 s");
            // The highest visible icon is the newest player if the icons fill from the front; the
            // recorded order must come out as 0 to 7.
            int shown = Array.FindLastIndex(icons, i => i.ActiveSelf);
            order.Add(shown);
            Assert.Equal(order.Count, TDMLoading.PlayerLoaded);
            Assert.False(r.Block.ActiveSelf);
            float now = Time.Now;
            // The first gap is measured from time zero and so includes the rig's setup frame; the
            // bounds leave a little room for whole frames.
            Assert.InRange(now - last, 0.28f, 2.55f);
            last = now;
        }
        Assert.Equal(Enumerable.Range(0, 8), order);
        // Counted from the eighth player: the ready image appears between 0.45 and 0.55 s, the
        // launch has begun by 1.05 s, and the loading screen has replaced the lobby by 2.1 s.
        r.W.Seconds(0.45f);
        Assert.False(r.Lobby.Loading.PlayerReadyImg!.ActiveSelf);
        r.W.Seconds(0.1f);
        Assert.True(r.Lobby.Loading.PlayerReadyImg.ActiveSelf);
        Assert.False(r.Block.ActiveSelf);
        r.W.Seconds(0.5f);
        Assert.True(r.Block.ActiveSelf);   // the menu's deathmatch launch has begun
        Assert.True(r.Lobby.Panel.ActiveSelf);
        r.W.Seconds(1.05f);
        Assert.True(r.Cover.ActiveSelf);   // its loading screen is up and the lobby has stepped aside
        Assert.False(r.Lobby.Panel.ActiveSelf);
    }

    [Fact]
    public void Lobby_with_fewer_than_eight_players_never_launches_and_reopening_starts_over()
    {
        using var r = new LobbyRig();
        var all = r.Lobby.Loading!.PlayerIcon;
        // With seven icons the count stops at 7 and the launch condition of eight is never met.
        // Seven joins take at most about 18 s, so 30 s is ample.
        r.Lobby.Loading.PlayerIcon = all.Take(7).ToArray();
        r.Lobby.Open();
        r.W.Seconds(30f);
        Assert.Equal(7, TDMLoading.PlayerLoaded);
        Assert.False(r.Block.ActiveSelf);

        r.Lobby.Loading.PlayerIcon = all;
        r.Lobby.Open();
        // The static count still stood at 7 from the first round; without a reset on opening, the
        // next player to join would trigger the launch.
        Assert.Equal(0, TDMLoading.PlayerLoaded);
        Assert.All(all, i => Assert.False(i.ActiveSelf));
        // The result of the wait is not checked here; a timeout shows up in the last assertion.
        r.W.Until(() => r.Block.ActiveSelf, 3000);
        Assert.Equal(8, TDMLoading.PlayerLoaded);
        Assert.True(r.Block.ActiveSelf);
    }
}
