using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using Prismfall.State;

namespace Prismfall.Tests.Play;

/// <summary>Runs only where a window can open: a display, or Xvfb to make one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (LevelWindowTests.Launcher() == null) Skip = "no display and no xvfb-run";
    }
}

public class LevelWindowTests
{
    /// <summary>How to start the game with a window here: directly on a display, else through xvfb-run.</summary>
    internal static string[]? Launcher()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return [];
        return File.Exists("/usr/bin/xvfb-run") ? ["/usr/bin/xvfb-run", "-a", "-s", "-screen 0 1280x1024x24"] : null;
    }

    [WindowFact]
    public void Level_1_lost_on_purpose_shows_the_game_over_panel_and_keeps_the_records()
    {
        var root = Directory.CreateTempSubdirectory("pf-window").FullName;
        try
        {
            var data = Path.Combine(root, "data");
            var shot = Path.Combine(root, "shot.png");
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
            var prefix = Launcher()!;
            var psi = new ProcessStartInfo(prefix.Length > 0 ? prefix[0] : dotnet) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in prefix.Skip(1)) psi.ArgumentList.Add(a);
            if (prefix.Length > 0) psi.ArgumentList.Add(dotnet);
            // Seed 3 opens with a colour square; nobody presses, so it reaches the foot and ends the game.
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Prismfall.dll"), "--scene", "Level1", "--seed", "3", "--data-dir", data,
                         "--cache-dir", Path.Combine(root, "cache"), "--frames", "660", "--screenshot", shot })
                psi.ArgumentList.Add(a);

            using var game = Process.Start(psi)!;
            var stderr = game.StandardError.ReadToEndAsync();
            _ = game.StandardOutput.ReadToEndAsync();
            Assert.True(game.WaitForExit(120_000), "the game did not end");
            Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + ": " + stderr.Result);

            var (w, hgt, rgb) = ReadRgb(File.ReadAllBytes(shot));
            // The blue share button of the game-over panel, right of its caption: nothing else of a level is drawn there.
            var (r, g, b) = Pixel(w, hgt, rgb, 2.5f, -1.3f);
            Assert.True(r < 90 && g > 130 && b > 180, $"no share button on the screen: ({r}, {g}, {b})");

            FileManagement.path = Path.Combine(data, "prismfall.qvn");
            Exchange.ResetToInitialValues();
            FileManagement.LoadData();
            Assert.Equal(1, Exchange.achievements_unlocked[0, 0]);
            Assert.Equal(0, Exchange.best_scores[0]);
        }
        finally
        {
            FileManagement.path = "";
            Exchange.ResetToInitialValues();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static (int R, int G, int B) Pixel(int w, int h, byte[] rgb, float x, float y)
    {
        var px = (int)((x / 9 + 0.5f) * w);
        var py = (int)((0.5f - y / 16) * h);
        var i = (py * w + px) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    // Our screenshots are RGB, 8 bits, rows unfiltered.
    private static (int W, int H, byte[] Rgb) ReadRgb(byte[] png)
    {
        int w = 0, h = 0, at = 8;
        using var idat = new MemoryStream();
        while (at < png.Length)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            if (type == "IHDR") { w = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at + 8)); h = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at + 12)); }
            else if (type == "IDAT") idat.Write(png, at + 8, len);
            at += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var rows = new byte[h * (w * 3 + 1)];
        z.ReadExactly(rows);
        var rgb = new byte[w * h * 3];
        for (var y = 0; y < h; y++) Array.Copy(rows, y * (w * 3 + 1) + 1, rgb, y * w * 3, w * 3);
        return (w, h, rgb);
    }
}
