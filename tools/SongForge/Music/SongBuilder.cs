/*
 * Collects the tones, foods, markers and tempos of one song in a single Song object that the
 * methods all write to. Callers place each part by bar number, counted from 0, or by tick; Voice
 * and Chords return how many bars they filled, so the next part can follow on. Voice also derives
 * foods from the melody when it gets a ChartStyle, while Chords lays the band under it. Tempos
 * have to be set before Preview(bar) measures time, and a preview has to be chosen before Build,
 * which comes last to put the chart in order.
 */
namespace SongForge.Music;

/// <summary>Writes a song bar by bar: lead voices (charted or not), the band under them and the tempo.</summary>
public sealed class SongBuilder
{
    /// <summary>
    /// General MIDI keeps this channel (counted from 0) for percussion, where the key picks a drum
    /// instead of a pitch.
    /// </summary>
    public const int Drums = 9;
    private const int PadChannel = 2;
    private const int BassChannel = 3;
    private const int CompChannel = 4;
    /// <summary>
    /// 120 ticks, below the 240 from which Song.LongNotes and ChartReader count a food as long.
    /// </summary>
    private const int ShortLength = Pitch.Quarter / 4;
    private const int NormalVelocity = 90;
    private const int HeavyVelocity = 112;
    private const int SoftVelocity = 24;

    private readonly Song _song;

    public SongBuilder(string id, string name, int beatsPerBar, double bpm, Difficulty difficulty)
    {
        _song = new Song { Id = id, Name = name, BeatsPerBar = beatsPerBar, Difficulty = difficulty };
        _song.Tempo.Set(0, bpm);
    }

    /// <summary>
    /// The live object: until Build has run, its chart may be unsorted and hold duplicates or
    /// overlaps.
    /// </summary>
    public Song Song => _song;

    private int Bar(int bar) => bar * _song.BarTicks;

    public SongBuilder Tempo(int bar, double bpm)
    {
        _song.Tempo.Set(Bar(bar), bpm);
        return this;
    }

    /// <summary>
    /// Overwrites what the channel had. Chords only fills in channels that are still unset, so a
    /// choice made here wins whether it comes before or after.
    /// </summary>
    public SongBuilder Program(int channel, int program, int volume = 100)
    {
        _song.Programs[channel] = program;
        _song.ChannelVolumes[channel] = volume;
        return this;
    }

