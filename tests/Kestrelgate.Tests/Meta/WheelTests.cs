/*
 * Plays the prize wheel and its achievement bar inside a MenuWorld and compares what is announced,
 * what is paid and what is stored. A spin takes one from SpinVideos_Counter, turns the wheel until
 * it stops, announces a sector, pays on COLLECT and moves SpinBar up by 0.05. The static
 * isSpinning stays set for a while after the wheel stops, so tests wait for it to clear before
 * they spin again. VideoAds raises the completion event by hand, with no ad shown. Two further
 * tests cover a dragged model's rotation and the idle panel's allocations.
 */
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Ads;
using Kestrelgate.Game.Meta;
using Xunit;
using static Kestrelgate.Tests.Meta.MenuWorld;

namespace Kestrelgate.Tests.Meta;

/// <summary>Raises the rewarded-video completion as the ad layer does when a video is closed.</summary>
sealed class VideoAds : ISM
{
    /// <summary>
    /// RaiseRewardedAdComplete is inherited from ISM; this subclass makes it callable from the
    /// tests, StoredNumberTests among them.
    /// </summary>
    public static void Complete() => RaiseRewardedAdComplete();
}

public sealed class WheelTests : IDisposable
{
    readonly MenuWorld m = new();

    public void Dispose() => m.Dispose();

    /// <summary>
    /// The counts are stored before Start so that the wheel finds them as it opens, and the frame
    /// after SetActive lets the panel set itself up before instance is used.
    /// </summary>
    Spinning_Wheel_Manager OpenWheel(int spins, float bar = 0f)
    {
        Returning();
        MenuManager.isSecondTime = true;
        Prefs.SetInt("SpinVideos_Counter", spins);
        Prefs.SetFloat("SpinBar", bar);
        m.Start();
        Obj("WheelPanel").SetActive(true);
        m.W.Frame();
        return Spinning_Wheel_Manager.instance!;
    }

    /// <summary>Spins and runs until the wheel rests with its reward shown.</summary>
    int SpinToRest(Spinning_Wheel_Manager wheel)
    {
        // SpinsFinished goes on counting from spin to spin, so the wait is for a rise above the
        // earlier value and works for the seventieth spin as for the first.
        int before = wheel.SpinsFinished;
        wheel.Spin_It();
        Assert.True(m.W.Until(() => wheel.SpinsFinished > before, 3000), "the wheel never came to rest");
        return SpinPointer_Trigger.RewardType;
    }

