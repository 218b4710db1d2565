/*
 * Checks that FramePacing.Step evens out measured frame times without letting game time drift from
 * the clock. One test feeds a single instance a long noisy run and compares running sums; the
 * other looks at single steps.
 */
namespace Prismfall.Platform.Tests.Hosts;

public sealed class FramePacingTests
{
    [Theory]
    [InlineData(144.0, 0.0)]
    [InlineData(144.0, 60.0)]
    [InlineData(0.0, 60.0)]
    [InlineData(59.94, 0.0)]
    public void Jittery_frames_come_out_whole_and_game_time_stays_within_half_a_frame_of_the_clock(double hz, double target)
    {
        var pacing = new FramePacing();
        var random = new Random(3);
        // A display rate of 0 means it is unknown, and the target rate then sets the period.
        var period = 1 / (hz > 0 ? hz : target);
        double real = 0, game = 0;
        var distinct = new HashSet<float>();
        for (var i = 0; i < 20_000; i++)
        {
            // Mostly one frame, now and then two or three (a dropped frame), with ±3 % of noise.
            var frames = i % 97 == 0 ? 2 : i % 389 == 0 ? 3 : 1;
            var dt = (float)(frames * period * (1 + (random.NextDouble() - 0.5) * 0.06));
            var step = pacing.Step(dt, hz, target);
            real += dt;
            game += step;
            distinct.Add(step);
            Assert.True(Math.Abs(real - game) <= period / 2 + 1e-6, $"frame {i}: {real - game:0.000000} s apart");
        }
        // Whole frames, and the few that paid back what snapping kept.
        Assert.True(distinct.Count < 2_000, $"{distinct.Count} different steps");
    }

    [Fact]
    public void A_frame_far_from_a_whole_number_of_frames_is_kept_as_measured()
    {
        var pacing = new FramePacing();
        // At 60 Hz, 0.0123 s is 0.74 of a frame, too far from 1 to snap, while 0.0168 s is 1.008
        // and becomes 1/60. With no rate there is nothing to snap to.
        Assert.Equal(0.0123f, pacing.Step(0.0123f, 60));
        Assert.Equal(0.5f, pacing.Step(0.5f, 60));
        Assert.Equal(0.01f, pacing.Step(0.01f, 0));
        Assert.Equal(1 / 60f, pacing.Step(0.0168f, 60), 6);
    }
}
