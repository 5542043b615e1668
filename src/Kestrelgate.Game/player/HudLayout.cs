using System.Numerics;
using Kestrelgate.Engine;

namespace Kestrelgate.Game.Players;

/// <summary>Where an on-screen control sits by default: its corner of the screen (anchor and pivot), offset and size in canvas units.</summary>
public readonly record struct HudControl(string Name, Vector2 Anchor, Vector2 Position, Vector2 Size, string Caption, Key Key);

/// <summary>
/// The default layout of the level's on-screen controls. The HUD is built from it and the
/// control layout editor makes its copies from it, so both agree on names, corners and sizes.
/// </summary>
public static class HudLayout
{
    static readonly Vector2 TopLeft = new(0f, 0f), BottomLeft = new(0f, 1f), TopRight = new(1f, 0f), BottomRight = new(1f, 1f), BottomCentre = new(0.5f, 1f);

    static HudControl Round(string name, Vector2 anchor, float x, float y, float size, string caption, Key key = Key.None)
        => new(name, anchor, new Vector2(x, y), new Vector2(size, size), caption, key);

    /// <summary>Every control the player may move and resize.</summary>
    public static readonly HudControl[] Controls =
    {
        Round(FirstPersonPlayer.JoystickName, BottomLeft, 70f, -60f, 220f, ""),
        Round(FirstPersonPlayer.FireName, BottomRight, -60f, -150f, 130f, "FIRE", Key.Mouse0),
        Round(FirstPersonPlayer.AimName, BottomRight, -210f, -250f, 90f, "AIM", Key.Mouse1),
        Round(FirstPersonPlayer.JumpName, BottomRight, -60f, -30f, 100f, "JUMP", Key.Space),
        Round(FirstPersonPlayer.CrouchName, BottomRight, -180f, -30f, 100f, "CROUCH", Key.C),
        Round(FirstPersonPlayer.ReloadName, BottomRight, -220f, -140f, 80f, "RELOAD", Key.R),
        Round(FirstPersonPlayer.GrenadeName, BottomRight, -310f, -40f, 80f, "NADE", Key.G),
        Round(FirstPersonPlayer.RunName, BottomLeft, 120f, -300f, 110f, "RUN", Key.LeftShift),
        Round(FirstPersonPlayer.Weapon1Name, TopRight, -300f, 24f, 70f, "GUN 1", Key.Alpha1),
        Round(FirstPersonPlayer.Weapon2Name, TopRight, -220f, 24f, 70f, "GUN 2", Key.Alpha2),
        Round(FirstPersonPlayer.PauseName, TopRight, -24f, 24f, 64f, "II"),
        Round(FirstPersonPlayer.MediKitName, TopLeft, 24f, 70f, 76f, "KIT"),
        Round(FirstPersonPlayer.PillsName, TopLeft, 110f, 70f, 76f, "PILLS"),
        Round(FirstPersonPlayer.WallBombName, BottomCentre, 0f, -40f, 110f, "BOMB"),
        Round(FirstPersonPlayer.KnifeName, BottomRight, -320f, -135f, 70f, "KNIFE"),
    };

    /// <summary>The default layout of the control named <paramref name="name"/>.</summary>
    public static HudControl Get(string name)
    {
        foreach (var c in Controls) if (c.Name == name) return c;
        throw new ArgumentException($"no on-screen control is named '{name}'", nameof(name));
    }
}
