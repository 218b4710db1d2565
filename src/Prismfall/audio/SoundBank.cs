using Prismfall.Platform.Services;

namespace Prismfall.Audio;

/// <summary>
/// Every sound of the game, synthesised by our own code on first use: short, soft and bright,
/// so that a fast game stays pleasant to hear after a hundred answers.
/// </summary>
public static class SoundBank
{
    public const int Rate = 44100;

    private static readonly Dictionary<string, SoundClip> cache = new(StringComparer.Ordinal);

    /// <summary>A press of a colour button.</summary>
    public static SoundClip Tap => Get("tap", () => Tone(880, 0.045f, 0.35f, attack: 0.002f, shape: Shape.Sine, pitchTo: 660));
    /// <summary>A right answer: a quick rising pair.</summary>
    public static SoundClip Right => Get("right", () => Mix(Tone(988, 0.07f, 0.28f), Delay(Tone(1319, 0.09f, 0.26f), 0.045f)));
    /// <summary>The wrong answer that ends a game: a soft falling buzz.</summary>
    public static SoundClip Wrong => Get("wrong", () => Tone(220, 0.42f, 0.35f, shape: Shape.Triangle, pitchTo: 110, vibrato: 9));
    /// <summary>One of the count-down's numbers.</summary>
    public static SoundClip Count => Get("count", () => Tone(660, 0.12f, 0.3f, shape: Shape.Triangle));
    /// <summary>"GO!".</summary>
    public static SoundClip Go => Get("go", () => Mix(Tone(1320, 0.22f, 0.28f, shape: Shape.Triangle), Tone(990, 0.22f, 0.18f)));
    /// <summary>An achievement reached: a little arpeggio.</summary>
    public static SoundClip Achievement => Get("achievement", () =>
        Mix(Tone(784, 0.14f, 0.22f), Delay(Tone(988, 0.14f, 0.22f), 0.08f), Delay(Tone(1175, 0.14f, 0.22f), 0.16f), Delay(Tone(1568, 0.3f, 0.22f), 0.24f)));
    /// <summary>A menu button.</summary>
    public static SoundClip Click => Get("click", () => Tone(1200, 0.03f, 0.22f, attack: 0.001f, shape: Shape.Triangle, pitchTo: 900));

    public enum Shape { Sine, Triangle }

    private static SoundClip Get(string name, Func<short[]> make)
    {
        if (!cache.TryGetValue(name, out var c)) cache[name] = c = new SoundClip(name, make(), Rate);
        return c;
    }

    /// <summary>A tone with an attack and an exponential decay, optionally gliding in pitch and wobbling.</summary>
    internal static short[] Tone(float hz, float seconds, float volume, float attack = 0.006f, Shape shape = Shape.Sine, float pitchTo = 0, float vibrato = 0)
    {
        var n = (int)(seconds * Rate);
        var s = new short[n];
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var k = t / seconds;
            var f = pitchTo > 0 ? hz + (pitchTo - hz) * k : hz;
            if (vibrato > 0) f *= 1 + 0.03f * MathF.Sin(2 * MathF.PI * vibrato * t);
            phase += f / Rate;
            var x = phase - Math.Floor(phase);
            var wave = shape == Shape.Sine ? Math.Sin(2 * Math.PI * x) : 4 * Math.Abs(x - 0.5) - 1;
            var env = Math.Min(1, t / attack) * Math.Exp(-4.5 * k) * (1 - k);
            s[i] = (short)(Math.Clamp(wave * env * volume, -1, 1) * short.MaxValue);
        }
        return s;
    }

    private static short[] Delay(short[] x, float seconds)
    {
        var pad = (int)(seconds * Rate);
        var s = new short[x.Length + pad];
        Array.Copy(x, 0, s, pad, x.Length);
        return s;
    }

    private static short[] Mix(params short[][] parts)
    {
        var n = parts.Max(p => p.Length);
        var s = new short[n];
        for (var i = 0; i < n; i++)
        {
            var sum = 0;
            foreach (var p in parts) if (i < p.Length) sum += p[i];
            s[i] = (short)Math.Clamp(sum, short.MinValue, short.MaxValue);
        }
        return s;
    }
}

/// <summary>Plays a sound of the bank through the platform, where muting is decided.</summary>
public static class Sfx
{
    /// <summary>Plays an effect at its own volume under the player's effects volume (the master's is the device's).</summary>
    public static void Play(SoundClip clip, float volume = 1f) => ServiceHub.Audio.Play(clip, volume * State.Preferences.Current.EffectsVolume);
}
