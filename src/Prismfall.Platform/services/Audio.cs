namespace Prismfall.Platform.Services;

/// <summary>A short sound made by the game's own code: mono 16-bit samples.</summary>
public sealed class SoundClip(string name, short[] samples, int sampleRate)
{
    public string Name { get; } = name;
    public short[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
}

/// <summary>Plays the game's sounds; one switch mutes them all.</summary>
public interface IAudio
{
    /// <summary>False when no sound device opened; the game then stays silent.</summary>
    bool Ready { get; }

    /// <summary>Every sound is silent while muted.</summary>
    bool Muted { get; set; }

    /// <summary>The device's volume over every sound, 0 to 1.</summary>
    float MasterVolume { get; set; }

    void Play(SoundClip clip, float volume = 1f);
}

/// <summary>The stand-in when there is no sound device (and on the headless host): it remembers what would have played.</summary>
public sealed class SilentAudio : IAudio
{
    public bool Ready => false;
    public bool Muted { get; set; }
    public float MasterVolume { get; set; } = 1f;

    /// <summary>The loudness the last sound would have had: its own volume under the master's.</summary>
    public float LastVolume { get; private set; }

    /// <summary>How many of the latest sounds are remembered: a long session without a sound device keeps no more.</summary>
    public const int Remembered = 256;

    /// <summary>Names of the latest sounds asked for while not muted, oldest first, for tests.</summary>
    public List<string> Played { get; } = new();

    public void Play(SoundClip clip, float volume = 1f)
    {
        if (Muted) return;
        // Dropped in blocks, so that a long session does not shift the list at every sound.
        if (Played.Count >= Remembered * 2) Played.RemoveRange(0, Played.Count - Remembered);
        Played.Add(clip.Name);
        LastVolume = Math.Clamp(volume, 0f, 1f) * Math.Clamp(MasterVolume, 0f, 1f);
    }
}
