/*
 * Checks that SilentAudio bounds its list of played sounds while keeping the newest at its end.
 */
using Prismfall.Platform.Services;

namespace Prismfall.Platform.Tests.Services;

public sealed class SilentAudioTests
{
    [Fact]
    public void A_long_session_remembers_only_the_latest_sounds()
    {
        var audio = new SilentAudio();
        var clips = new[] { new SoundClip("tap", [0], 44100), new SoundClip("right", [0], 44100) };
        // The last index, Remembered * 20, is even, so the final sound is clips[0], "tap", and the
        // one before it "right".
        for (var i = 0; i < SilentAudio.Remembered * 20 + 1; i++) audio.Play(clips[i % 2]);

        Assert.InRange(audio.Played.Count, SilentAudio.Remembered, SilentAudio.Remembered * 2);
        Assert.Equal("tap", audio.Played[^1]);
        Assert.Equal("right", audio.Played[^2]);
    }
}
