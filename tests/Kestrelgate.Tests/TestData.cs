using System.Runtime.CompilerServices;

namespace Kestrelgate.Tests;

/// <summary>
/// Every file the tests write (logs, profiles, analytics, the games they start) goes to one
/// temporary folder of this run, whoever runs them and whatever KESTRELGATE_DATA said: a test run
/// must never touch the player's own data folder.
/// </summary>
internal static class TestData
{
    public static readonly string Folder = Directory.CreateTempSubdirectory("kg-tests-").FullName;

    [ModuleInitializer]
    internal static void Isolate()
    {
        Environment.SetEnvironmentVariable("KESTRELGATE_DATA", Folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }
}
