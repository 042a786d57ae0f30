using KivoCats.Tests.Chart;

namespace KivoCats.Tests.Content;

/// <summary>
/// Five kinds of MIDI files that players own, made here in the shapes their programs write: a piano piece in one
/// track, a band with drums on channel 10, a tempo map that speeds up and slows down, a DAW export with running
/// status and notes that never end, and a notation program's file with its meta events and note-on-zero offs.
/// </summary>
internal static class RealWorldMidiFiles
{
    public static readonly string[] Kinds = ["format 0 piano piece", "format 1 band with drums", "tempo map", "DAW export", "notation program"];

    // A tune that walks up and down, with leaps and repeated notes, 32 beats long.
    private static readonly int[] Tune = [60, 62, 64, 65, 67, 67, 69, 67, 65, 64, 62, 60, 64, 67, 72, 71, 69, 67, 65, 64, 62, 64, 60, 55, 57, 59, 60, 62, 64, 62, 60, 60];

    public static byte[] Make(string kind) => kind switch
    {
        "format 0 piano piece" => Piano(),
        "format 1 band with drums" => Band(),
        "tempo map" => TempoMap(),
        "DAW export" => DawExport(),
        _ => Notation(),
    };

    private static byte[] Piano()
    {
        var w = new MidiFileWriter(480, format: 0);
        var t = w.AddTrack().Tempo(0, 600_000).Program(0, 0);
        for (var i = 0; i < Tune.Length; i++)
        {
            t.Note(i * 480, Tune[i] + 12, 420, 70 + i % 4 * 12);
            // The left hand: a chord on every other beat.
            if (i % 2 == 0)
            {
                t.Note(i * 480, 48, 900, 50).Note(i * 480, 52, 900, 50).Note(i * 480, 55, 900, 50);
            }
        }
        return w.ToBytes();
    }

    private static byte[] Band()
    {
        var w = new MidiFileWriter(96);
        w.AddTrack().Tempo(0, 500_000);
        var lead = w.AddTrack().Program(0, 73, channel: 0);
        var bass = w.AddTrack().Program(0, 33, channel: 1);
        var drums = w.AddTrack();
        for (var i = 0; i < Tune.Length; i++)
        {
            lead.Note(i * 96, Tune[i] + 12, i % 8 == 7 ? 180 : 80, 100, channel: 0);
            bass.Note(i * 96, Tune[i] % 12 + 36, 90, 90, channel: 1);
            drums.Note(i * 96, i % 2 == 0 ? 36 : 38, 20, 110, channel: 9).Note(i * 96 + 48, 42, 10, 70, channel: 9);
        }
        return w.ToBytes();
    }

    private static byte[] TempoMap()
    {
        var w = new MidiFileWriter(480);
        var tempo = w.AddTrack();
        var melody = w.AddTrack();
        for (var i = 0; i < Tune.Length; i++)
        {
            // From 100 bpm up to 150 and back down, a change every beat.
            var bpm = 100 + 50 * Math.Sin(Math.PI * i / Tune.Length);
            tempo.Tempo(i * 480, (int)(60_000_000 / bpm));
            melody.Note(i * 480, Tune[i] + 12, 360, 96);
            melody.Note(i * 480 + 240, Tune[(i + 2) % Tune.Length] + 12, 120, 64);
        }
        return w.ToBytes();
    }

    private static byte[] DawExport()
    {
        var w = new MidiFileWriter(960);
        w.AddTrack().TrackName(0, "Tempo").Tempo(0, 461_538);
        var keys = w.AddTrack();
        keys.RunningStatus = true;
        keys.NoteOnZeroAsOff = true;
        keys.TrackName(0, "Keys").Program(0, 4);
        for (var i = 0; i < Tune.Length; i++)
        {
            // Played by hand: a few ticks early or late, and the volume pedal moving all the time.
            var tick = i * 960 + (i * 37 % 41) - 20;
            keys.Note(Math.Max(0, tick), Tune[i] + 12, 800, 60 + i * 53 % 60);
            keys.Controller(i * 960 + 480, 11, 80 + i % 40);
        }
        // Two notes whose note-off the export lost.
        keys.NoteOn(Tune.Length * 960 - 400, 50, 60).NoteOn(Tune.Length * 960 - 300, 53, 60);
        keys.Controller(Tune.Length * 960 + 960, 64, 0);
        return w.ToBytes();
    }

    private static byte[] Notation()
    {
        var w = new MidiFileWriter(1024);
        var conductor = w.AddTrack().TrackName(0, "Score");
        conductor.Add(0, [0xFF, 0x58, 0x04, 0x03, 0x02, 0x18, 0x08]);
        conductor.Add(0, [0xFF, 0x59, 0x02, 0x00, 0x00]);
        conductor.Tempo(0, 750_000);
        var flute = w.AddTrack().TrackName(0, "Flute");
        flute.NoteOnZeroAsOff = true;
        flute.Program(0, 73, channel: 2);
        for (var i = 0; i < Tune.Length; i++)
        {
            // Notation programs write exact lengths a little short of the beat, and lyrics on the notes.
            flute.Add(i * 1024, [0xFF, 0x05, 0x02, (byte)'l', (byte)'a']);
            flute.Note(i * 1024, Tune[i] + 12, i % 4 == 3 ? 2000 : 900, 80, channel: 2);
        }
        return w.ToBytes();
    }
}
