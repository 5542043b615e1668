using System.Globalization;

namespace Kestrelgate.Engine.Hosting;

/// <summary>
/// Writes everything fed into the input table as an input script (<see cref="InputScript"/>), frame by
/// frame: keys, mouse motion, wheel and buttons, the pointer, gamepad buttons and sticks, the window
/// size and, in the window, the real frame times. The header names the seed and the starting scene,
/// so playing the file back with --script repeats the run. Each frame's lines are flushed once the
/// frame is fed, so a run that crashes keeps what led up to it. Writing allocates nothing.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    readonly StreamWriter w;
    readonly char[] number = new char[32];
    long frame;
    bool wrote;
    int width = -1, height = -1;
    public string Path { get; }
    public long LastFrame => frame;

    static readonly string[] KeyNames = BuildKeyNames();
    static string[] BuildKeyNames()
    {
        var names = new string[(int)Key.Count + 1];
        foreach (var k in Enum.GetValues<Key>()) names[(int)k] = k.ToString();
        return names;
    }

    InputRecorder(string path, StreamWriter writer) { Path = path; w = writer; }

    /// <summary>Starts a recording at <paramref name="path"/>; a file that cannot be written fails with a <see cref="FormatException"/> naming it.</summary>
    public static InputRecorder Create(string path, int seed, string scene, string version)
    {
        StreamWriter writer;
        try
        {
            string full = System.IO.Path.GetFullPath(path);
            if (Directory.Exists(full)) throw new FormatException($"--record {Log.Clip(path)}: is a folder; give a file name such as run.txt");
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
            writer = new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read), new System.Text.UTF8Encoding(false), 1 << 14) { NewLine = "\n" };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new FormatException($"--record {Log.Clip(path)}: cannot write there ({e.Message})");
        }
        writer.WriteLine($"# Kestrelgate {version} recording; play it back with --script {System.IO.Path.GetFileName(path)}");
        writer.WriteLine($"# @seed {seed.ToString(CultureInfo.InvariantCulture)}");
        writer.WriteLine($"# @scene {scene}");
        writer.Flush();
        return new InputRecorder(path, writer);
    }

    /// <summary>What is fed from now on belongs to <paramref name="next"/>, the frame about to run.</summary>
    public void BeginFrame(long next) => frame = next;

    /// <summary>The frame's input is complete: its lines go to the file.</summary>
    public void EndFrame()
    {
        if (!wrote) return;
        wrote = false;
        try { w.Flush(); }
        catch (IOException e) { Log.Error($"the recording {Log.Clip(Path)} could not be written: {Log.Clip(e.Message)}"); }
    }

    void Head(string verb)
    {
        WriteLong(frame);
        w.Write(' ');
        w.Write(verb);
        wrote = true;
    }

    void WriteLong(long v)
    {
        v.TryFormat(number, out int n, default, CultureInfo.InvariantCulture);
        w.Write(number, 0, n);
    }

    void WriteFloat(float v)
    {
        w.Write(' ');
        // Shortest text that reads back as the same float: a replay feeds exactly what was fed.
        v.TryFormat(number, out int n, "R", CultureInfo.InvariantCulture);
        w.Write(number, 0, n);
    }

    public void KeyEvent(string verb, Key k)
    {
        Head(verb);
        w.Write(' ');
        w.Write(KeyNames[(int)k]);
        w.Write('\n');
    }

    public void Values(string verb, float a, float b)
    {
        Head(verb);
        WriteFloat(a);
        WriteFloat(b);
        w.Write('\n');
    }

    public void Value(string verb, float a)
    {
        Head(verb);
        WriteFloat(a);
        w.Write('\n');
    }

    /// <summary>An axis value; names with a space are written with an underscore, as scripts write them.</summary>
    public void Axis(string verb, string axis, float value)
    {
        Head(verb);
        w.Write(' ');
        foreach (char c in axis) w.Write(c == ' ' ? '_' : c);
        WriteFloat(value);
        w.Write('\n');
    }

    public void Bare(string verb)
    {
        Head(verb);
        w.Write('\n');
    }

    /// <summary>The size the interface is laid out at; written when it changes.</summary>
    public void Size(int newWidth, int newHeight)
    {
        if (newWidth == width && newHeight == height) return;
        width = newWidth; height = newHeight;
        Values("size", newWidth, newHeight);
    }

    /// <summary>Ends the recording after <see cref="LastFrame"/>: a replay stops where the run stopped.</summary>
    public void Dispose()
    {
        try
        {
            if (frame > 0) Bare("quit");
            w.Dispose();
        }
        catch (IOException e) { Log.Error($"the recording {Log.Clip(Path)} could not be finished: {Log.Clip(e.Message)}"); }
    }
}
