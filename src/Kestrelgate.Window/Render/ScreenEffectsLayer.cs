/*
 * Lays the render system's fade colour over the whole render area as one rectangle, unless the
 * world is hidden or the fade is too faint to matter.
 */
using Kestrelgate.Engine;
using static Raylib_cs.Raylib;
using EColor = Kestrelgate.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Kestrelgate.Window.Render;

/// <summary>Full-screen effects over the world and under the interface (order 200): the screen fade.</summary>
public sealed class ScreenEffectsLayer : IWindowLayer
{
    public int Order => 200;
    public void Load(WindowHost host) { }
    public void Unload(WindowHost host) { }

    public void Draw(WindowHost host)
    {
        var sys = host.Runtime.GetSystem<RenderSystem>();
        if (sys == null || WorldLayer.WorldHidden(host.Runtime)) return;
        var (alpha, color) = sys.FadeState();
        if (alpha <= 0.001f) return;
        // The fade and the colour's own alpha multiply: 0.5 of each covers a quarter.
        DrawRectangle(0, 0, GetRenderWidth(), GetRenderHeight(),
            new RColor(color.R, color.G, color.B, EColor.ToByte(alpha * color.Af)));
    }
}
