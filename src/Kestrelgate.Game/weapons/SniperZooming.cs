using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.UI;

namespace Kestrelgate.Game.Weapons;

/// <summary>
/// The sniper rifle's scope: a full-screen scope picture with a zoom slider whose value is the
/// camera's field of view in degrees (60 when the scope comes up); unscoped the camera is held at 50.
/// </summary>
public class SniperZooming : Behaviour
{
    public static SniperZooming? instance;

    public Animator? myAnimator;
    public GameObject? zoomedImage;
    public Slider? zoomSlider;
    public Camera? fpsCamera;
    public GameObject? ZoomBtn;
    public GameObject?[] OffOnBtn = Array.Empty<GameObject?>();
    public GameObject?[] SniperChild = Array.Empty<GameObject?>();

    /// <summary>Field of view while unscoped, and when the scope comes up.</summary>
    public const float UnscopedFov = 50f, ScopedFov = 60f;

    static readonly int AimId = Animator.StringToHash("aim");
    WeaponBehaviour? rifle;

    public bool IsScoped => zoomedImage != null && zoomedImage.ActiveSelf;

    public override void Awake() => rifle = GetComponent<WeaponBehaviour>();
    public override void Start() => instance = this;
    public override void OnEnable() => instance = this;

    /// <summary>Putting the rifle away while scoped takes the scope picture down with it.</summary>
    public override void OnDisable()
    {
        if (!IsScoped && (zoomSlider == null || !zoomSlider.GameObject.ActiveSelf)) return;
        Gun_Zooming.Set(zoomedImage, false);
        if (zoomSlider != null) Gun_Zooming.Set(zoomSlider.GameObject, false);
        Gun_Zooming.Show(SniperChild, true);
        Gun_Zooming.Show(OffOnBtn, true);
        Gun_Zooming.Set(ZoomBtn, true);
    }

    public override void Update()
    {
        var held = WeaponBehaviour.instance;
        if (Input.GetKeyDown(Key.Mouse1) && (held == null || !held.isReloading)) StartRoutine(ScopeToggle());
        if (Input.GetKeyDown(Key.R) && WeaponBehaviour.isZoomed && rifle != null && rifle.bulletsLeft < rifle.magCapacity)
            StartRoutine(ZoomOutForReload());
        if (zoomSlider != null && zoomSlider.GameObject.ActiveInHierarchy)
        {
            if (fpsCamera != null) fpsCamera.FieldOfView = zoomSlider.Value;
            myAnimator?.SetBool(AimId, true);
        }
        else if (fpsCamera != null && fpsCamera.FieldOfView != UnscopedFov) fpsCamera.FieldOfView = UnscopedFov;
    }

    /// <summary>Leaves the scope for 2.6 s, then brings it up again.</summary>
    public void CallZoomout() => StartRoutine(ZoomOutForReload());

    IEnumerator<Wait> ScopeToggle()
    {
        if (!IsScoped)
        {
            Gun_Zooming.Set(ZoomBtn, false);
            yield return Wait.Seconds(0.2f);
            Gun_Zooming.Set(ZoomBtn, true);
            Gun_Zooming.Set(zoomedImage, true);
            if (zoomSlider != null) Gun_Zooming.Set(zoomSlider.GameObject, true);
            Gun_Zooming.Show(SniperChild, false);
            Gun_Zooming.Show(OffOnBtn, false);
            SetSlider(ScopedFov);
        }
        else
        {
            Gun_Zooming.Show(SniperChild, true);
            Gun_Zooming.Set(zoomedImage, false);
            if (zoomSlider != null) Gun_Zooming.Set(zoomSlider.GameObject, false);
            yield return Wait.Seconds(0.2f);
            Gun_Zooming.Show(OffOnBtn, true);
            SetSlider(ScopedFov);
        }
    }

    IEnumerator<Wait> ZoomOutForReload()
    {
        SetSlider(UnscopedFov);
        if (!IsScoped) yield break;
        Gun_Zooming.Show(SniperChild, true);
        Gun_Zooming.Set(zoomedImage, false);
        if (zoomSlider != null) Gun_Zooming.Set(zoomSlider.GameObject, false);
        yield return Wait.Seconds(2.6f);
        StartRoutine(ScopeToggle());
    }

    void SetSlider(float v)
    {
        if (zoomSlider != null) zoomSlider.Value = v;
    }
}
