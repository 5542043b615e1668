using System.Numerics;

namespace Kestrelgate.Engine.Hosting;

/// <summary>
/// Random play for soak runs (<c>--random-input SEED</c>): keys pressed and let go, the view turned,
/// the pointer clicked anywhere on the screen, now and then Escape. It draws from a random source of
/// its own, so the same seed gives the same input and the game's own random source is left alone.
/// </summary>
public sealed class RandomInput
{
    static readonly Key[] Keys =
    [
        Key.W, Key.A, Key.S, Key.D, Key.W, Key.W, Key.Space, Key.C, Key.LeftShift, Key.R, Key.G,
        Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Mouse0, Key.Mouse0, Key.Mouse1, Key.Y, Key.P, Key.I,
    ];

    readonly Random rng;
    readonly bool[] held = new bool[Keys.Length];
    bool pointerDown, escapeDown;

    public RandomInput(int seed) => rng = new Random(seed);

    /// <summary>Sets this frame's input (call before the frame's input is latched).</summary>
    public void Apply(InputState input, int screenWidth, int screenHeight)
    {
        if (escapeDown) { input.SetScripted(Key.Escape, false); escapeDown = false; }
        if (pointerDown) { input.SetPointer(input.PointerPosition, false); pointerDown = false; }

        if (rng.NextDouble() < 0.06)
        {
            int k = rng.Next(Keys.Length);
            held[k] = !held[k];
            input.SetScripted(Keys[k], held[k]);
        }
        input.FeedLook(new Vector2((float)(rng.NextDouble() * 6 - 3), (float)(rng.NextDouble() * 2 - 1)));
        if (rng.NextDouble() < 0.03)
        {
            input.SetPointer(new Vector2(rng.Next(screenWidth), rng.Next(screenHeight)), true);
            pointerDown = true;
        }
        if (rng.NextDouble() < 0.004)
        {
            input.SetScripted(Key.Escape, true);
            escapeDown = true;
        }
    }
}
