using System.Diagnostics;
using System.IO.Compression;
using Xunit;

namespace Kestrelgate.Tests.Window;

/// <summary>A fact that runs only where <c>xvfb-run</c> is installed (CI installs it).</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (WindowSmokeTests.XvfbRun == null)
            Skip = "xvfb-run is not installed (apt-get install xvfb): the window smoke test needs a virtual display";
    }
}

public class WindowSmokeTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("kg-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    internal static string? XvfbRun
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return null;
            foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            {
                var p = Path.Combine(d, "xvfb-run");
                if (d.Length > 0 && File.Exists(p)) return p;
            }
            return null;
        }
    }

    [XvfbFact]
    public void GalleryIsDrawnInAWindowAndTheScreenshotIsNotBlank()
    {
        string png = Path.Combine(dir, "gallery.png");
        string game = typeof(Kestrelgate.Program).Assembly.Location;
        var psi = new ProcessStartInfo(XvfbRun!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", game, "--scene", "gallery", "--frames", "120", "--screenshot", png })
            psi.ArgumentList.Add(a);
        psi.Environment["KESTRELGATE_DATA"] = dir;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not finish 120 frames within 3 minutes");
        }
        string log = stdout.Result + stderr.Result;
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}\n{log}");
        Assert.True(File.Exists(png), "no screenshot was written\n" + log);
        Assert.DoesNotContain("[ERROR]", log);

        var (w, h, rgba) = Png.Decode(File.ReadAllBytes(png));
        Assert.Equal((1280, 720), (w, h));
        Assert.True(DistinctColours(rgba, w, 0, 0, w, h) > 2000, "the picture has too few colours to be a lit 3D scene");
        // Every part of the screen shows something: no tile is a flat fill.
        for (int ty = 0; ty < 3; ty++)
            for (int tx = 0; tx < 4; tx++)
            {
                int n = DistinctColours(rgba, w, tx * w / 4, ty * h / 3, w / 4, h / 3);
                Assert.True(n > 40, $"screen tile ({tx}, {ty}) has only {n} colours");
            }
    }

    static int DistinctColours(byte[] rgba, int width, int x0, int y0, int w, int h)
    {
        var set = new HashSet<int>();
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                int i = (y * width + x) * 4;
                set.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
            }
        return set.Count;
    }
}

/// <summary>Reads the 8-bit RGB / RGBA, non-interlaced PNGs the game writes.</summary>
internal static class Png
{
    public static (int width, int height, byte[] rgba) Decode(byte[] file)
    {
        if (file.Length < 8 || file[0] != 0x89 || file[1] != (byte)'P') throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, colourType = 0;
        var idat = new MemoryStream();
        while (pos + 8 <= file.Length)
        {
            int len = file[pos] << 24 | file[pos + 1] << 16 | file[pos + 2] << 8 | file[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            int data = pos + 8;
            if (type == "IHDR")
            {
                width = file[data] << 24 | file[data + 1] << 16 | file[data + 2] << 8 | file[data + 3];
                height = file[data + 4] << 24 | file[data + 5] << 16 | file[data + 6] << 8 | file[data + 7];
                if (file[data + 8] != 8 || file[data + 12] != 0) throw new InvalidDataException("only 8-bit non-interlaced PNGs are read");
                colourType = file[data + 9];
            }
            else if (type == "IDAT") idat.Write(file, data, len);
            else if (type == "IEND") break;
            pos = data + len + 4;
        }
        int bpp = colourType switch { 6 => 4, 2 => 3, _ => throw new InvalidDataException($"PNG colour type {colourType} is not read") };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        int stride = width * bpp;
        var cur = new byte[stride]; var prev = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int f = src[y * (stride + 1)];
            Array.Copy(src, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int pred = f switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG filter {f} is not known"),
                };
                cur[i] = (byte)(cur[i] + pred);
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = cur[x * bpp]; rgba[o + 1] = cur[x * bpp + 1]; rgba[o + 2] = cur[x * bpp + 2];
                rgba[o + 3] = bpp == 4 ? cur[x * bpp + 3] : (byte)255;
            }
            (cur, prev) = (prev, cur);
        }
        return (width, height, rgba);
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
