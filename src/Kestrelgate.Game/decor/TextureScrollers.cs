using System.Numerics;
using Kestrelgate.Engine;

namespace Kestrelgate.Game.Decor;

/// <summary>
/// Scrolls the texture of its renderer's material: offset = game time × <see cref="scrollSpeed"/> ×
/// (<see cref="MainoffsetX"/>, <see cref="MainoffsetY"/>), on "_MainTex" or on the property
/// <see cref="CustomTexName"/> when <see cref="UseCustomTex"/> is set (water, conveyor belts).
/// </summary>
public class UVScroller_C : Behaviour
{
    public float scrollSpeed = 1f;
    public float MainoffsetX, MainoffsetY;
    public bool UseCustomTex;
    public string CustomTexName = "";

    Renderer? rend;

    public override void Awake() => rend = GetComponent<Renderer>();

    public override void Update()
    {
        if (rend == null) return;
        float k = Time.Now * scrollSpeed;
        rend.Material.SetTextureOffset(UseCustomTex ? CustomTexName : Material.MainTexProperty, new Vector2(k * MainoffsetX, k * MainoffsetY));
    }
}

/// <summary>Slides its renderer's texture sideways: offset = (<see cref="speed"/> × game time, 0).</summary>
public class OffsetAnimate : Behaviour
{
    public float speed = 2f;

    Renderer? rend;

    public override void Awake() => rend = GetComponent<Renderer>();

    public override void Update()
    {
        if (rend == null) return;
        rend.Material.MainTextureOffset = new Vector2(speed * Time.Now, 0f);
    }
}

/// <summary>Slides a given material's texture upward: offset = (0, game time × <see cref="ySpeed"/>).</summary>
public class OffsetAnim : Behaviour
{
    public Material? myMaterial;
    public float ySpeed;

    public override void Update()
    {
        if (myMaterial == null) return;
        myMaterial.MainTextureOffset = new Vector2(0f, Time.Now * ySpeed);
    }
}
