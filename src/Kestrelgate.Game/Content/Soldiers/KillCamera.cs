using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Players;

namespace Kestrelgate.Game.Content.Soldiers;

/// <summary>
/// The slow-motion camera of a boss's kill: a camera over the boss's shoulder with the kill camera's
/// handler, switched on through the player's <see cref="ShowDeathCam"/> when the boss dies.
/// </summary>
public static class KillCamera
{
    public const string Name = "Kill Cam";

    /// <summary>Builds the (inactive) kill camera of <paramref name="boss"/> and hands it to the player's death camera
    /// holder. <paramref name="finishLevel"/>: the kill ends the level; otherwise the view returns to the player.</summary>
    public static GameObject Install(GameObject player, Transform boss, bool finishLevel)
    {
        var killCam = new GameObject(Name);
        var cam = killCam.AddComponent<Camera>();
        cam.Depth = 5f;
        cam.FieldOfView = 50f;
        cam.FarClipPlane = 400f;
        killCam.AddComponent<KillCamAim>().Subject = boss;
        var handler = killCam.AddComponent<E_D_Cam_Handler>();
        handler.waitTime = 1f;
        handler.FinishLevel = finishLevel;
        handler.WeaponCamera = player.Transform.Find("FPS/Bob/Sway/Main Camera/Weapon Camera")?.GameObject;
        handler.GameButtons = player.GetComponent<PlayerMovement>()?.buttonsPanel;
        killCam.SetActive(false);
        var holder = player.GetComponent<ShowDeathCam>();
        if (holder != null) holder.DeathCam = killCam;
        return killCam;
    }
}

/// <summary>Places the kill camera behind and beside its subject, looking at its chest, each time it is shown.</summary>
public sealed class KillCamAim : Behaviour
{
    public Transform? Subject;

    public override void OnEnable()
    {
        if (Subject == null) return;
        var at = Subject.Position + new Vector3(0f, 1.6f, 0f);
        var back = -Subject.Forward;
        back.Y = 0f;
        back = back.LengthSquared() > 1e-4f ? Vector3.Normalize(back) : -Vector3.UnitZ;
        var side = Vector3.Cross(Vector3.UnitY, back);
        Transform.Position = at + back * 7f + side * 3f + new Vector3(0f, 3.5f, 0f);
        Transform.Rotation = MathUtil.LookRotation(at - Transform.Position, Vector3.UnitY);
    }
}
