/*
 * Builds four quicker songs, each laid out through a SongBuilder as a chord intro, a tune repeated
 * with new instruments, grooves and chart styles, and a two-bar close. A running bar counter
 * places the sections, so the chords and voices of a section must be written at the same bar
 * before the counter moves. Three songs spell their tunes as text, while KivoDash gets its main
 * tunes from Composer. Voices given a ChartStyle make food for the cats; those without one are
 * only heard.
 */
using SongForge.Music;

namespace SongForge.Songs;

public static partial class SongBook
{
    public static Song OhSusanna()
    {
        const string verse =
            "r:h r:q C5:e D5:e | E5:q G5:q G5:q. A5:e | G5:q E5:q C5:q. D5:e | E5:q E5:q D5:q C5:q | D5:h. C5:e D5:e | " +
            "E5:q G5:q G5:q. A5:e | G5:q E5:q C5:q. D5:e | E5:q E5:q D5:q D5:q | C5:h. r:q |";
        const string chorus =
            "F5:h F5:h | A5:q A5:h A5:q | G5:q G5:q E5:q C5:q | D5:h. C5:e D5:e | E5:q G5:q G5:q. A5:e | " +
            "G5:q E5:q C5:q. D5:e | E5:q E5:q D5:q D5:q | C5:h. r:q |";
        // The verse is nine bars, counting a first bar that rests for three beats before two
        // pickup eighths, and the chorus is eight. Together they need the seventeen entries here;
        // if one changes, the other must follow.
        const string chords = "C | C | C | C | G | C | C | G | C | F | F | C | G | C | C | G | C";
        var b = new SongBuilder("oh_susanna", "Oh! Susanna", 4, 132, Difficulty.Normal);
        b.Program(Lead, 105, 112).Program(Second, 13, 112);
        var band = new Band { PadProgram = 48, BassProgram = 32, CompProgram = 25, Groove = Groove.Gallop, PadVelocity = 34 };
        var first = new ChartStyle { Cat = CatMode.Alternate, SwapBars = 2, Lanes = 2, MinGap = 240, LongFrom = 960, HeavyEvery = 4 };
        // Each style copies the one before, so three lanes and accents carry on into third, while
        // the closing voice goes back to first.
        var second = first with { Lanes = 3, Accents = true, StartLeft = false };
        var third = second with { StartLeft = true, SpecialFirst = true };
        b.Chords(0, "C | G", band with { Groove = Groove.Soft });
        int bar = 2;
        b.Chords(bar, chords, band);
        // The counter grows by what Voice returns, so a section's chords go in first, while bar
        // still points at its start. Seventeen bars from bar 2 put the next section at 19.
        bar += b.Voice(bar, verse + chorus, Lead, 100, first);
        b.Preview(bar);
        b.Chords(bar, chords, band with { Groove = Groove.Drive });
        bar += b.Voice(bar, verse + chorus, Second, 100, second);
        b.Chords(bar, chords, band);
        bar += b.Voice(bar, verse + chorus, Lead, 104, third);
        b.Chords(bar, "G | C", band with { Groove = Groove.Soft });
        b.Voice(bar, "G4:q B4:q D5:q G5:q | C5:w |", Lead, 100, first with { HeavyEvery = 0, MinGap = 480 });
        return b.Build("Melody: \"Oh! Susanna\", Stephen Foster (1848, public domain). Arrangement composed for KivoCats.");
    }

