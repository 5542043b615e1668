/*
 * Checks when a scene change takes effect and what outlives it. The constructor registers three
 * small scenes under build indices 0 to 2 and hands them to the TestWorld. A test enters its first
 * scene at once with LoadNow, asks for a change through Scenes, and steps frames to see it happen.
 * Survivor and SceneStatics hold state that must outlast a change, while AsyncLoader requests one
 * from its own Update.
 */
using Kestrelgate.Engine;
using Xunit;

namespace Kestrelgate.Tests.Engine;

public static class SceneStatics { public static int Counter; }

public class Survivor : Behaviour
{
    public static Survivor? Instance;
    public override void Awake() { Instance = this; DontDestroyOnLoad(GameObject); }
}

public class AsyncLoader : Behaviour
{
    public SceneLoad? Op;
    public int Updates;
    /// <summary>
    /// The ??= makes only the first Update request a load; later ones just count, so Updates tells
    /// how many frames the old scene has run.
    /// </summary>
    public override void Update() { Updates++; Op ??= Scenes.LoadAsync(1); }
}

public class SceneTests : IDisposable
{
    readonly TestWorld w;

    public SceneTests()
    {
        var reg = new SceneRegistry();
        reg.Add(0, "First", _ => { new GameObject("Keeper").AddComponent<Survivor>(); new GameObject("Local"); });
        reg.Add(1, "Second", _ => new GameObject("SecondThing"));
        reg.Add(2, "Loader", _ => new GameObject("Loader").AddComponent<AsyncLoader>());
        w = new TestWorld(reg);
    }

    public void Dispose() => w.Dispose();

    [Fact]
    public void LoadByIndexHappensAtEndOfFrameAndKeepsSurvivorsAndStatics()
    {
        w.Runtime.LoadNow(0);
        var local = GameObject.Find("Local");
        SceneStatics.Counter = 41;
        Scenes.Load(1);
        Assert.Equal("First", Scenes.Active.Name);
        w.Frame();
        Assert.Equal("Second", Scenes.Active.Name);
        Assert.Equal(1, Scenes.Active.BuildIndex);
        // The variable still holds its reference, so the test uses ==, which reports a destroyed
        // engine object as null.
        Assert.True(local == null);
        Assert.NotNull(GameObject.Find("Keeper"));
        Assert.True(Survivor.Instance != null);
        Assert.NotNull(GameObject.Find("SecondThing"));
        Assert.Equal(41, SceneStatics.Counter);
    }

    [Fact]
    public void AsyncLoadLetsTheOldSceneRunAndCompletesOnALaterFrame()
    {
        w.Runtime.LoadNow(2);
        var loader = (AsyncLoader)EngineObject.FindObjectOfType<AsyncLoader>()!;
        w.Frame();                                   // requests the load in its Update
        var op = loader.Op!;
        bool completed = false;
        op.Completed += _ => completed = true;
        Assert.Equal("Loader", Scenes.Active.Name);
        Assert.False(op.IsDone);
        w.Frame();                                   // the old scene still runs this frame
        // One Update on the requesting frame and one on the frame that finishes the load.
        Assert.Equal(2, loader.Updates);
        Assert.True(op.IsDone);
        Assert.True(completed);
        Assert.Equal("Second", Scenes.Active.Name);
    }

    [Fact]
    public void ReloadBuildsTheActiveSceneAgain()
    {
        w.Runtime.LoadNow(1);
        // Kept so that the old object can be told from the rebuilt one, which has the same name.
        var before = GameObject.Find("SecondThing");
        Scenes.Reload();
        w.Frame();
        var after = GameObject.Find("SecondThing");
        Assert.True(before == null);
        Assert.NotNull(after);
        Assert.Equal(1, Scenes.Active.BuildIndex);
    }

    [Fact]
    public void UnknownBuildIndexIsRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Scenes.Load(9));
    }
}
