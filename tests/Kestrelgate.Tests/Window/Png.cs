namespace Kestrelgate.Tests.Window;

/// <summary>Decodes the PNGs the game writes (see <see cref="PngImage"/>).</summary>
internal static class Png
{
    public static (int width, int height, byte[] rgba) Decode(byte[] file)
    {
        var img = PngImage.FromBytes(file);
        return (img.Width, img.Height, img.Pixels);
    }
}
