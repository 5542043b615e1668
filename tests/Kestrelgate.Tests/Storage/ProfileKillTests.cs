/*
 * Kills a real writer process twenty times over one and the same profile and checks what is left
 * after each kill. Every round starts this assembly as a child, which resumes the numbered
 * workload and reports its progress on standard output; the test waits for the first flush, lets
 * the child run a little longer and kills it. The surviving rows must form a prefix of the writes
 * that reaches at least the last reported flush. The end of that prefix is where the next child
 * has to resume, so the rounds depend on each other.
 */
using System.Diagnostics;
using System.Globalization;
using Kestrelgate.Engine.Storage;
using Xunit;

namespace Kestrelgate.Tests.Storage;

public sealed class ProfileKillTests : IDisposable
{
    readonly ProfileFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Takes DOTNET_HOST_PATH if it names an existing file, then the current process if that is
    /// itself dotnet, and otherwise leaves the bare name to be looked up on the PATH. The second
    /// check matters because a test runner with its own executable would not understand "exec".
    /// </summary>
    static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    [Fact]
    public void ProfileSurvivesTheWritingProcessBeingKilledTwentyTimes()
    {
        string path = folder.File("profile.db");
        string assembly = typeof(ProfileKillTests).Assembly.Location;
        string host = DotnetHost();
        var random = new Random(2024);
        int previous = 0, killedWhileUnflushed = 0;

        for (int round = 0; round < 20; round++)
        {
            var start = new ProcessStartInfo(host)
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("exec");
            start.ArgumentList.Add(assembly);
            // Set only in the child's environment, so the hook stays inactive in the test process
            // itself.
            start.Environment["DOTNET_STARTUP_HOOKS"] = assembly;
            start.Environment[StartupHook.ChildVariable] = path;

            // No real progress number is -1, so a child that never reports where it resumed fails
            // the comparison with previous.
            int durable = 0, resumed = -1;
            string? failure = null;
            // Set by the first flush and also by an unexpected line, so a child that fails to open
            // the profile ends the wait at once instead of using up the 30 seconds.
            using var firstFlush = new ManualResetEventSlim();
            using var child = Process.Start(start)!;
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not { } line) return;
                if (line.StartsWith("durable ", StringComparison.Ordinal))
                {
                    Volatile.Write(ref durable, int.Parse(line.AsSpan(8), CultureInfo.InvariantCulture));
                    firstFlush.Set();
                }
                else if (line.StartsWith("resumed ", StringComparison.Ordinal))
                    resumed = int.Parse(line.AsSpan(8), CultureInfo.InvariantCulture);
                else
                {
                    failure = line;
                    firstFlush.Set();
                }
            };
            child.BeginOutputReadLine();
            bool flushed = firstFlush.Wait(TimeSpan.FromSeconds(30));
            if (flushed && failure == null) Thread.Sleep(random.Next(0, 300));
            child.Kill();
            // Without a timeout this also waits until the redirected output has been read to its
            // end, so durable and resumed have their final values before they are checked.
            child.WaitForExit();
            // Asserted only after the kill; failing earlier would leave the child running and
            // holding the profile.
            Assert.True(flushed, "the writer never flushed");
            Assert.Null(failure);
            // It picked up exactly where the surviving profile ended.
            Assert.Equal(previous, resumed);

            using (var store = ProfileStore.Open(path))
                Assert.True(store.IsPersistent, "the profile did not open for writing after a kill");
            Assert.Empty(folder.Warnings());
            Assert.Equal("ok", RawProfile.IntegrityCheck(path));
            int last = CrashWorkload.AssertPrefixOfWrites(RawProfile.Rows(path), durable);
            // With 2000 reported as durable and 2950 as the last surviving write, 950 unflushed
            // writes had reached the file, and the round counts.
            if (last > durable) killedWhileUnflushed++;
            previous = last;
        }
        Assert.DoesNotContain(folder.Names(), n => n.Contains(".corrupt-", StringComparison.Ordinal));
        // The kills landed while there were unflushed writes, not only right after a flush.
        Assert.True(killedWhileUnflushed > 0, "every kill came right after a flush");
    }
}
