namespace Update.Tests;

public class RemainingTimeTests
{
    // Feeds one sample a frame at 60 frames a second: `perFrame` bytes are fetched each frame, and
    // the bytes left fall by as much, starting from `left`.
    private static double? Feed(RemainingTime estimate, double seconds, long left, Func<int, long> perFrame, double start = 0, long fetched = 0)
    {
        double? last = null;
        for (int frame = 0; frame <= seconds * 60; frame++)
        {
            last = estimate.Update(start + frame / 60.0, fetched, left);
            left -= perFrame(frame);
            fetched += perFrame(frame);
        }
        return last;
    }

    [Fact]
    public void A_steady_rate_gives_the_bytes_left_over_that_rate_once_a_second_has_been_seen()
    {
        var estimate = new RemainingTime();
        Assert.Null(Feed(estimate, 0.8, 1_000_000, _ => 1000));
        var seconds = Feed(new RemainingTime(), 2, 1_000_000, _ => 1000);
        Assert.Equal((1_000_000 - 120 * 1000) / 60_000.0, seconds!.Value, 0.5);
    }

    [Fact]
    public void A_burst_in_one_frame_moves_the_estimate_by_its_share_of_the_window_only()
    {
        var steady = Feed(new RemainingTime(), 4, 2_000_000, _ => 1000);
        // Frame 230 of 240 brings 10,000 extra bytes. The steady estimate is 1,760,000 / 60,000,
        // about 29.3 s, so the result must stay above about 26.4 s; judging by that frame alone
        // would give under 3 s.
        var bursty = Feed(new RemainingTime(), 4, 2_000_000, frame => frame == 230 ? 11_000 : 1000);
        Assert.InRange(bursty!.Value, steady!.Value * 0.9, steady.Value);
    }

    [Fact]
    public void Bytes_left_that_fall_without_being_fetched_keep_the_rate_of_those_fetched()
    {
        // A delta download learns its bundle needs 200 KB where 5 MB were counted: the estimate is
        // 200 KB at the same 60 KB a second at once, not "done" for the drop's sake.
        var estimate = new RemainingTime();
        Feed(estimate, 2, 5_000_000, _ => 1000);
        Assert.Equal(200_000 / 60_000.0, estimate.Update(2.1, 126_000, 200_000)!.Value, 0.05);
    }

    [Fact]
    public void Nothing_left_no_progress_or_fewer_bytes_fetched_than_before_is_unknown()
    {
        Assert.Null(Feed(new RemainingTime(), 2, 0, _ => 0));
        Assert.Null(Feed(new RemainingTime(), 2, 500_000, _ => 0));

        // Another pass, or a download tried again, counts from nought.
        var estimate = new RemainingTime();
        Feed(estimate, 2, 1_000_000, _ => 1000);
        Assert.Null(estimate.Update(2.1, 1000, 5_000_000));

        // Under a second left it is hidden rather than counting a last "0:01".
        var ending = new RemainingTime();
        Assert.NotNull(Feed(ending, 2, 200_000, _ => 1000));
        Assert.Null(Feed(ending, 1.2, 200_000 - 121_000, _ => 1000, start: 2.02, fetched: 121_000));
    }

    [Theory]
    [InlineData(1.2, "剩余时间 {0}", "剩余时间 0:02")]
    [InlineData(42, "剩余时间 {0}", "剩余时间 0:42")]
    [InlineData(125.2, "{0} left", "2:06 left")]
    [InlineData(3725, "剩余时间 {0}", "剩余时间 1:02:05")]
    public void The_text_shows_minutes_and_seconds_and_hours_past_an_hour(double seconds, string format, string text) =>
        Assert.Equal(text, RemainingTime.Text(seconds, format));
}
