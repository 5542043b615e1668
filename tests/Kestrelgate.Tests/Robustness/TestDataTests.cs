using Kestrelgate.Engine;
using Xunit;

namespace Kestrelgate.Tests.Robustness;

public class TestDataTests
{
    [Fact]
    public void TheTestsWriteIntoTheirOwnTemporaryFolder()
    {
        // Whoever runs the tests, with KESTRELGATE_DATA set or not: never the player's own folder.
        Assert.Equal(TestData.Folder, AppPaths.UserData);
        Assert.Equal(TestData.Folder, Environment.GetEnvironmentVariable("KESTRELGATE_DATA"));
        Assert.StartsWith(Path.GetFullPath(Path.GetTempPath()), Path.GetFullPath(AppPaths.AnalyticsLog));
    }
}
