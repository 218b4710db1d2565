using System.Diagnostics;
using System.IO.Compression;
using System.Buffers.Binary;

namespace Prismfall.Tests.Support;

/// <summary>
/// Runs the real game in a window (the display if there is one, else a private Xvfb) and reads back its screenshot.
/// Window tests skip with a line saying what to install when neither exists.
/// </summary>
public static class WindowRunner
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr, string Screenshot, string DataDir);

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux()) return Environment.GetEnvironmentVariable("DISPLAY") == null && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() ? "no display" : null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        return FindOnPath("xvfb-run") == null ? "no display and no Xvfb: install xvfb (apt-get install xvfb xauth libgl1-mesa-dri) to run the window tests" : null;
    }

    /// <summary>Starts the game with the arguments, adding --screenshot and a fresh data folder unless given;
    /// --verbose, so the whole log is on stderr.</summary>
    public static Result Run(string scene, int frames, params string[] extra) => Start(null, scene, frames, true, extra);

    /// <summary>The same without --verbose: the terminal as a player sees it.</summary>
    public static Result RunPlain(string scene, int frames, params string[] extra) => Start(null, scene, frames, false, extra);

    /// <summary>The same with another build of the game: a native program's path, or null for the JIT one beside the tests.</summary>
    public static Result RunProgram(string? native, string scene, int frames, params string[] extra) => Start(native, scene, frames, true, extra);

    private static Result Start(string? native, string scene, int frames, bool verbose, string[] extra)
    {
        var work = Directory.CreateTempSubdirectory("pf-window").FullName;
        var shot = Path.Combine(work, "shot.png");
        var data = Path.Combine(work, "data");
        var game = Path.Combine(AppContext.BaseDirectory, "Prismfall.dll");
        var args = new List<string> { "--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, "--data-dir", data, "--cache-dir", Path.Combine(work, "cache") };
        if (verbose) args.Add("--verbose");
        args.AddRange(extra);
        var psi = new ProcessStartInfo { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        var dotnet = native ?? (Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet");
        if (native == null) args.Insert(0, game);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            psi.FileName = FindOnPath("xvfb-run")!;
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1280x1024x24");
            psi.ArgumentList.Add(dotnet);
        }
        else psi.FileName = dotnet;
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(work, "state");
        using var proc = Process.Start(psi)!;
        var stdout = proc.StandardOutput.ReadToEndAsync();
        var stderr = proc.StandardError.ReadToEndAsync();
        if (!proc.WaitForExit(120_000)) { proc.Kill(true); throw new TimeoutException("the game did not finish in 120 s"); }
        return new Result(proc.ExitCode, stdout.Result, stderr.Result, shot, data);
    }

    private static string? FindOnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var f = Path.Combine(dir, exe);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}

/// <summary>Reads back the game's own PNG files (8-bit RGB, any filter).</summary>
public static class PngReader
{
    public static (int Width, int Height, byte[] Rgb) Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int w = 0, h = 0, type = 0;
        using var idat = new MemoryStream();
        for (var pos = 8; pos < bytes.Length;)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            var kind = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            if (kind == "IHDR") { w = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos + 8)); h = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos + 12)); type = bytes[pos + 17]; }
            if (kind == "IDAT") idat.Write(bytes, pos + 8, len);
            pos += 12 + len;
        }
        if (type != 2) throw new InvalidDataException($"colour type {type}, expected RGB");
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var data = raw.ToArray();
        var stride = w * 3;
        var rgb = new byte[stride * h];
        var prev = new byte[stride];
        for (var y = 0; y < h; y++)
        {
            var f = data[y * (stride + 1)];
            var line = data.AsSpan(y * (stride + 1) + 1, stride);
            var cur = rgb.AsSpan(y * stride, stride);
            for (var x = 0; x < stride; x++)
            {
                int a = x >= 3 ? cur[x - 3] : 0, b = prev[x], c = x >= 3 ? prev[x - 3] : 0;
                var pred = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, 4 => Paeth(a, b, c), _ => throw new InvalidDataException("filter") };
                cur[x] = (byte)(line[x] + pred);
            }
            cur.CopyTo(prev);
        }
        return (w, h, rgb);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
