namespace VexaRush.Rooms.Load.Tests;

/// <summary>What the load run counts as sent, due and lost.</summary>
public class AccountingTests
{
    [Theory]
    [InlineData(9.999, false)] // sent during the warm-up: arrives inside the window, counts on neither side
    [InlineData(10.0, true)]
    [InlineData(14.2, true)]
    [InlineData(19.999, true)]
    [InlineData(20.0, false)] // sent after the window closed: not due, even if it arrives during the drain
    public void Only_messages_stamped_inside_the_window_count(double sentAt, bool counts)
    {
        var window = new MeasureWindow();
        window.Set(10, 20);
        Assert.Equal(counts, window.Contains(sentAt));
    }

    [Fact]
    public void Until_it_is_set_the_window_holds_nothing()
    {
        var window = new MeasureWindow();
        Assert.False(window.Contains(0));
        Assert.False(window.Contains(1e9));
        Assert.False(window.Contains(double.PositiveInfinity));
    }

    [Fact]
    public void States_are_due_to_every_other_member_and_a_starved_recipient_shows()
    {
        // Room one: three members sent 100, 50 and 10; each is due what the other two sent.
        var a = new Tally { StatesSent = 100, StatesReceived = 60 }; // due 60
        var b = new Tally { StatesSent = 50, StatesReceived = 110 }; // due 110
        var c = new Tally { StatesSent = 10, StatesReceived = 75 }; // due 150: 75 lost
        // Room two: nothing lost.
        var d = new Tally { StatesSent = 20, StatesReceived = 30 };
        var e = new Tally { StatesSent = 30, StatesReceived = 20 };

        var loss = StateLoss.Of([[a, b, c], [d, e]]);

        Assert.Equal(60 + 110 + 150 + 30 + 20, loss.Expected);
        Assert.Equal(60 + 110 + 75 + 30 + 20, loss.Received);
        Assert.Equal(75, loss.Lost);
        Assert.Equal(75.0 / 370, loss.LossFraction, 9);
        Assert.Equal(0.5, loss.WorstRecipientLoss, 9);
    }

    [Fact]
    public void A_room_of_one_is_due_nothing()
    {
        var loss = StateLoss.Of([[new Tally { StatesSent = 40 }]]);
        Assert.Equal(0, loss.Expected);
        Assert.Equal(0, loss.LossFraction);
        Assert.Equal(0, loss.WorstRecipientLoss);
    }

    [Fact]
    public void Latencies_past_a_second_keep_their_size()
    {
        var h = new WideHistogram();
        for (var i = 0; i < 98; i++)
            h.Record(0.004);
        h.Record(2.5);
        h.Record(7.0);

        Assert.InRange(h.Percentile(0.5), 0.004, 0.004 * 1.011);
        Assert.InRange(h.Percentile(0.99), 2.5, 2.5 * 1.011);
        Assert.Equal(7.0, h.Percentile(1.0));
        Assert.Equal(7.0, h.Max);
    }

    [Fact]
    public void Merged_histograms_rank_over_all_their_samples()
    {
        var fast = new WideHistogram();
        var slow = new WideHistogram();
        for (var i = 0; i < 50; i++)
        {
            fast.Record(0.001);
            slow.Record(0.100);
        }

        fast.Add(slow);
        Assert.Equal(100, fast.Count);
        Assert.InRange(fast.Percentile(0.5), 0.001, 0.001 * 1.011);
        Assert.InRange(fast.Percentile(0.51), 0.100, 0.100 * 1.011);
    }
}
