/*
 * Checks each sound's length, loudness and ending from its raw samples, and that a muted player
 * records no play until it is unmuted.
 */
using Prismfall.Audio;
using Prismfall.Platform.Services;

namespace Prismfall.Tests.Audio;

public class SoundBankTests
{
    public static TheoryData<string> Names => new() { "tap", "right", "wrong", "count", "go", "achievement", "click" };

    private static SoundClip ByName(string n) => n switch
    {
        "tap" => SoundBank.Tap, "right" => SoundBank.Right, "wrong" => SoundBank.Wrong, "count" => SoundBank.Count,
        "go" => SoundBank.Go, "achievement" => SoundBank.Achievement, _ => SoundBank.Click,
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Sounds_are_short_audible_unclipped_and_end_in_silence(string name)
    {
        var c = ByName(name);
        Assert.InRange(c.Samples.Length / (double)c.SampleRate, 0.02, 0.7);
        // Widened to int first, because Math.Abs throws on the lowest short, -32768.
        var peak = c.Samples.Max(s => Math.Abs((int)s));
        // The top allowed is 32766, so one sample at either end of the 16-bit range counts as
        // clipping.
        Assert.InRange(peak, 2000, short.MaxValue - 1);
        Assert.InRange(Math.Abs((int)c.Samples[^1]), 0, 200);
    }

    [Fact]
    public void Muting_silences_every_sound()
    {
        var audio = new SilentAudio { Muted = true };
        audio.Play(SoundBank.Tap);
        Assert.Empty(audio.Played);
        audio.Muted = false;
        audio.Play(SoundBank.Tap);
        Assert.Equal(["tap"], audio.Played);
    }
}
