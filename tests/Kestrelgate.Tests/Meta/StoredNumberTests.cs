/*
 * Guards the rule that a stored whole number stops at the limits of int and does not wrap round.
 * One test calls StoredNumbers.Add directly, two drive payouts through a won stage and through
 * menu videos with the purse nearly full, and one searches the source text for additions made by
 * hand. Prefs is the shared store, so the payout tests write their starting values before the code
 * that pays runs.
 */
using System.Text.RegularExpressions;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Tests.Missions;
using Xunit;
using static Kestrelgate.Tests.Meta.MenuWorld;

namespace Kestrelgate.Tests.Meta;

public sealed class StoredNumberTests
{
    /// <summary>
    /// The first row would pass the upper limit by 1900 and the last would pass the lower one by 7,
    /// so both are held at the limit; 5 + 7 shows that an ordinary sum is untouched.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 100, 2000, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(5, 7, 12)]
    [InlineData(int.MinValue + 3, -10, int.MinValue)]
    public void AnAddHoldsAtTheLimitsOfAWholeNumber(int stored, int amount, int expected)
    {
        using var w = new TestWorld();
        Prefs.SetInt("Cash", stored);
        Assert.Equal(expected, StoredNumbers.Add("Cash", amount));
        Assert.Equal(expected, Prefs.GetInt("Cash"));
    }

    /// <summary>Adds to a stored number written by hand (read, add, write back) wrap round past the limit.</summary>
    [Fact]
    public void NoStoredNumberIsAddedToByHand()
    {
        // Climbs from the test's output folder until a parent holds src/Kestrelgate.Game. Running
        // out of parents leaves null, which fails below instead of passing with nothing searched.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "src", "Kestrelgate.Game"))) dir = dir.Parent;
        Assert.NotNull(dir);
        // The back reference makes both calls name the same key, so reading one key to write
        // another is not matched by this pattern.
        var sameKey = new Regex(@"Prefs\.SetInt\(\s*([^,]+?)\s*,\s*Prefs\.GetInt\(\s*\1\s*\)\s*\+");
        var readPlusOne = new Regex(@"=\s*Prefs\.GetInt\([^)]*\)\s*\+");
        var purse = new Regex(@"Prefs\.SetInt\(\s*""(Cash|Gold|XP|Old_XP)""\s*,[^;]*\+");
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(dir!.FullName, "src"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar)) continue;
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
                if (sameKey.IsMatch(lines[i]) || readPlusOne.IsMatch(lines[i]) || purse.IsMatch(lines[i]))
                    found.Add(Path.GetFileName(file) + ":" + (i + 1) + ": " + lines[i].Trim());
        }
        Assert.Empty(found);
    }

    [Fact]
    public void AStagePayoutAndItsDoublingOnAFullPurseLeaveTheLargestWholeNumber()
    {
        using var level = new ChapterLevel(2, 5, () =>
        {
            // Cash is 647 below int.MaxValue, Gold 1 and XP 50, so the payout reaches all three
            // limits and the doubling then starts from a full purse.
            Prefs.SetInt("Cash", 2147483000);
            Prefs.SetInt("Gold", int.MaxValue - 1);
            Prefs.SetInt("XP", int.MaxValue - 50);
            Prefs.SetInt("Rank", 4);
        });
        GameManager.xpCounter = 120;
        GameManager.CheckGameCondition = Outcome.Won;
        level.W.Seconds(6f);
        Assert.Equal((int.MaxValue, int.MaxValue, int.MaxValue), (Prefs.GetInt("Cash"), Prefs.GetInt("Gold"), Prefs.GetInt("XP")));
        level.Gm.DoubleRewardFun();
        ChapterLevel.CompleteRewardedVideo();
        Assert.Equal((int.MaxValue, int.MaxValue), (Prefs.GetInt("Cash"), Prefs.GetInt("Gold")));
    }

    [Theory]
    [InlineData(1, "Cash")]
    [InlineData(2, "Gold")]
    [InlineData(103, "Grenade")]
    public void AVideoRewardOnAFullPurseLeavesTheLargestWholeNumber(int type, string key)
    {
        using var m = new MenuWorld();
        Returning();
        MenuManager.isSecondTime = true;
        Prefs.SetInt(key, int.MaxValue - 1);
        var menu = m.Start();
        menu.fREEReward(type);
        VideoAds.Complete();
        Assert.Equal(int.MaxValue, Prefs.GetInt(key));
        Prefs.SetInt("Gold", int.MaxValue);
        menu.BuyGrenade(50);                     // a spend from a full purse still takes its price
        Assert.Equal(int.MaxValue - 50, Prefs.GetInt("Gold"));
    }
}
