/*
 * Turns a song's tones into note-on and note-off events at sample positions, then drives the
 * synthesizer from one event to the next, rendering the stretch between them into one buffer.
 * Channel settings are sent first, so they are in place before a note sounds. Note times and
 * buffer length share the same tick-to-sample mapping.
 */
using MeltySynth;
using SongForge.Music;

namespace SongForge.Audio;

/// <summary>Plays a song's arrangement through a General MIDI SoundFont into a stereo buffer.</summary>
public static class Renderer
{
    public const int SampleRate = 44100;

    /// <summary>
    /// Rounds the absolute time of the tick, so rounding errors do not add up over the song; 500 ms
    /// gives sample 22050.
    /// </summary>
    public static long Sample(Song song, int tick) =>
        (long)Math.Round(song.Tempo.Milliseconds(tick) * SampleRate / 1000.0);

    public static Stereo Render(SoundFont font, Song song, double tailSeconds = 2.5)
    {
        var settings = new SynthesizerSettings(SampleRate) { EnableReverbAndChorus = true, MaximumPolyphony = 128 };
        var synth = new Synthesizer(font, settings);
        foreach (var (channel, program) in song.Programs.OrderBy(p => p.Key))
        {
            // 0xC0 picks the program; 0xB0 sets controller 7 (volume), 91 (reverb send) or 10
            // (pan).
            synth.ProcessMidiMessage(channel, 0xC0, program, 0);
            synth.ProcessMidiMessage(channel, 0xB0, 7, song.ChannelVolumes.GetValueOrDefault(channel, 100));
            // A little room for the band, less for the lead so its attacks stay crisp.
            synth.ProcessMidiMessage(channel, 0xB0, 91, channel <= 1 ? 24 : 40);
            synth.ProcessMidiMessage(channel, 0xB0, 10, Pan(channel));
        }
        synth.ProcessMidiMessage(SongBuilder.Drums, 0xB0, 7, 100);
        synth.ProcessMidiMessage(SongBuilder.Drums, 0xB0, 91, 30);
        // The kit's hi-hats sit on the right; leaning the kit left brings the cymbals back to the middle.
        synth.ProcessMidiMessage(SongBuilder.Drums, 0xB0, 10, 40);

        var events = new List<(long Sample, int Order, int Channel, int Key, int Velocity)>();
        foreach (var t in song.Tones)
        {
            events.Add((Sample(song, t.Tick), 1, t.Channel, t.Key, t.Velocity));
            events.Add((Sample(song, t.Tick + t.Length), 0, t.Channel, t.Key, 0));
        }
        // At the same sample, note-offs (order 0) go before note-ons (order 1). Otherwise the
        // release of a key repeated without a gap would end the new note.
        events.Sort((a, b) => a.Sample != b.Sample ? a.Sample.CompareTo(b.Sample) : a.Order.CompareTo(b.Order));

        long total = Sample(song, song.EndTick) + (long)(tailSeconds * SampleRate);
        var output = new Stereo(total);
        long at = 0;
        foreach (var e in events)
        {
            // Clamped so that an event past the buffer's end cannot push a span beyond it.
            long target = Math.Min(e.Sample, total);
            if (target > at)
            {
                synth.Render(output.Left.AsSpan((int)at, (int)(target - at)), output.Right.AsSpan((int)at, (int)(target - at)));
                at = target;
            }
            if (e.Order == 0)
            {
                synth.NoteOff(e.Channel, e.Key);
            }
            else
            {
                synth.NoteOn(e.Channel, e.Key, e.Velocity);
            }
        }
        // Renders what remains after the last event, where releases and reverb die away.
        if (total > at)
        {
            synth.Render(output.Left.AsSpan((int)at), output.Right.AsSpan((int)at));
        }
        return output;
    }

    /// <summary>
    /// Pan values: 64 is the centre, lower is left, higher is right.
    /// </summary>
    private static int Pan(int channel) => channel switch
    {
        0 => 58, 1 => 70, 2 => 64, 3 => 64, 4 => 44, 5 => 84, _ => 64,
    };
}