    [Fact]
    public void EverySpinPaysTheSectorUnderThePointerAndNeverRestsOnTheEmptyOne()
    {
        const int spins = 70;
        var wheel = OpenWheel(spins);
        var landed = new int[7];
        for (int n = 0; n < spins; n++)
        {
            int sector = SpinToRest(wheel);
            // Works the sector out again from the angle the wheel rests at, so the announced
            // reward is checked against what the pointer shows.
            Assert.Equal(SpinPointer_Trigger.SectorAt(wheel.WheelAngle), sector);
            Assert.True(Shown("RewardType" + sector));
            Assert.True(Shown("SpinRewardPanel"));
            landed[sector]++;

            int cash = Prefs.GetInt("Cash"), gold = Prefs.GetInt("Gold"), medi = Prefs.GetInt("MediKit");
            int grenade = Prefs.GetInt("Grenade"), pills = Prefs.GetInt("Pills");
            m.Click(880f, 480f);                      // COLLECT on the reward panel
            var r = Spinning_Wheel_Manager.SectorRewards[sector];
            Assert.Equal(cash + r.cash, Prefs.GetInt("Cash"));
            Assert.Equal(gold + r.gold, Prefs.GetInt("Gold"));
            Assert.Equal(medi + r.medi, Prefs.GetInt("MediKit"));
            Assert.Equal(grenade + r.grenade, Prefs.GetInt("Grenade"));
            Assert.Equal(pills + r.pills, Prefs.GetInt("Pills"));
            Assert.False(Shown("SpinRewardPanel"));
            Assert.True(m.W.Until(() => !Spinning_Wheel_Manager.isSpinning, 200));
        }
        Assert.Equal(0, landed[6]);
        // The odds follow the sectors' widths: about one spin in seven each, the sector after the
        // empty one taking its share too.
        for (int s = 1; s < 6; s++) Assert.InRange(landed[s], 3, 22);
        // 70 spins over seven equal sectors give about 10 each. Sector 0 also takes the empty
        // sector's share, so about 20 are expected; the wide ranges allow for chance.
        Assert.InRange(landed[0], 10, 35);
        Assert.Equal(0, Prefs.GetInt("SpinVideos_Counter"));
        // Each collected spin adds 0.05, so 20 of them fill the bar and the other 50 add nothing.
        // The upper bound leaves room for a small overshoot.
        Assert.InRange(Prefs.GetFloat("SpinBar"), 1f, 1.003f);   // full after twenty, then it stops
        Assert.Empty(m.W.Errors);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void TheAnnouncedPrizeIsThePrizePaidOnceEvenAfterTheWheelHasJumped(int sector)
    {
        var wheel = OpenWheel(1);
        wheel.Spin_It();
        // Where the wheel comes to rest is up to the draw; this one is stopped over the chosen sector.
        Assert.True(m.W.Until(() => wheel.Spinning_Speed == 0f && Spinning_Wheel_Manager.isSpinning, 3000), "the wheel never stopped");
        // The wait above catches the gap between the stop and the announcement. Each sector spans
        // 360 / 7, about 51.4 degrees, so sector 2 is brought under the pointer by an angle of
        // about -102.9.
        wheel.SetWheel(-sector * 360f / 7f);
        Assert.True(m.W.Until(() => Shown("SpinRewardPanel"), 120));
        Assert.True(Shown("RewardType" + sector));
        // Once the wheel has jumped, its angle no longer matches the prize, so the payout must
        // come from this remembered sector.
        Assert.Equal(sector, wheel.AnnouncedSector);
        Assert.True(m.W.Until(() => !Spinning_Wheel_Manager.isSpinning, 120));   // it has jumped to a fresh angle

        int cash = Prefs.GetInt("Cash"), gold = Prefs.GetInt("Gold"), medi = Prefs.GetInt("MediKit");
        int grenade = Prefs.GetInt("Grenade"), pills = Prefs.GetInt("Pills");
        var collect = Obj("Collect Spin").GetComponent<Button>()!;
        collect.OnClick.Invoke();
        collect.OnClick.Invoke();                         // a second press pays nothing more
        wheel.Give_Spin_Reward();
        m.W.Seconds(1f);
        var r = Spinning_Wheel_Manager.SectorRewards[sector];
        Assert.Equal((cash + r.cash, gold + r.gold, medi + r.medi, grenade + r.grenade, pills + r.pills),
            (Prefs.GetInt("Cash"), Prefs.GetInt("Gold"), Prefs.GetInt("MediKit"), Prefs.GetInt("Grenade"), Prefs.GetInt("Pills")));
        Assert.Equal(0.05f, Prefs.GetFloat("SpinBar"), 3);   // one collected spin, one bar step
        Assert.Equal(Prefs.GetInt("Cash").ToString(), TextOf("Wheel TotalCash"));
    }

    [Theory]
    // when the window is closed: while the wheel turns, over the announced prize, while the bar fills after COLLECT
    [InlineData("turning")]
    [InlineData("announced")]
    [InlineData("filling")]
    public void ClosingTheGameMidSpinLosesNeitherTheSpinNorItsPrize(string moment)
    {
        var wheel = OpenWheel(1);
        int cash = Prefs.GetInt("Cash"), gold = Prefs.GetInt("Gold"), medi = Prefs.GetInt("MediKit");
        int grenade = Prefs.GetInt("Grenade"), pills = Prefs.GetInt("Pills");
        m.Click("SpinBtn");
        Assert.True(Spinning_Wheel_Manager.isSpinning);
        // The spin is taken from the store as soon as the wheel starts, so closing the game while
        // it turns has to give it back.
        Assert.Equal(0, Prefs.GetInt("SpinVideos_Counter"));
        int sector = -1;
        if (moment != "turning")
        {
            Assert.True(m.W.Until(() => Shown("SpinRewardPanel"), 3000), "the wheel never came to rest");
            sector = wheel.AnnouncedSector;
            if (moment == "filling")
            {
                m.W.Seconds(1.5f);
                m.Click("Collect Spin");
                m.W.Seconds(0.1f);
                Assert.InRange(Prefs.GetFloat("SpinBar"), 0.001f, 0.049f);
            }
        }
        else m.W.Seconds(0.5f);
        // Shutdown plays the part of closing the window. Whatever is still owed has to be settled
        // inside it, as the world runs no more frames afterwards.
        m.W.Runtime.Shutdown();

        // With no sector announced, sector is still -1 and default is a reward of zeros, so the
        // same comparison then says that the purse is unchanged.
        var r = sector >= 0 ? Spinning_Wheel_Manager.SectorRewards[sector] : default;
        Assert.Equal((cash + r.cash, gold + r.gold, medi + r.medi, grenade + r.grenade, pills + r.pills),
            (Prefs.GetInt("Cash"), Prefs.GetInt("Gold"), Prefs.GetInt("MediKit"), Prefs.GetInt("Grenade"), Prefs.GetInt("Pills")));
        // While turning, the spin comes back, 0 to 1, and the bar stays at 0. Once a prize is
        // announced the spin is used, the prize is paid even without COLLECT, and the bar gets its
        // whole 0.05.
        Assert.Equal(sector >= 0 ? 0 : 1, Prefs.GetInt("SpinVideos_Counter"));
        Assert.Equal(sector >= 0 ? 0.05f : 0f, Prefs.GetFloat("SpinBar"), 3);
    }

    [Fact]
    public void ASpinSlowsDownInStepsTicksAndStopsWithinItsBudget()
    {
        var wheel = OpenWheel(1);
        var tick = Obj("WheelPanel").GetComponent<Kestrelgate.Engine.Audio.AudioSource>()!;
        m.W.Frames(30);
        Assert.False(tick.IsPlaying);                    // an idle wheel is quiet
        wheel.Spin_It();
        m.W.Frame();
        float first = wheel.Spinning_Speed;
        Assert.InRange(first, 190f, 290f);
        float angle = wheel.WheelAngle;
        m.W.Frames(30);
        Assert.True(wheel.Spinning_Speed < first);
        Assert.NotEqual(angle, wheel.WheelAngle);
        Assert.True(Shown("BackBtnLocker"));
        Assert.False(Shown("SpinBtn"));
        m.Tap(Key.Escape);                               // the panel does not close under a turning wheel
        Assert.True(Shown("WheelPanel"));
        bool ticked = false;
        // The tick need not be sounding in any one frame, so up to 60 frames are sampled and one
        // hit is enough.
        for (int i = 0; i < 60 && !ticked; i++) { m.W.Frame(); ticked |= tick.IsPlaying; }
        Assert.True(ticked);
        Assert.True(m.W.Until(() => wheel.SpinsFinished == 1, 3000));
        // LoopCounter must reach at least 21 and stay below Spin_Counter, so the wheel stops with
        // some of its budget unused.
        Assert.InRange(wheel.LoopCounter, 21, wheel.Spin_Counter - 1);
        Assert.Equal(0f, wheel.Spinning_Speed);
        m.W.Seconds(1.2f);
        Assert.False(Spinning_Wheel_Manager.isSpinning);
        Assert.False(Shown("BackBtnLocker"));
    }

    [Fact]
    public void VideosAndTheDeveloperKeyAddSpinsAndTheButtonFollowsTheCount()
    {
        var wheel = OpenWheel(0);
        Assert.False(Shown("SpinBtn"));
        Assert.False(wheel.SpinText!.Enabled);

        wheel.WatchVideoForSpin();
        Assert.Equal(0, Prefs.GetInt("SpinVideos_Counter"));   // nothing until the video completes
        VideoAds.Complete();
        Assert.Equal(1, Prefs.GetInt("SpinVideos_Counter"));
        Assert.Equal("0 / 1", TextOf("VideoCouting_Text"));
        Assert.Equal("1", TextOf("Spin_CounterTxt"));
        Assert.True(Shown("SpinBtn"));
        Assert.True(wheel.SpinText.Enabled);
        VideoAds.Complete();                                 // paid and unsubscribed
        Assert.Equal(1, Prefs.GetInt("SpinVideos_Counter"));

        m.Tap(Key.I);
        Assert.Equal(2, Prefs.GetInt("SpinVideos_Counter"));
        Assert.Equal("2", TextOf("Spin_CounterTxt"));

        wheel.Spin_It();
        wheel.Spin_It();                                     // a second press during the spin uses nothing
        Assert.Equal(1, Prefs.GetInt("SpinVideos_Counter"));
        Assert.True(m.W.Until(() => wheel.SpinsFinished == 1 && !Spinning_Wheel_Manager.isSpinning, 3000));
        wheel.Spin_It();
        Assert.True(m.W.Until(() => wheel.SpinsFinished == 2 && !Spinning_Wheel_Manager.isSpinning, 3000));
        Assert.Equal(0, Prefs.GetInt("SpinVideos_Counter"));
        Assert.False(Shown("SpinBtn"));
        Assert.False(wheel.SpinText.Enabled);
        wheel.Spin_It();                                     // no spins: nothing starts
        m.W.Frame();
        Assert.False(Spinning_Wheel_Manager.isSpinning);
    }

    [Fact]
    public void TheSpinBarShowsAchievementsThatPayOnceEach()
    {
        Prefs.SetInt("Cash", 100);
        // 0.23 lies just under the first mark: one step of 0.05 takes the bar to 0.28, which
        // brings up the first achievement and not the second.
        var wheel = OpenWheel(0, bar: 0.23f);
        m.W.Seconds(1f);                                     // the bar catches up with the stored value
        Assert.Equal(0.23f, wheel.SpinBar!.FillAmount, 3);
        Assert.False(Shown("Achv_Btn0"));

        wheel.StartFilling_Bar();
        m.W.Seconds(1f);
        Assert.Equal(0.28f, Prefs.GetFloat("SpinBar"), 3);
        Assert.True(Shown("Achv_Btn0"));
        Assert.True(Shown("WhiteArrow0"));
        Assert.False(Shown("Achv_Btn1"));

        wheel.Give_Achv_Reward(1);                            // a mark not reached pays nothing
        Assert.Equal(100, Prefs.GetInt("Cash"));

        wheel.ShowAchv_Panel(0);
        Assert.True(Shown("AchvReward0"));
        m.Click(880f, 480f);                                 // COLLECT
        Assert.Equal(2100, Prefs.GetInt("Cash"));
        // Achv0 is the stored sign of payment. With it set, the panel no longer opens and a direct
        // call adds nothing, so cash stays at 100 + 2000.
        Assert.Equal(1, Prefs.GetInt("Achv0"));
        Assert.True(Shown("Achv_Btn_Tik0"));
        Assert.False(Shown("SpinRewardPanel"));

        wheel.ShowAchv_Panel(0);
        Assert.False(Shown("SpinRewardPanel"));
        wheel.Give_Achv_Reward(0);
        Assert.Equal(2100, Prefs.GetInt("Cash"));
    }

    [Fact]
    public void AFullBarPaysTheGunOnceAndAReopenedPanelKeepsTheTicks()
    {
        var wheel = OpenWheel(0, bar: 0.95f);
        m.W.Seconds(4f);                                     // a step a frame or two: about three seconds
        for (int k = 0; k < 4; k++) Assert.True(Shown("Achv_Btn" + k));
        m.Click("Achv_Btn3");
        Assert.Equal(Kestrelgate.Game.Weapons.WeaponLayout.Primary[3].Name, TextOf("AchvReward3"));   // the gun it pays, by its store name
        wheel.Give_Achv_Reward(3);
        wheel.Give_Achv_Reward(2);
        Assert.Equal(1, Prefs.GetInt("PG3"));
        Assert.Equal(200, Prefs.GetInt("Gold"));

        // Loading the menu again builds a new wheel, so its ticks can only come from stored
        // values. The local wheel belongs to the scene left behind, which is why instance is read
        // again below.
        m.W.Runtime.LoadNow(Kestrelgate.Game.Shell.SceneTable.Menu);   // back in the menu later
        m.W.Frame();
        Obj("WheelPanel").SetActive(true);
        m.W.Seconds(4f);
        Assert.True(Shown("Achv_Btn_Tik3"));
        Assert.True(Shown("Achv_Btn_Tik2"));
        Assert.False(Shown("Achv_Btn_Tik0"));
        Spinning_Wheel_Manager.instance!.Give_Achv_Reward(2);
        Assert.Equal(200, Prefs.GetInt("Gold"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADraggedModelEasesBackOrKeepsTurningAfterRelease(bool keepTurning)
    {
        Spinner spinner = null!;
        m.W.Load(() =>
        {
            spinner = new GameObject("Model").AddComponent<Spinner>();
            spinner.isRotating = keepTurning;
        });
        m.W.Frame();
        var start = spinner.Transform.Rotation;
        // Holds the pointer down while ten frames of look movement turn the model. What follows
        // the release depends on isRotating: the model keeps turning, or eases back to within a
        // degree of its start in 3 s.
        m.W.Input.SetPointer(new System.Numerics.Vector2(600f, 300f), true);
        m.W.Frame();
        for (int i = 0; i < 10; i++)
        {
            m.W.Input.AddLook(new System.Numerics.Vector2(0.5f, 0f));
            m.W.Frame();
        }
        m.W.Input.SetPointer(new System.Numerics.Vector2(600f, 300f), false);
        m.W.Frame();
        float dragged = Angle(start, spinner.Transform.Rotation);
        Assert.True(dragged > 3f, "the drag turned the model " + dragged);
        m.W.Seconds(3f);
        float after = Angle(start, spinner.Transform.Rotation);
        if (keepTurning) Assert.NotEqual(dragged, after, 1);
        else Assert.True(after < 1f, "eased back to " + after);
    }

    /// <summary>
    /// For unit quaternions the dot product is the cosine of half the angle between them, so 0.7071
    /// gives 45 degrees, doubled to 90. Abs treats q and -q as the same rotation, and Min keeps a
    /// rounding error above 1 from turning Acos into NaN.
    /// </summary>
    static float Angle(System.Numerics.Quaternion a, System.Numerics.Quaternion b)
        => 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(System.Numerics.Quaternion.Dot(a, b)))) * (180f / MathF.PI);

    [Fact]
    public void TheIdleWheelPanelAllocatesNothingPerFrame()
    {
        OpenWheel(2, bar: 0.4f);
        // Warm-up frames, so that one-off allocations from opening the panel and moving the bar to
        // 0.4 stay out of the measurement.
        m.W.Frames(300);
        m.W.UntilRemoteValuesIn();   // the remote values come in off the main thread, and are applied when they do: not in the measured stretch
        Assert.Equal(0, SteadyAllocation.Bytes(() => m.W.Frames(600)) / 600);
    }
}
