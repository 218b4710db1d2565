/*
 * Turns each clip into a Raylib sound the first time it plays and caches it by clip, so later
 * plays only set the volume and start it; Dispose unloads the cached sounds.
 */
using Prismfall.Platform.Services;
using Raylib_cs;

namespace Prismfall.Platform;

/// <summary>Sound through Raylib's device; clips become sounds on first use and stay loaded.</summary>
internal sealed unsafe class RaylibAudio : IAudio, IDisposable
{
    private readonly Dictionary<SoundClip, Sound> sounds = new();

    public bool Ready => true;
    public bool Muted { get; set; }

    private float master = 1f;
    public float MasterVolume
    {
        get => master;
        set
        {
            master = Math.Clamp(value, 0f, 1f);
            Raylib.SetMasterVolume(master);
        }
    }

    public void Play(SoundClip clip, float volume = 1f)
    {
        // A muted call returns before loading anything; sounds already playing carry on.
        if (Muted) return;
        if (!sounds.TryGetValue(clip, out var sound))
        {
            // Pinned only during the load, which copies the samples into Raylib's own buffer.
            fixed (short* p = clip.Samples)
            {
                var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
                sound = Raylib.LoadSoundFromWave(wave);
            }
            sounds[clip] = sound;
        }
        // A clip has one cached sound, so playing it again restarts it at the new volume.
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
    }

    public void Dispose()
    {
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
    }
}