    public static Song MountainKing()
    {
        const string theme =
            "A3:e B3:e C4:e D4:e E4:e C4:e E4:q | D#4:e B3:e D#4:q D4:e A#3:e D4:q | " +
            "A3:e B3:e C4:e D4:e E4:e C4:e E4:e A4:e | G4:e E4:e C4:e E4:e G4:h |";
        var b = new SongBuilder("mountain_king", "Hall of the Mountain King", 4, 100, Difficulty.Hard);
        b.Program(Lead, 45, 120).Program(Second, 13, 100).Program(Extra, 0, 90);
        var band = new Band { PadProgram = 48, BassProgram = 43, CompProgram = -1, Groove = Groove.March, PadVelocity = 34 };
        b.Chords(0, "Am | E", band with { Groove = Groove.Soft });
        int bar = 2;
        // Five passes of eight bars fill bars 2 to 41: the four-bar theme, then the same theme a
        // fifth higher.
        for (int pass = 0; pass < 5; pass++)
        {
            // Each four bars run eight beats a minute faster, from 96 up to 168.
            b.Tempo(bar, 96 + 16 * pass);
            b.Tempo(bar + 4, 104 + 16 * pass);
            // The chart hardens with each pass: two lanes and a gap of 480 at first, then three
            // lanes and 240, a side swap on every bar from pass 2, accents from pass 3. Even
            // passes start left, odd ones right.
            var style = new ChartStyle
            {
                Cat = CatMode.Alternate,
                SwapBars = pass < 2 ? 2 : 1,
                StartLeft = pass % 2 == 0,
                Lanes = pass == 0 ? 2 : 3,
                MinGap = pass == 0 ? 480 : 240,
                LongFrom = 960,
                HeavyEvery = 4,
                Accents = pass >= 3,
                SpecialFirst = pass == 4,
                Mini = pass == 1,
            };
            var groove = pass < 3 ? band : band with { Groove = Groove.Drive };
            // The last four chords are the first four moved up seven semitones (Am to Em, E to B,
            // C to G), to match transpose: 7 below.
            b.Chords(bar, "Am | E | Am | C | Em | B | Em | G", groove);
            b.Voice(bar, theme, Lead, 100, style);
            b.Voice(bar + 4, theme, Lead, 104, style, transpose: 7);
            if (pass >= 1)
            {
                // Doubles the tune an octave above the lead, without a style; 19 is that octave
                // plus the 7 the lead has already moved.
                b.Voice(bar, theme, Pass(pass), 70, transpose: 12);
                b.Voice(bar + 4, theme, Pass(pass), 72, transpose: 19);
            }
            if (pass == 1)
            {
                // Falls on bar 10, where the doubling voice first joins.
                b.Preview(bar);
            }
            // The step is a fixed 8 because one Voice call here covers only half a pass.
            bar += 8;
        }
        b.Chords(bar, "E | Am", band with { Groove = Groove.Soft });
        b.Voice(bar, "E4:q B3:q G#3:q E3:q | A3:w |", Lead, 110, new ChartStyle { Lanes = 3, SwapBars = 1, MinGap = 480 });
        return b.Build("Melody: \"In the Hall of the Mountain King\", Edvard Grieg, Peer Gynt (1875, public domain). Arrangement composed for KivoCats.");

        // Odd passes double on Second, even ones on Extra; pass 0 never asks.
        static int Pass(int pass) => pass % 2 == 1 ? Second : Extra;
    }

    public static Song CanCan()
    {
        const string a =
            "C5:h D5:e F5:e E5:e D5:e | G5:q G5:q G5:e A5:e E5:e F5:e | D5:q D5:q D5:e F5:e E5:e D5:e | " +
            "C5:e C6:e B5:e A5:e G5:e F5:e E5:e D5:e | C5:h D5:e F5:e E5:e D5:e | G5:q G5:q G5:e A5:e E5:e F5:e | " +
            "D5:q D5:q D5:e F5:e E5:e D5:e | C5:e G5:e D5:e E5:e C5:q r:q |";
        const string aChords = "C | C | G7 | C G7 | C | C | G7 | C";
        const string strain =
            "G5:e G5:e G5:e G5:e A5:e G5:e F5:e E5:e | F5:e F5:e F5:e F5:e G5:e F5:e E5:e D5:e | " +
            "E5:e E5:e E5:e E5:e F5:e E5:e D5:e C5:e | D5:q G4:q B4:q D5:q | G5:e G5:e G5:e G5:e A5:e G5:e F5:e E5:e | " +
            "F5:e F5:e F5:e F5:e G5:e F5:e E5:e D5:e | E5:e G5:e C6:e G5:e E5:e D5:e C5:e B4:e | C5:q G4:q C5:q r:q |";
        const string strainChords = "C | G7 | C | G | C | G7 | C | C";
        var b = new SongBuilder("can_can", "Can-Can Galop", 4, 152, Difficulty.Hard);
        b.Program(Lead, 1, 112).Program(Second, 13, 110).Program(Extra, 61, 70);
        var band = new Band { PadProgram = 48, BassProgram = 33, CompProgram = 0, Groove = Groove.Gallop, PadVelocity = 30 };
        var main = new ChartStyle { Cat = CatMode.Alternate, SwapBars = 2, Lanes = 3, MinGap = 240, LongFrom = 960, HeavyEvery = 4 };
        b.Chords(0, "C | G7", band with { Groove = Groove.Drive });
        int bar = 2;
        // Shares bar with the method around it and moves it on by a fixed 8, so every melody and
        // chord line handed in must be eight bars long. Six calls carry bar from 2 to 50, where
        // the close begins.
        void Part(string melody, string chords, int channel, ChartStyle style, Groove groove)
        {
            b.Chords(bar, chords, band with { Groove = groove });
            b.Voice(bar, melody, channel, 100, style);
            b.Voice(bar, melody, Extra, 60, transpose: -12);
            bar += 8;
        }
        Part(a, aChords, Lead, main, Groove.Gallop);
        // Part has already moved bar to 10, so the preview marks the second statement of the tune.
        b.Preview(bar);
        Part(a, aChords, Second, main with { Accents = true, StartLeft = false }, Groove.Drive);
        Part(strain, strainChords, Lead, main with { SwapBars = 1 }, Groove.Gallop);
        Part(strain, strainChords, Second, main with { SwapBars = 1, Mini = true, Soft = true }, Groove.Soft);
        Part(a, aChords, Lead, main with { Accents = true, SwapBars = 1 }, Groove.Drive);
        Part(a, aChords, Lead, main with { Accents = true, SwapBars = 1, StartLeft = false, SpecialFirst = true }, Groove.Gallop);
        b.Chords(bar, "G7 | C", band with { Groove = Groove.Drive });
        b.Voice(bar, "G5:e F5:e E5:e D5:e C5:e B4:e A4:e B4:e | C5:w |", Lead, 110, main with { HeavyEvery = 0 });
        return b.Build("Melody: \"Galop infernal\" (the can-can), Jacques Offenbach, Orphée aux enfers (1858, public domain); the second strain is composed for KivoCats. Arrangement composed for KivoCats.");
    }

