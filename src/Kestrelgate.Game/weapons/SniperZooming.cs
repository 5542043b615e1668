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

    /// <summary>
    /// The picture's own active state is the scope state; no separate flag has to be kept in step.
    /// </summary>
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
        if (Input.GetKeyDown(Key.Mouse1) && (held == null || !held.isReloading)) scopeToggle.Start();
        if (Input.GetKeyDown(Key.R) && WeaponBehaviour.isZoomed && rifle != null && rifle.bulletsLeft < rifle.magCapacity)
            zoomOut.Start();
        if (zoomSlider != null && zoomSlider.GameObject.ActiveInHierarchy)
        {
            if (fpsCamera != null) fpsCamera.FieldOfView = zoomSlider.Value;
            myAnimator?.SetBool(AimId, true);
        }
        else if (fpsCamera != null && fpsCamera.FieldOfView != UnscopedFov) fpsCamera.FieldOfView = UnscopedFov;
    }

    /// <summary>Leaves the scope for 2.6 s, then brings it up again.</summary>
    public void CallZoomout() => zoomOut.Start();

    readonly Routine scopeToggle, zoomOut;
    bool leavingScope;       // the running toggle leaves the scope (it was showing when the toggle began)

    public SniperZooming()
    {
        scopeToggle = MakeRoutine(ScopeToggleSteps);
        zoomOut = MakeRoutine(ZoomOutSteps);
    }

    Wait ScopeToggleSteps(int step)
    {
        if (step == 0)
        {
            leavingScope = IsScoped;
            if (!leavingScope)
            {
                Gun_Zooming.Set(ZoomBtn, false);
                return Wait.Seconds(0.2f);
            }
            Gun_Zooming.Show(SniperChild, true);
            Gun_Zooming.Set(zoomedImage, false);
            if (zoomSlider != null) Gun_Zooming.Set(zoomSlider.GameObject, false);
            return Wait.Seconds(0.2f);
        }
        if (!leavingScope)
        {
            Gun_Zooming.Set(ZoomBtn, true);
            Gun_Zooming.Set(zoomedImage, true);
            if (zoomSlider != null) Gun_Zooming.Set(zoomSlider.GameObject, true);
            Gun_Zooming.Show(SniperChild, false);
            Gun_Zooming.Show(OffOnBtn, false);
        }
        else Gun_Zooming.Show(OffOnBtn, true);
        SetSlider(ScopedFov);
        return Wait.Done;
    }

    Wait ZoomOutSteps(int step)
    {
        if (step == 0)
        {
            SetSlider(UnscopedFov);
            if (!IsScoped) return Wait.Done;
            Gun_Zooming.Show(SniperChild, true);
            Gun_Zooming.Set(zoomedImage, false);
            if (zoomSlider != null) Gun_Zooming.Set(zoomSlider.GameObject, false);
            return Wait.Seconds(2.6f);
        }
        scopeToggle.Start();
        return Wait.Done;
    }

    void SetSlider(float v)
    {
        if (zoomSlider != null) zoomSlider.Value = v;
    }
}
