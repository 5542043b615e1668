using System.Numerics;
using Kestrelgate.Engine;

namespace Kestrelgate.Game.Weapons;

/// <summary>
/// Hidden copies of a thrown object or a blast, made while the scene loads and shown again in play:
/// a fresh copy of a grenade or its blast is kilobytes of objects at every throw. The copies are shown
/// in turn, so when all are out the oldest is taken back first. Each copy hides itself when its part
/// is over (<see cref="Retire"/>).
/// </summary>
public sealed class KeptCopies
{
    readonly GameObject template;
    readonly GameObject[] copies;
    int next;

    KeptCopies(GameObject template, int count)
    {
        this.template = template;
        copies = new GameObject[count];
        for (int i = 0; i < count; i++)
        {
            var copy = EngineObject.Instantiate(template);
            copy.SetActive(false);
            copy.AddComponent<KeptCopy>();
            Runtime.Current.PrepareForPlay(copy);
            copies[i] = copy;
        }
    }

    bool Gone
    {
        get
        {
            for (int i = 0; i < copies.Length; i++)
                if (copies[i] == null || copies[i].IsDestroyed) return true;
            return false;
        }
    }

    // One set per template; a set whose scene has gone is made again at the next load.
    static KeptCopies?[] sets = new KeptCopies?[4];
    static int setCount;

    static int IndexOf(GameObject template)
    {
        for (int i = 0; i < setCount; i++)
            if (ReferenceEquals(sets[i]!.template, template)) return i;
        return -1;
    }

    /// <summary>Makes <paramref name="count"/> hidden copies of <paramref name="template"/> (call while the scene loads).</summary>
    public static void Reserve(GameObject template, int count)
    {
        int i = IndexOf(template);
        if (i >= 0 && !sets[i]!.Gone && sets[i]!.copies.Length >= count) return;
        var set = new KeptCopies(template, count);
        if (i >= 0) { sets[i] = set; return; }
        if (setCount == sets.Length) Array.Resize(ref sets, setCount * 2);
        sets[setCount++] = set;
    }

    /// <summary>Shows a kept copy of <paramref name="template"/> at a pose, or a new copy when none were made for this scene.</summary>
    public static GameObject Show(GameObject template, Vector3 position, Quaternion rotation)
    {
        int i = IndexOf(template);
        var set = i >= 0 ? sets[i]! : null;
        var copy = set != null ? set.copies[set.next] : null;
        if (copy == null || copy.IsDestroyed) return EngineObject.Instantiate(template, position, rotation);
        set!.next = (set.next + 1) % set.copies.Length;
        // Still out (the oldest of them): taken back and shown from the start.
        if (copy.ActiveSelf) copy.SetActive(false);
        copy.Transform.SetPositionAndRotation(position, rotation);
        copy.SetActive(true);
        return copy;
    }

    /// <summary>Hides a kept copy for its next use; any other object is destroyed.</summary>
    public static void Retire(GameObject go)
    {
        if (go.GetComponent<KeptCopy>() != null) go.SetActive(false);
        else EngineObject.Destroy(go);
    }
}

/// <summary>Marks an object as one of the kept copies, hidden rather than destroyed when it is done.</summary>
public sealed class KeptCopy : Component
{
}