    public static Song KivoDash()
    {
        var b = new SongBuilder("kivo_dash", "Kivo Dash", 4, 170, Difficulty.Expert);
        b.Program(Lead, 80, 86).Program(Second, 11, 118).Program(Extra, 4, 96);
        var band = new Band { PadProgram = 89, BassProgram = 38, CompProgram = -1, Groove = Groove.Drive, PadVelocity = 36 };
        const string loop = "Am | F | C | G | Am | F | G | E";
        // Density 4 selects the busy rhythms for both eight-bar tunes. The chords given to
        // Composer must be the ones played under the tune, or its bar openings and final note
        // would miss the harmony. The progression of bb is spelled out again in each Part call
        // that uses it, so all copies must change together.
        string a = Composer.Melody(0x4B1F0, 8, 4, loop);
        string bb = Composer.Melody(0x2CA75, 8, 4, "F | G | Am | Am | F | G | C | E");
        var main = new ChartStyle { Cat = CatMode.Alternate, SwapBars = 1, Lanes = 3, MinGap = 240, LongFrom = 960, HeavyEvery = 4 };
        b.Chords(0, "Am | F | C | E", band);
        int bar = 4;
        void Part(string melody, string chords, int channel, ChartStyle style, Groove groove)
        {
            b.Chords(bar, chords, band with { Groove = groove });
            b.Voice(bar, melody, channel, 100, style);
            if (channel == Lead)
            {
                // The square lead sings; the electric piano under it gives each note a clear start.
                b.Voice(bar, melody, Extra, 90);
            }
            bar += 8;
        }
        Part(a, loop, Lead, main with { SwapBars = 2 }, Groove.Pop);
        Part(bb, "F | G | Am | Am | F | G | C | E", Second, main with { Accents = true }, Groove.Drive);
        b.Preview(bar);
        Part(a, loop, Lead, main with { Accents = true, StartLeft = false }, Groove.Drive);
        b.Chords(bar, "Am | F | C | E", band with { Groove = Groove.Soft });
        // A four-bar break in the calm rhythms, which density 2 selects. It stays outside Part,
        // which would move on eight bars; here bar goes from 28 to 32.
        bar += b.Voice(bar, Composer.Melody(0x51DE, 4, 2, "Am | F | C | E"), Second, 80, main with { Mini = true, Soft = true });
        Part(bb, "F | G | Am | Am | F | G | C | E", Second, main with { Accents = true, StartLeft = false }, Groove.Drive);
        Part(a, loop, Lead, main with { Accents = true, SpecialFirst = true }, Groove.Drive);
        b.Chords(bar, "E | Am", band with { Groove = Groove.Soft });
        b.Voice(bar, "E5:e D5:e C5:e B4:e G#4:e B4:e D5:e E5:e | A4:w |", Lead, 110, main with { HeavyEvery = 0 });
        return b.Build("Composed for KivoCats (original melody, written by the song tool from fixed seeds).");
    }
}
