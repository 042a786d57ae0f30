/*
 * Checks that a note, and a log line holding notes, can be written as text into a caller's buffer
 * without allocating. The first test compares TryFormat with ToString for two different notes; the
 * second sends both notes through Log.Write to a listener that copies the line into a fixed buffer
 * of 256 characters.
 */
using System.Globalization;
using KivoCats.Chart;
using KivoCats.Engine.Logging;

namespace KivoCats.Tests.Chart;

public sealed class NoteDataTextTests
{
    private static readonly NoteData Old = new(418, "C8", 83, 90, 23166.642578125, false, false);
    private static readonly NoteData New = new(500, "D#8", 83.5, 127, 27749.97265625, true, true);

    [Fact]
    public void A_note_written_into_a_span_reads_as_its_text_and_a_span_too_short_takes_nothing()
    {
        var buffer = new char[256];
        foreach (var note in new[] { Old, New })
        {
            Assert.True(note.TryFormat(buffer, out var n, default, CultureInfo.CurrentCulture));
            Assert.Equal(note.ToString(), new string(buffer, 0, n));
            // One character less than the text needs must fail outright and report 0 written, not
            // a cut-off text.
            Assert.False(note.TryFormat(buffer.AsSpan(0, n - 1), out var none, default, CultureInfo.CurrentCulture));
            Assert.Equal(0, none);
        }
    }

    [Fact]
    public void The_line_of_a_reused_note_reaches_a_listeners_buffer_whole_where_it_fits_and_makes_no_garbage()
    {
        // As the on-screen log keeps a line: 256 characters, which the second note of this line runs past.
        var buffer = new char[256];
        var length = 0;
        LogLineListener write = (in LogLine line) => length = line.WriteTo(buffer);
        Log.OnLine += write;
        try
        {
            // An unmeasured first call, so that one-time set-up cost is not counted against the
            // second.
            Log.Write(EngineLogLevel.Info, "Old note data: {0}\nNew Note Data: {1}", Old, New);
            var before = GC.GetAllocatedBytesForCurrentThread();
            Log.Write(EngineLogLevel.Info, "Old note data: {0}\nNew Note Data: {1}", Old, New);
            // The counter belongs to this thread and covers the listener as well as the
            // formatting.
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        finally
        {
            Log.OnLine -= write;
        }
        var whole = "Old note data: " + Old + "\nNew Note Data: " + New;
        Assert.True(whole.Length > 256);
        // The line is longer than the buffer, so exactly its first 256 characters must arrive and
        // the rest is dropped.
        Assert.Equal(whole[..256], new string(buffer, 0, length));
    }
}
