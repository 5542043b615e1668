/*
 * Checks how remotely fetched values reach the saved profile and the version check, and how the
 * on-screen start-up log is trimmed. Each test prepares the fetch source in the rig's before
 * callback, which runs ahead of the ad layer's creation, then waits for SkyvaultInit to report
 * Done. That wait uses wall-clock time because the fetch works on another thread.
 */
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Ads;
using Xunit;

namespace Kestrelgate.Tests.Ads;

public class RemoteConfigTests
{
    /// <summary>
    /// Collects log messages while it lives. The lock is needed because messages can arrive from
    /// the fetch thread while the test reads the list, and Dispose unsubscribes so that later tests
    /// do not feed this list.
    /// </summary>
    sealed class Lines : IDisposable
    {
        public readonly List<string> All = new();
        public Lines() => Log.Written += Add;
        void Add(LogLevel _, string m) { lock (All) All.Add(m); }
        public void Dispose() => Log.Written -= Add;
        public bool Has(string part) { lock (All) return All.Exists(l => l.Contains(part)); }
    }

    public enum Source { Absent, Present, Offline, Throttled, NoDependencies }

    // The profile starts with "StoryMultiButtonPos" 5 and no "ShowUpdatePanel"; null = key still absent.
    [Theory]
    [InlineData(Source.Present, "StoryMultiButtonPos = 1\nShowUpdatePanel = 7\n", 1, 7, "Fetch completed successfully!")]
    [InlineData(Source.Present, "# server values\nShowUpdatePanel = 12\n", 5, 12, "Remote data loaded and ready")]
    [InlineData(Source.Present, "StoryMultiButtonPos = on\nShowUpdatePanel = 1.5\n", 5, null, "is not a whole number")]
    [InlineData(Source.Present, "StoryMultiButtonPos = 1\nShowUpdatePanel\n", 5, null, "remote-config.txt:2: expected 'key = value'")]
    [InlineData(Source.Absent, "", 5, null, "Fetch completed successfully!")]
    [InlineData(Source.Offline, "StoryMultiButtonPos = 1\n", 5, null, "Fetch failed for unknown reason")]
    [InlineData(Source.Throttled, "StoryMultiButtonPos = 1\n", 5, null, "Fetch throttled until")]
    [InlineData(Source.NoDependencies, "StoryMultiButtonPos = 1\n", 5, null, "Could not resolve all Skyvault dependencies: 2")]
    public void RemoteValuesAreCopiedIntoTheProfileOnlyFromASuccessfulFetch(Source source, string file, int storyPos, int? updatePanel, string logged)
    {
        // Declared before the rig so that messages written while the ad layer is being built are
        // caught too.
        using var lines = new Lines();
        using var rig = new AdRig(before: r =>
        {
            // Gives the profile a known old value, so an unchanged 5 later shows that nothing was
            // copied over it.
            Prefs.SetInt("StoryMultiButtonPos", 5);
            if (source != Source.Absent) File.WriteAllText(SkyvaultSdk.Current.SourcePath, file);
            if (source == Source.Offline) SkyvaultSdk.Current.Network = false;
            if (source == Source.Throttled) SkyvaultSdk.Current.ThrottleUntil = DateTime.Now.AddHours(1);
            if (source == Source.NoDependencies) SkyvaultSdk.Current.DependencyStatus = 2;
        });
        var init = SkyvaultInit.Instance!;
        rig.UntilFinishedElsewhere(() => init.Done, "the remote configuration start-up finished");
        // A value is copied only if it is usable: a file with just ShowUpdatePanel = 12 leaves the
        // position at 5, and so does the word "on". A malformed line rejects the whole file, so
        // the valid "StoryMultiButtonPos = 1" above it is not applied either.
        Assert.Equal(storyPos, Prefs.GetInt("StoryMultiButtonPos"));
        // The key's presence is checked apart from its value, since a refused value must leave the
        // key absent.
        Assert.Equal(updatePanel.HasValue, Prefs.HasKey("ShowUpdatePanel"));
        if (updatePanel.HasValue) Assert.Equal(updatePanel.Value, Prefs.GetInt("ShowUpdatePanel"));
        Assert.True(lines.Has(logged), "no log line with: " + logged);
        Assert.Equal(source != Source.NoDependencies, init.logText.Contains("Fetching data...\n"));
        Assert.Equal(source != Source.NoDependencies, SkyvaultSdk.Current.AnalyticsCollectionEnabled);
        Assert.Empty(rig.W.Errors);
    }

    [Theory]
    [InlineData("ShowUpdatePanel = 1", false)]     // this build's version code: no notice
    [InlineData("ShowUpdatePanel = 2", true)]
    public void TheRemoteUpdateNumberReachesTheVersionCheck(string line, bool announced)
    {
        using var rig = new AdRig(before: r => File.WriteAllText(SkyvaultSdk.Current.SourcePath, line));
        rig.UntilFinishedElsewhere(() => SkyvaultInit.Instance!.Done, "start-up finished");
        Assert.Equal(announced, Kestrelgate.Game.Shell.GetVersion.UpdateAnnounced());
    }

    [Fact]
    public void TheOnScreenLogDropsItsOldestLinesBeyondItsLimit()
    {
        using var rig = new AdRig(before: r => SkyvaultSdk.Current.DependencyStatus = 1);
        var init = SkyvaultInit.Instance!;
        // Start-up has to be over first, or its own lines could land among the ones added below.
        rig.UntilFinishedElsewhere(() => init.Done, "start-up finished");
        for (int i = 0; i < 400; i++) init.DebugLog("line " + i.ToString("000") + new string('.', 90));
        // Each added line is 8 + 90 characters and a line break, 99 in all, so 400 of them make
        // 39,600. Dropping whole lines from the front leaves less than one line of unused room,
        // hence the margin of 100.
        Assert.InRange(init.logText.Length, SkyvaultInit.kMaxLogSize - 100, SkyvaultInit.kMaxLogSize);
        Assert.StartsWith("line ", init.logText);                            // whole lines only
        Assert.EndsWith("line 399" + new string('.', 90) + "\n", init.logText);
        Assert.DoesNotContain("line 100.", init.logText);
        // This is int.MaxValue rounded to the nearest float.
        Assert.Equal(2147483648f, init.scrollViewVector.Y);
    }
}
