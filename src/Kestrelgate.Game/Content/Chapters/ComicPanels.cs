using Kestrelgate.Engine;

namespace Kestrelgate.Game.Content.Chapters;

/// <summary>
/// The pictures of a comic page's panels: shots of the stage's own scene, asked of the renderer
/// when the page is first shown (so they show the stage as it stands when the comic starts) and
/// drawn off screen once.
/// </summary>
public sealed class ComicPanels : Behaviour
{
    public Snapshot[] Panels = System.Array.Empty<Snapshot>();
    /// <summary>The group each panel poses (empty: none), for tools and tests.</summary>
    public string[] Groups = System.Array.Empty<string>();

    public override void OnEnable()
    {
        var sys = RenderSystem.Current;
        if (sys == null) return;
        // The panels see what the world camera sees, without the first-person weapon and interface layers.
        var main = sys.MainCamera;
        for (int i = 0; i < Panels.Length; i++)
        {
            var p = Panels[i];
            if (p.Drawn) continue;
            if (main != null) p.CullingMask = main.CullingMask;
            sys.Request(p);
        }
    }
}
