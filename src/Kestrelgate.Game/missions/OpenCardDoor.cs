using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Game.Players;

namespace Kestrelgate.Game.Missions;

/// <summary>
/// The scene's key-card door opener: with the card picked up, the open button puts the player in
/// front of the door, plays the card hands and opens the door.
/// </summary>
public partial class OpenCardDoor : Behaviour
{
    public static OpenCardDoor? instance;
    /// <summary>The door to open (set by the door's trigger).</summary>
    public Animator? doorAnim;
    /// <summary>The key card has been picked up.</summary>
    public bool doorUnlock;
    public GameObject? AllGuns, CardHands;
    public Transform? Player_;
    public AudioSource? myAudioSource;
    public GameObject? lookTrack, CardDoorAnim;
    /// <summary>Opening runs; a second press waits for it.</summary>
    public bool opening;

    public override void Awake() => instance = this;

    public void setDoorToOpen(Animator? door) => doorAnim = door;

    /// <summary>The open-door button.</summary>
    public void openThisDoor()
    {
        if (doorAnim == null || !doorUnlock)
        {
            Log.Info("there is no door");
            return;
        }
        if (opening) return;
        var player = Player_ ?? PlayerMovement.pm?.Transform;
        var look = player != null ? player.GetComponent<playerrotate>() : null;
        if (look != null) look.Enabled = false;
        var door = doorAnim.Transform;
        if (player != null)
        {
            var e = door.EulerAngles;
            player.Rotation = MathUtil.Euler(e.X, e.Y + 180f, e.Z);
            var at = door.Position;
            player.Position = new Vector3(at.X - 4f, player.Position.Y, at.Z - 4f);
            Scripted.Settle(player);
        }
        var frame = door.Parent != null ? door.Parent.GetComponent<BoxCollider>() : null;
        if (frame != null) frame.Size = Vector3.Zero;
        openingDoor = doorAnim;
        openingLook = look;
        open.Start();
    }

    readonly Routine open;
    Animator? openingDoor;
    playerrotate? openingLook;

    public OpenCardDoor() => open = MakeRoutine(Open);

    Wait Open(int step)
    {
        if (step == 0)
        {
            opening = true;
            Scripted.Show(CardDoorAnim);
            Scripted.Hide(lookTrack); Scripted.Hide(AllGuns);
            Scripted.Show(CardHands);
            return Wait.Seconds(1.6f);
        }
        myAudioSource?.Play();
        Scripted.Show(lookTrack); Scripted.Show(AllGuns);
        Scripted.Hide(CardHands); Scripted.Hide(CardDoorAnim);
        if (openingDoor != null) openingDoor.Play("CardDoorOpen");
        if (openingLook != null) openingLook.Enabled = true;
        opening = false;
        return Wait.Done;
    }
}
