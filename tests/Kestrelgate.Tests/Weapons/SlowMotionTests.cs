using Kestrelgate.Engine;
using Kestrelgate.Game.Enemies;
using Xunit;

namespace Kestrelgate.Tests.Weapons;

public class SlowMotionTests
{
    /// <summary>Frames until time runs normally again, the most blur seen, and the blur at the end.</summary>
    static (int frames, float peak, float end) RunOut(ArmedPlayer p, RadialBlur blur)
    {
        float peak = 0f;
        int n = 0;
        while (Time.TimeScale != 1f && n < 600) { p.W.Frame(); n++; peak = MathF.Max(peak, blur.blurAMount); }
        return (n, peak, blur.blurAMount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]     // started again while it runs: one run from where the blur is, time still comes back
    public void Slow_motion_raises_the_blur_holds_and_lets_time_run_again(bool twice)
    {
        using var p = new ArmedPlayer();
        var gun = p.Gun;
        gun.WeaponCamera = p.Cam;
        var blur = p.Cam.GetComponent<RadialBlur>() ?? p.Cam.GameObject.AddComponent<RadialBlur>();
        blur.blurAMount = 0f;
        gun.SlowmoHandler();
        Assert.Equal(0.3f, Time.TimeScale);
        Assert.True(blur.Enabled);
        if (twice)
        {
            p.W.Frames(10);
            gun.SlowmoHandler();
        }
        var (frames, peak, end) = RunOut(p, blur);
        Assert.Equal(1f, Time.TimeScale);
        Assert.InRange(peak, 0.7f, 0.73f);       // 0.02 a frame up to 0.7
        Assert.True(end <= 0f, $"blur {end} at the end");
        // 0.02 a frame up to 0.7, 0.2 s of game time at 0.3 speed, down again: 112 frames in all. A
        // second start goes on from the blur it finds, so it ends when a single one would have.
        Assert.InRange(frames + (twice ? 10 : 0), 108, 116);
        Assert.Equal(0, gun.RunningRoutineCount);
    }

    [Theory]
    [InlineData(true, 1f, 0f)]      // burns away: 1 down to (about) 0, a step of 0.02 a frame
    [InlineData(false, 0f, 1f)]     // burns back: 0 up to (about) 1
    public void A_body_burns_away_or_back_a_step_a_frame(bool away, float first, float last)
    {
        using var w = new TestWorld();
        BurnEnemy burn = null!;
        w.Load(() => burn = new GameObject("Body").AddComponent<BurnEnemy>());
        burn.thisMaterial = new Material("body");
        burn.thisMaterial.SetFloat(BurnEnemy.BurnValue, 0.5f);
        w.Frame();
        if (away) burn.isDead = true; else burn.BackIt = true;
        var seen = new List<float>();
        for (int i = 0; i < 60; i++) { w.Frame(); seen.Add(burn.thisMaterial.GetFloat(BurnEnemy.BurnValue)); }
        Assert.Equal(first, seen[0], 4);
        Assert.Equal(first + (away ? -0.02f : 0.02f), seen[1], 4);
        Assert.Equal(last, seen[^1], 3);
        Assert.Equal(seen[50], seen[^1]);                 // 51 values, then it stops
        Assert.NotEqual(seen[49], seen[50]);
        Assert.Equal(0, burn.RunningRoutineCount);
    }
}
