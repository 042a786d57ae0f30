/*
 * Checks that an event's text, its Length and its WriteTo output agree, for a buffer of exactly
 * that length and for one too short.
 */
using KivoCats.Services.Analytics;

namespace KivoCats.Tests.Analytics;

public sealed class AnalyticsEventTextTests
{
    [Fact]
    public void An_event_written_for_the_log_reads_as_its_line_whatever_its_values()
    {
        var e = AnalyticsEvent.Rent("song_end");
        try
        {
            // The values differ in kind: long text, a negative number, a float and empty text.
            e.Add("song_id", "a_song_id_longer_than_any_number_is_written_in_full");
            e.Add("score", -1234567);
            e.AddTenths("duration", 95.25f);
            e.Add("empty", "");
            var text = e.LogText();
            Assert.Equal(text.Length, e.Length);
            var buffer = new char[e.Length];
            Assert.Equal(text.Length, e.WriteTo(buffer));
            Assert.Equal(text, new string(buffer));
            // A span too short takes the line's start.
            var cut = new char[20];
            Assert.Equal(20, e.WriteTo(cut));
            Assert.Equal(text[..20], new string(cut));
        }
        finally
        {
            // Release pairs with Rent, even when an assert throws.
            e.Release();
        }
    }
}
