using Kestrelgate.Engine;

namespace Kestrelgate.Game.Weapons;

/// <summary>
/// Scope view of a scoped gun: while aiming, a full-screen scope picture replaces the gun model and
/// some HUD buttons. The picture's visibility is the zoom state.
/// </summary>
public partial class Gun_Zooming : Behaviour
{
    /// <summary>The zoom component of the held gun.</summary>
    public static Gun_Zooming? instance;

    public GameObject? zoomBtn;
    public GameObject? zoomedImage;
    public GameObject?[] OffOnBtn = Array.Empty<GameObject?>();
    /// <summary>Seconds the scope stays off during a reload.</summary>
    public float reloadTime = 1.5f;
    public GameObject?[] Gun_Child = Array.Empty<GameObject?>();

    WeaponBehaviour? gun;

    /// <summary>Whether the scope picture is showing.</summary>
    public bool IsScoped => zoomedImage != null && zoomedImage.ActiveSelf;

    public override void Awake() => gun = GetComponent<WeaponBehaviour>();
    public override void OnEnable() => instance = this;
    public override void Start() => instance = this;

    public override void Update()
    {
        if (Input.GetKeyDown(Key.R) && WeaponBehaviour.isZoomed && gun != null && gun.bulletsLeft < gun.magCapacity)
            zoomOut.Start();
    }

    /// <summary>Toggles the scope view (enters it, or leaves it when showing).</summary>
    public void CallFadeIn() => fade.Start();

    /// <summary>Leaves the scope for <see cref="reloadTime"/> seconds, then enters it again.</summary>
    public void CallZoomout() => zoomOut.Start();

    /// <summary>Leaves the scope view at once (nothing when it is not showing).</summary>
    public void Change_Gun_Zoom()
    {
        if (!IsScoped) return;
        Show(Gun_Child, true);
        Set(zoomedImage, false);
        Show(OffOnBtn, true);
    }

    readonly Routine fade, zoomOut;
    bool fadingOut;          // the running toggle leaves the scope (it was showing when the toggle began)

    public Gun_Zooming()
    {
        fade = MakeRoutine(FadeSteps);
        zoomOut = MakeRoutine(ZoomOutSteps);
    }

    Wait FadeSteps(int step)
    {
        if (step == 0)
        {
            fadingOut = IsScoped;
            if (fadingOut)
            {
                Show(Gun_Child, true);
                Set(zoomedImage, false);
                return Wait.Seconds(0.2f);
            }
            Set(zoomBtn, false);
            return Wait.Seconds(0.07f);
        }
        if (fadingOut) Show(OffOnBtn, true);
        else
        {
            Set(zoomedImage, true);
            Show(Gun_Child, false);
            Show(OffOnBtn, false);
            Set(zoomBtn, true);
        }
        return Wait.Done;
    }

    Wait ZoomOutSteps(int step)
    {
        if (step == 0)
        {
            if (!IsScoped) return Wait.Done;
            Show(Gun_Child, true);
            Set(zoomedImage, false);
            return Wait.Seconds(reloadTime);
        }
        CallFadeIn();
        return Wait.Done;
    }

    internal static void Show(GameObject?[] list, bool on)
    {
        foreach (var go in list) Set(go, on);
    }

    internal static void Set(GameObject? go, bool on)
    {
        if (go != null && go.ActiveSelf != on) go.SetActive(on);
    }
}
