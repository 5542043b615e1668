using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using static Kestrelgate.Game.Content.UiKit;

namespace Kestrelgate.Game.Shell;

/// <summary>
/// Looks after the profile while the game runs: lets a store that could not write its file try
/// again (every few seconds, off the main thread), and tells the player once, on screen and in
/// plain words, when progress is not being saved.
/// </summary>
public sealed class ProfileWatch : EngineSystem
{
    /// <summary>Seconds (real time) the notice stays up.</summary>
    public const float NoticeSeconds = 10f;

    bool shown;
    int sinceCheck;

    /// <summary>The notice on screen, if any (tests read it).</summary>
    public static Text? Notice { get; private set; }

    public override void EndFrame()
    {
        var store = Prefs.Current;
        store.Poll();
        if (shown || ++sinceCheck < 30) return;
        sinceCheck = 0;
        var trouble = store.Trouble;
        if (trouble != ProfileTrouble.None) Show(trouble);
    }

    public override void SceneLoaded(Scene scene)
    {
        if (shown) return;
        var trouble = Prefs.Current.Trouble;
        if (trouble != ProfileTrouble.None) Show(trouble);
    }

    /// <summary>What the player is told.</summary>
    public static string Words(ProfileTrouble trouble) => trouble switch
    {
        ProfileTrouble.CannotRead => "Your saved progress could not be opened (another program may be using it). This game starts fresh and will not be saved.",
        ProfileTrouble.NewerVersion => "Your saved progress belongs to a newer version of the game. It is left as it is, and this game will not be saved.",
        _ => "Your progress cannot be saved right now (the disk may be full or read-only). The game keeps trying and saves everything once it can.",
    };

    void Show(ProfileTrouble trouble)
    {
        shown = true;
        Log.Warn("Profile: told the player: " + Words(trouble));
        var root = new GameObject("ProfileNotice") { Layer = Layers.UI };
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = Ads.AdScreen.SortingOrder + 1;
        var box = Rect("Notice", canvas.Transform, 0f, 0f, 820f, 84f);
        box.Place(new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(820f, 84f));
        var back = Box("Notice Back", box.Transform, 0f, 0f, 820f, 84f, new Color(120, 40, 30, 235), Sprites.RoundedRect, sliced: true);
        back.RaycastTarget = false;
        Notice = Label("Notice Text", box.Transform, 20f, 6f, 780f, 72f, Words(trouble), 18f, TextAnchor.MiddleCenter, Color.White);
        Notice.RaycastTarget = false;
        var timer = root.AddComponent<NoticeTimer>();
        timer.seconds = NoticeSeconds;
        timer.text = Notice;
        EngineObject.DontDestroyOnLoad(root);
    }

    /// <summary>Takes the notice down after its time (real time: it counts on a paused game too).</summary>
    sealed class NoticeTimer : Behaviour
    {
        public float seconds;
        public Text? text;
        float shownFor;

        public override void Update()
        {
            shownFor += Time.UnscaledDeltaTime;
            if (shownFor >= seconds) Destroy(GameObject);
        }

        public override void OnDestroy()
        {
            if (ReferenceEquals(Notice, text)) Notice = null;
        }
    }
}
