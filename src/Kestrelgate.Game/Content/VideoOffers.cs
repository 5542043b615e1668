using Kestrelgate.Engine;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Ads;

namespace Kestrelgate.Game.Content;

/// <summary>
/// The rewarded-video buttons of a screen: each tap goes through the screen's rest
/// (<see cref="IsRewarded_Loaded"/>), and each button has a cover that sits over it while the offers rest.
/// </summary>
public static class VideoOffers
{
    static readonly Color Cover = new(12, 14, 20, 225);

    /// <summary>The screen's rest, on an object that stays active (the screen's manager).</summary>
    public static IsRewarded_Loaded Rest(GameObject host, GameObject? spinVideoBtn = null)
    {
        var rest = host.AddComponent<IsRewarded_Loaded>();
        rest.SpinVideoBtn = spinVideoBtn;
        return rest;
    }

    /// <summary>
    /// Makes <paramref name="button"/> a video offer: a tap runs <paramref name="offer"/> only when the
    /// offers are open and a video is ready, <paramref name="notReady"/> (the screen's notice) when none is.
    /// While <paramref name="needsVideo"/> says false (a crate already paid for by videos) the tap runs the offer at once.
    /// </summary>
    public static void Bind(IsRewarded_Loaded rest, Button button, Action offer, Action? notReady, Func<bool>? needsVideo = null)
    {
        button.OnClick.AddListener(() =>
        {
            if (needsVideo != null && !needsVideo()) offer();
            else if (IsRewarded_Loaded.TryOffer(notReady)) offer();
        });
        var blockers = rest.WatchVideo_Blocker;
        Array.Resize(ref blockers, blockers.Length + 1);
        blockers[^1] = Blocker(button);
        rest.WatchVideo_Blocker = blockers;
    }

    /// <summary>A cover laid over the button (its next sibling, same rectangle) that takes the taps while it shows.</summary>
    static GameObject Blocker(Button button)
    {
        var src = button.GetComponent<RectTransform>()!;
        var parent = button.Transform.Parent!;
        var go = new GameObject(button.GameObject.Name + " Blocker") { Layer = Layers.UI };
        go.Transform.SetParent(parent, false);
        go.Transform.SetSiblingIndex(button.Transform.GetSiblingIndex() + 1);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = src.AnchorMin;
        rt.AnchorMax = src.AnchorMax;
        rt.Pivot = src.Pivot;
        rt.AnchoredPosition = src.AnchoredPosition;
        rt.SizeDelta = src.SizeDelta;
        var img = go.AddComponent<Image>();
        img.Sprite = Sprites.RoundedRect;
        img.Type = ImageType.Sliced;
        img.Color = Cover;
        var size = rt.SizeDelta;
        UiKit.Label("Resting", go.Transform, 0f, 0f, size.X, size.Y, "NEXT VIDEO SOON", size.Y < 50f ? 13f : 16f, TextAnchor.MiddleCenter, UiKit.Dim);
        go.SetActive(false);
        return go;
    }
}