    /// <summary>Parses "C5:q D5:e. r:s | ..." into (start offset, length, key or -1 for a rest).</summary>
    public List<(int Offset, int Length, int Key)> Parse(string melody, int transpose = 0)
    {
        var notes = new List<(int, int, int)>();
        int at = 0;
        int barStart = 0;
        // Bar lines are padded with spaces so they may touch a note and still become tokens of
        // their own.
        foreach (string token in melody.Replace("|", " | ").Split((char[])[' ', '\n', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|")
            {
                // A bar line closes the bar before it, so one at the very start, or two in a row,
                // fails with a bar of 0 ticks.
                if (at - barStart != _song.BarTicks)
                {
                    throw new FormatException($"{_song.Id}: bar ending at {at} holds {at - barStart} ticks");
                }
                barStart = at;
                continue;
            }
            int colon = token.IndexOf(':');
            string name = token[..colon];
            // A plus sign ties lengths together: "h+e" is 960 + 240 = 1200 ticks.
            int length = token[(colon + 1)..].Split('+').Sum(Pitch.Ticks);
            // Transposing leaves rests at -1, the sign callers use to skip them.
            notes.Add((at, length, name == "r" ? -1 : Pitch.Key(name) + transpose));
            at += length;
        }
        // The last bar needs no closing bar line. When there is one, or the melody is empty, at
        // equals barStart and nothing is left to check.
        if (at - barStart != _song.BarTicks && at != barStart)
        {
            throw new FormatException($"{_song.Id}: last bar holds {at - barStart} ticks");
        }
        return notes;
    }

    /// <summary>Adds a voice starting at a bar; returns the number of bars it fills.</summary>
    public int Voice(int bar, string melody, int channel, int velocity = 100, ChartStyle? chart = null,
        int transpose = 0)
    {
        var notes = Parse(melody, transpose);
        int start = Bar(bar);
        foreach (var (offset, length, key) in notes)
        {
            if (key < 0)
            {
                continue;
            }
            // Detached a little so repeated notes are heard as new attacks.
            int sounding = Math.Max(length - Pitch.Quarter / 16, Pitch.Quarter / 8);
            // A quarter sounds for 450 of its 480 ticks, a sixteenth for 90 of 120.
            _song.Tones.Add(new Tone(start + offset, sounding, channel, key, velocity));
        }
        // Notes and rests follow each other without gaps, so the end of the last entry is the
        // length of the whole voice, closing rests included.
        int total = notes.Count == 0 ? 0 : notes[^1].Offset + notes[^1].Length;
        int bars = (total + _song.BarTicks - 1) / _song.BarTicks;
        // The tones must be in the song by now, because Accent looks them up to make them louder.
        if (chart != null)
        {
            ChartVoice(start, bars, notes, channel, chart);
        }
        _song.EndTick = Math.Max(_song.EndTick, start + bars * _song.BarTicks);
        return bars;
    }

    /// <summary>
    /// Bars count from the start of the voice, not of the song. With SwapBars 2 and StartLeft, bars
    /// 0 and 1 go left, 2 and 3 right, 4 and 5 left again. SwapBars must not be 0 when the cats
    /// alternate.
    /// </summary>
    private bool CatIsLeft(ChartStyle style, int barInVoice) => style.Cat switch
    {
        CatMode.Left => true,
        CatMode.Right => false,
        _ => ((barInVoice / style.SwapBars) % 2 == 0) == style.StartLeft,
    };

    /// <summary>
    /// Turns a melody into foods by placing each note in a lane according to its pitch within the
    /// surrounding bars. Offsets in notes are relative to the voice, and start moves them to song
    /// ticks.
    /// </summary>
    private void ChartVoice(int start, int bars, List<(int Offset, int Length, int Key)> notes, int channel,
        ChartStyle style)
    {
        // Pitch range is measured per block of bars. For alternating cats a block is one cat's
        // turn, so each turn spreads over the lanes by its own lowest and highest note.
        int block = style.Cat == CatMode.Alternate ? style.SwapBars : 4;
        int barTicks = _song.BarTicks;
        // Halved so that offset - last cannot overflow: subtracting int.MinValue itself would wrap
        // to a negative gap and drop the first note.
        var lastLeft = int.MinValue / 2;
        var lastRight = int.MinValue / 2;
        bool first = true;
        foreach (var (offset, length, key) in notes)
        {
            if (key < 0)
            {
                continue;
            }
            int barInVoice = offset / barTicks;
            bool left = CatIsLeft(style, barInVoice);
            // A reference, so that setting last below updates the chosen cat's own variable. The
            // gap is measured per cat, from its last charted note; skipped notes do not move it.
            ref int last = ref left ? ref lastLeft : ref lastRight;
            if (offset - last < style.MinGap)
            {
                continue;
            }
            last = offset;

            // Integer division rounds down to the block's first bar: with blocks of 4, bar 5 gives
            // 5 / 4 * 4 = 4.
            int blockStart = barInVoice / block * block * barTicks;
            int blockEnd = blockStart + block * barTicks;
            int low = int.MaxValue, high = int.MinValue;
            // The range takes in notes that MinGap keeps off the chart, since they are part of the
            // melody too.
            foreach (var n in notes)
            {
                if (n.Key >= 0 && n.Offset >= blockStart && n.Offset < blockEnd)
                {
                    low = Math.Min(low, n.Key);
                    high = Math.Max(high, n.Key);
                }
            }
            Lane[] lanes = Lanes.ForCat(left, style.Lanes);
            // The lowest note takes the cat's leftmost lane and the highest its rightmost. Key 67
            // between 60 and 72 on three lanes gives 7 / 12 * 2 = 1.17, so index 1. Exact halves
            // round to the even index. A block on a single pitch uses the middle lane, or the left
            // one of two.
            int index = high == low ? (lanes.Length - 1) / 2
                : (int)Math.Round((key - low) / (double)(high - low) * (lanes.Length - 1));
            Lane lane = lanes[index];

            // Only a charted note exactly on the bar's first tick can be heavy; if that bar opens
            // with a rest, no later note takes its place. Heavy also wins over Soft.
            bool heavy = style.HeavyEvery > 0 && offset % barTicks == 0 && barInVoice % style.HeavyEvery == 0;
            int velocity = heavy ? HeavyVelocity : style.Soft ? SoftVelocity : NormalVelocity;
            // A long food stops 60 ticks before its written end, so a half note of 960 becomes
            // 900. The rest get the same short length, however long they sound.
            int chartLength = style.LongFrom > 0 && length >= style.LongFrom
                ? length - Pitch.Quarter / 8
                : ShortLength;
            int tick = start + offset;
            _song.Chart.Add(new ChartNote(tick, chartLength, lane, velocity));
            if (heavy)
            {
                Accent(tick, channel, key);
            }
            // Sits on the very tick of the voice's first food, because the reader matches special
            // times to foods by equal start.
            if (first && style.SpecialFirst)
            {
                _song.Markers.Add(new Marker(tick, ShortLength, Lanes.SpecialMarker));
            }
            first = false;
        }

        if (style.Accents)
        {
            // These foods do not pass through MinGap. They switch between the other cat's first
            // lane on even bars and its last on odd ones.
            for (int b = 0; b < bars; b++)
            {
                bool mainLeft = CatIsLeft(style, b);
                Lane[] other = Lanes.ForCat(!mainLeft, style.Lanes);
                Lane lane = b % 2 == 0 ? other[0] : other[^1];
                _song.Chart.Add(new ChartNote(start + b * barTicks, ShortLength, lane, NormalVelocity + 6));
                // A kick and a low stab make the downbeat the other cat eats plain to hear.
                _song.Tones.Add(new Tone(start + b * barTicks, ShortLength, Drums, 36, 110));
            }
        }
        if (style.Mini)
        {
            _song.Markers.Add(new Marker(start, bars * barTicks, Lanes.MiniMarker));
        }
    }

    /// <summary>Makes a heavy note heavy to the ear too: louder lead and a crash.</summary>
    private void Accent(int tick, int channel, int key)
    {
        // Tone is a value type, so a changed copy has to be written back by index. With the
        // default velocity of 100 the lead rises to 122; 127 is the MIDI limit.
        for (int i = 0; i < _song.Tones.Count; i++)
        {
            var t = _song.Tones[i];
            if (t.Tick == tick && t.Channel == channel && t.Key == key)
            {
                _song.Tones[i] = t with { Velocity = Math.Min(127, t.Velocity + 22) };
            }
        }
        // A light crash: a loud one rings over the next notes and hides their attacks.
        _song.Tones.Add(new Tone(tick, Pitch.Quarter, Drums, 49, 46));
        _song.Tones.Add(new Tone(tick, Pitch.Quarter / 4, Drums, 36, 112));
    }

    /// <summary>Adds pad, bass, comping and drums for bars of chords ("C | F G | Am").</summary>
    public int Chords(int bar, string chords, Band band, bool crash = true)
    {
        // TryAdd keeps the first sound given to a channel, so a later Band with other programs
        // changes only the velocities and the groove.
        _song.Programs.TryAdd(PadChannel, band.PadProgram);
        _song.ChannelVolumes.TryAdd(PadChannel, 80);
        _song.Programs.TryAdd(BassChannel, band.BassProgram);
        _song.ChannelVolumes.TryAdd(BassChannel, 100);
        if (band.CompProgram >= 0)
        {
            _song.Programs.TryAdd(CompChannel, band.CompProgram);
            _song.ChannelVolumes.TryAdd(CompChannel, 80);
        }
        string[] barTexts = chords.Split('|');
        int barTicks = _song.BarTicks;
        for (int b = 0; b < barTexts.Length; b++)
        {
            int barStart = Bar(bar + b);
            string[] symbols = barTexts[b].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // The chords of a bar share it equally: two in a 1920-tick bar get 960 each. A bar
            // needs at least one symbol, since an empty one divides by zero.
            int segment = barTicks / symbols.Length;
            for (int s = 0; s < symbols.Length; s++)
            {
                int at = barStart + s * segment;
                // A dash silences pad, bass and comping for its share of the bar, while the drums
                // play on.
                if (symbols[s] == "-")
                {
                    continue;
                }
                int[] tones = Pitch.Chord(symbols[s]);
                foreach (int k in tones)
                {
                    // Ending 10 ticks early frees the key before the next chord strikes it again.
                    // Adding 12 lifts the root from octave 3 to 4.
                    _song.Tones.Add(new Tone(at, segment - 10, PadChannel, k + 12, band.PadVelocity));
                }
                Bass(at, segment, tones, band);
                Comp(at, segment, tones, band);
            }
            DrumBar(barStart, band, crash && b == 0);
        }
        _song.EndTick = Math.Max(_song.EndTick, Bar(bar + barTexts.Length));
        return barTexts.Length;
    }

    /// <summary>
    /// Plays root and fifth an octave below the chord. The fifth is the chord's third tone, so in
    /// "dim" it is the lowered one.
    /// </summary>
    private void Bass(int at, int segment, int[] tones, Band band)
    {
        int root = tones[0] - 12;
        int fifth = tones[2] - 12;
        int beat = Pitch.Quarter;
        void Add(int offset, int length, int key, int vel)
        {
            // Patterns are written for a full bar and cut to the chord's share. In a 960-tick
            // segment the default groove keeps its notes at 0 and 720, and drops the one at 960.
            if (offset < segment)
            {
                _song.Tones.Add(new Tone(at + offset, Math.Min(length, segment - offset) - 20, BassChannel, key, vel));
            }
        }
        int v = band.BassVelocity;
        switch (band.Groove)
        {
            case Groove.Soft:
            case Groove.None:
                Add(0, segment, root, v - 10);
                break;
            case Groove.Waltz:
                Add(0, beat, root, v);
                break;
            case Groove.Gallop:
            case Groove.March:
                for (int o = 0; o < segment; o += beat)
                {
                    // Beats count from the chord's start, so each chord opens on its root.
                    Add(o, beat, (o / beat) % 2 == 0 ? root : fifth, v);
                }
                break;
            case Groove.Drive:
                for (int o = 0; o < segment; o += beat / 2)
                {
                    // The fourth beat of a long enough segment moves to the fifth, and eighths off
                    // the beat are 16 softer.
                    Add(o, beat / 2, (o / beat) % 4 == 3 ? fifth : root, o % beat == 0 ? v : v - 16);
                }
                break;
            default:
                Add(0, beat * 3 / 2, root, v);
                Add(beat * 3 / 2, beat / 2, root, v - 20);
                Add(beat * 2, beat * 2, fifth, v - 8);
                break;
        }
    }

    private void Comp(int at, int segment, int[] tones, Band band)
    {
        if (band.CompProgram < 0)
        {
            return;
        }
        int beat = Pitch.Quarter;
        void Stab(int offset, int length)
        {
            if (offset < segment)
            {
                // Three tones at most, so the seventh of a four-note chord is left to the pad.
                foreach (int k in tones.Take(3))
                {
                    _song.Tones.Add(new Tone(at + offset, length, CompChannel, k + 12, 52));
                }
            }
        }
        switch (band.Groove)
        {
            case Groove.Waltz:
                Stab(beat, beat - 40);
                Stab(2 * beat, beat - 40);
                break;
            case Groove.Gallop:
            case Groove.Drive:
                // Stabs fall halfway between beats: 240, 720, 1200 and so on.
                for (int o = beat / 2; o < segment; o += beat)
                {
                    Stab(o, beat / 2 - 30);
                }
                break;
            default:
                // Stabs fall on every second beat from the chord's second, at 480 and 1440 in a
                // 1920-tick bar; a chord of one beat gets none.
                for (int o = beat; o < segment; o += 2 * beat)
                {
                    Stab(o, beat - 60);
                }
                break;
        }
    }

    private void DrumBar(int barStart, Band band, bool crash)
    {
        int beat = Pitch.Quarter;
        int beats = _song.BeatsPerBar;
        int v = band.DrumVelocity;
        // The patterns subtract up to 56 from the band's velocity, and a note-on with velocity 0
        // would mean note-off, hence the lower bound of 1.
        void Hit(int offset, int key, int vel) =>
            _song.Tones.Add(new Tone(barStart + offset, beat / 4, Drums, key, Math.Clamp(vel, 1, 127)));
        // The crash marks only the first bar of the song: one that rings over a busy bar hides its attacks.
        if (crash && band.Groove != Groove.None && barStart == 0)
        {
            Hit(0, 49, v - 25);
        }
        // Keys follow the General MIDI drum map: 36 bass drum, 37 side stick, 38 snare, 42 closed
        // hi-hat. Groove.None matches no case and leaves the bar without drums.
        switch (band.Groove)
        {
            case Groove.Soft:
                Hit(0, 36, v - 10);
                for (int b = 0; b < beats; b++)
                {
                    Hit(b * beat, 42, v - 40);
                }
                break;
            case Groove.Waltz:
                Hit(0, 36, v);
                // Beats two and three are fixed, so this groove expects bars of at least three
                // beats.
                Hit(beat, 37, v - 30);
                Hit(2 * beat, 37, v - 30);
                for (int b = 0; b < beats; b++)
                {
                    Hit(b * beat, 42, v - 35);
                }
                break;
            case Groove.Pop:
                for (int b = 0; b < beats; b++)
                {
                    Hit(b * beat, b % 2 == 0 ? 36 : 38, b % 2 == 0 ? v : v - 8);
                    Hit(b * beat, 42, v - 30);
                    Hit(b * beat + beat / 2, 42, v - 45);
                }
                break;
            case Groove.March:
                for (int b = 0; b < beats; b++)
                {
                    Hit(b * beat, b % 2 == 0 ? 36 : 38, v);
                    Hit(b * beat + beat / 2, 42, v - 40);
                }
                // Two extra snare strokes lead into the next bar, at ticks 1680 and 1800 when it
                // has four beats.
                Hit((beats - 1) * beat + beat / 2, 38, v - 30);
                Hit((beats - 1) * beat + 3 * beat / 4, 38, v - 25);
                break;
            case Groove.Gallop:
                for (int b = 0; b < beats; b++)
                {
                    Hit(b * beat, 36, v);
                    if (b % 2 == 1)
                    {
                        Hit(b * beat, 38, v);
                    }
                    Hit(b * beat + beat / 2, 42, v - 38);
                }
                break;
            case Groove.Drive:
                for (int b = 0; b < beats; b++)
                {
                    Hit(b * beat, b % 2 == 0 ? 36 : 38, v);
                    for (int s = 0; s < 4; s++)
                    {
                        // Four hi-hats a beat, 120 ticks apart; at velocity 80 the first is 46 and
                        // the others 24.
                        Hit(b * beat + s * beat / 4, 42, s == 0 ? v - 34 : v - 56);
                    }
                }
                Hit(2 * beat + beat / 2, 36, v - 15);
                break;
        }
    }

    /// <summary>A single sounding note, for parts written note by note.</summary>
    public void Tone(int tick, int length, int channel, int key, int velocity)
    {
        // Takes ticks from the start of the song and keeps the length as given, without the
        // shortening Voice applies. The song's end may then fall inside a bar.
        _song.Tones.Add(new Tone(tick, length, channel, key, velocity));
        _song.EndTick = Math.Max(_song.EndTick, tick + length);
    }

    /// <summary>A single food, for charts written note by note.</summary>
    public void Food(int tick, Lane lane, int velocity = NormalVelocity, int length = ShortLength) =>
        _song.Chart.Add(new ChartNote(tick, length, lane, velocity));

    /// <summary>
    /// Sets the end outright, so it can also shorten the song. Voice, Chords and Tone can push it
    /// out again if called later.
    /// </summary>
    public void End(int bar) => _song.EndTick = Bar(bar);

    /// <summary>Picks the longest even number of bars from <paramref name="bar"/> that lasts 15 to 20 seconds.</summary>
    public void Preview(int bar)
    {
        // Counting down makes the first fit the longest. At 120 beats per minute a four-beat bar
        // lasts 2 s: 10 bars take 20 s, over the 19.5 limit, so 8 bars of 16 s are chosen.
        for (int bars = 16; bars >= 2; bars -= 2)
        {
            double seconds = (_song.Tempo.Milliseconds(Bar(bar + bars)) - _song.Tempo.Milliseconds(Bar(bar))) / 1000;
            if (seconds is >= 15 and <= 19.5)
            {
                Preview(bar, bars);
                return;
            }
        }
        throw new InvalidOperationException(_song.Id + ": no preview of 15 to 20 s starts at bar " + bar);
    }

    /// <summary>
    /// Stores the choice without checking its length in seconds.
    /// </summary>
    public void Preview(int bar, int bars)
    {
        _song.PreviewBar = bar;
        _song.PreviewBars = bars;
    }

    /// <summary>Sorts, drops duplicates and trims any food that would overlap the next one in its lane.</summary>
    public Song Build(string origin)
    {
        _song.Origin = origin;
        // The sort is stable and brings foods with the same tick and lane together, so of such
        // duplicates the one added first is kept, with its own length and velocity.
        var chart = _song.Chart.OrderBy(n => n.Tick).ThenBy(n => n.Lane).ToList();
        _song.Chart.Clear();
        var lastByLane = new Dictionary<Lane, int>();
        for (int i = 0; i < chart.Count; i++)
        {
            var n = chart[i];
            if (_song.Chart.Count > 0 && _song.Chart[^1].Tick == n.Tick && _song.Chart[^1].Lane == n.Lane)
            {
                continue;
            }
            // Looks for the next later food in the same lane; int.MaxValue means there is none and
            // nothing is trimmed.
            int next = chart.Skip(i + 1).Where(m => m.Lane == n.Lane && m.Tick > n.Tick).Select(m => m.Tick)
                .DefaultIfEmpty(int.MaxValue).First();
            int length = n.Length;
            if (n.Tick + length > next - 10)
            {
                // Leaves 10 ticks free before the next food, but keeps at least 30. A long food
                // cut below 240 drops to 120 or less, so it is plainly short: 420 ticks with the
                // next food 240 later would leave 230 and becomes 120, while 390 would stay.
                length = Math.Max(next - 10 - n.Tick, 30);
                if (n.Length >= Pitch.Quarter / 2 && length < Pitch.Quarter / 2)
                {
                    length = Math.Min(length, Pitch.Quarter / 4);
                }
            }
            _song.Chart.Add(n with { Length = length });
            lastByLane[n.Lane] = n.Tick;
        }
        // Tones sharing a tick and channel end up in no fixed order, as List.Sort is not stable.
        _song.Tones.Sort((a, b) => a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : a.Channel.CompareTo(b.Channel));
        // PreviewBar starts at -1, so this catches a song for which neither Preview method was
        // called.
        if (_song.PreviewBar < 0)
        {
            throw new InvalidOperationException(_song.Id + " has no preview");
        }
        return _song;
    }
}
