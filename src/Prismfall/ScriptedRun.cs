using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Prismfall.Menus;
using Prismfall.Platform;

namespace Prismfall;

/// <summary>
/// The testing option --script "STEP; STEP; ...": a run that plays itself, for window tests and screenshots.
/// Each step is waited for in turn, at most <see cref="Limit"/> of real time; a step that cannot be done
/// logs "ERROR script: ..." and quits the run. After the last step "script: done" is logged.
/// <list type="bullet">
/// <item>tap NAME: taps the named object where it is, once it is visible in the view and no fade runs</item>
/// <item>key KEY: presses a key (Escape, Left, A, ...)</item>
/// <item>wait SECONDS: lets that much game time pass</item>
/// <item>scene NAME: waits until the named scene runs</item>
/// <item>visible NAME: waits until the named object is visible</item>
/// <item>hidden NAME: the named object must not be visible now</item>
/// <item>shot FILE.png: writes the picture of the last frame</item>
/// </list>
/// </summary>
internal sealed class ScriptedRun
{
    public const string Option = "--script";
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    private readonly List<(string Verb, string Arg)> steps;
    private int index;
    private readonly Stopwatch clock = new();
    private double waitEnd = -1;

    private ScriptedRun(List<(string, string)> steps) => this.steps = steps;

    [ModuleInitializer]
    internal static void RegisterOption() => LaunchOptions.GameOptions[Option] = true;

    /// <summary>The run's script, or null when it has none; a bad script is a launch error.</summary>
    public static ScriptedRun? From(LaunchOptions options) =>
        options.Extra.TryGetValue(Option, out var text) ? Parse(text ?? "") : null;

    public static ScriptedRun Parse(string text)
    {
        var steps = new List<(string, string)>();
        foreach (var raw in text.Split([';', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var space = raw.IndexOf(' ');
            var verb = space < 0 ? raw : raw[..space];
            var arg = space < 0 ? "" : raw[(space + 1)..].Trim();
            var ok = verb switch
            {
                "tap" or "scene" or "visible" or "hidden" => arg.Length > 0,
                "key" => Enum.TryParse<Key>(arg, ignoreCase: false, out var k) && k != Key.None,
                "wait" => float.TryParse(arg, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) && s >= 0,
                "shot" => arg.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && Path.IsPathFullyQualified(arg),
                _ => false,
            };
            if (!ok) throw new LaunchException($"option {Option}: cannot read the step '{raw}'");
            steps.Add((verb, arg));
        }
        if (steps.Count == 0) throw new LaunchException($"option {Option}: no steps");
        return new ScriptedRun(steps);
    }

    public void Attach(Engine engine) => engine.FrameStarting += Step;

    private void Step()
    {
        if (index >= steps.Count) return;
        var (verb, arg) = steps[index];
        if (!clock.IsRunning) clock.Restart();
        bool done;
        try
        {
            done = verb switch
            {
                "tap" => Tap(arg),
                "key" => Press(arg),
                "wait" => Waited(arg),
                "scene" => Engine.Current?.Scenes.Active?.Name == arg,
                "visible" => Find(arg)?.Visible == true,
                "hidden" => Find(arg)?.Visible != true || Fail($"{arg} is visible"),
                _ => Shot(arg),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            done = Fail(e.Message);
        }
        if (index >= steps.Count) return;
        if (!done)
        {
            if (clock.Elapsed > Limit) Fail($"not done in {Limit.TotalSeconds:0} s");
            return;
        }
        Log.Info($"script: {verb} {arg}");
        index++;
        clock.Reset();
        waitEnd = -1;
        if (index == steps.Count) Log.Info("script: done");
    }

    private bool Fail(string why)
    {
        var (verb, arg) = steps[index];
        Log.Error($"script: '{verb} {arg}': {why}");
        index = steps.Count;
        Application.Quit();
        return false;
    }

    private static GameObject? Find(string name) => Engine.Current?.Scenes.Active?.Find(name);

    private static bool Tap(string name)
    {
        if (FadeManager.isInTransition) return false;
        var o = Find(name);
        if (o == null || !o.Visible) return false;
        var p = o.Position;
        if (MathF.Abs(p.X) > Camera.ViewWidth / 2 || MathF.Abs(p.Y) > Camera.ViewHeight / 2) return false;
        var screen = Camera.WorldToScreen(p);
        Input.SimulateTap(new Vector2(screen.X, screen.Y));
        return true;
    }

    private static bool Press(string key)
    {
        Input.SimulateKey(Enum.Parse<Key>(key));
        return true;
    }

    private bool Waited(string seconds)
    {
        if (waitEnd < 0) waitEnd = Time.Now + float.Parse(seconds, System.Globalization.CultureInfo.InvariantCulture);
        return Time.Now >= waitEnd;
    }

    private static bool Shot(string file)
    {
        var host = Engine.Current?.Host;
        if (host == null) return false;
        AtomicFile.Write(file, Png.Encode(host.Capture()));
        return true;
    }
}
