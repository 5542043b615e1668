using System.Runtime.CompilerServices;
using Kestrelgate.Engine;

namespace Kestrelgate.Tests.Ads;

static class StaticsAtLoad
{
    /// <summary>
    /// Records the game's statics as the test assembly loads, before any test runs the game in this
    /// process (the headless start-up tests run it whole), so every TestWorld resets to real start-up values.
    /// </summary>
    [ModuleInitializer]
    internal static void Capture() => StaticState.Capture(typeof(Kestrelgate.Game.GameSetup).Assembly);
}
