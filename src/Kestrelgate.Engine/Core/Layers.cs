/*
 * Maps layer numbers to names through a 32-slot table and packs layers into int masks, one bit per
 * layer. The static constructor fills the built-in slots, Define names or renames a slot at run
 * time, and Mask resolves names through NameToLayer, so a name must be defined before a mask is
 * built from it.
 */
namespace Kestrelgate.Engine;

/// <summary>Named object layers (0..31) and masks built from them.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Player = 3;
    public const int Water = 4;
    public const int UI = 5;
    public const int Enemy = 6;
    public const int DGD = 7;
    public const int Ground = 8;
    public const int Weapon = 9;
    public const int Props = 10;

    static readonly string?[] names = new string?[32];

    static Layers()
    {
        names[Default] = "Default";
        names[TransparentFX] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Player] = "Player";
        names[Water] = "Water";
        names[UI] = "UI";
        names[Enemy] = "Enemy";
        names[DGD] = "DGD";
        names[Ground] = "Ground";
        names[Weapon] = "Weapon";
        names[Props] = "Props";
    }

    /// <summary>All layers.</summary>
    public const int Everything = ~0;
    /// <summary>What queries hit when no mask is given: everything but "Ignore Raycast".</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);

    public static int NameToLayer(string name)
    {
        // The lowest matching slot wins, and the comparison is case-sensitive.
        for (int i = 0; i < names.Length; i++) if (names[i] == name) return i;
        return -1;
    }

    /// <summary>
    /// An unnamed slot and an out-of-range number both give an empty string.
    /// </summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    /// <summary>Gives a free layer slot a name (content may add its own layers).</summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        names[layer] = name;
    }

    public static int Mask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            // Unknown names add no bit: "Player" plus an undefined name gives 1 << 3 = 8.
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }

    /// <summary>
    /// The layer must be 0..31; C# shifts by the low five bits only, so 32 would test layer 0.
    /// </summary>
    public static bool InMask(int layer, int mask) => (mask & (1 << layer)) != 0;
}
