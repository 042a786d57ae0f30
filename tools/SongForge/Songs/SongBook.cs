/*
 * Builds the catalogue of songs and groups them into tutorial, list and test sets. A typical song
 * method creates a SongBuilder, assigns programs to channels, describes a Band and some
 * ChartStyles, lays chords and voices over the same bars, marks a preview and returns the result
 * of Build. Melody and chords are separate strings, so their bar counts must be kept equal by
 * hand. Nothing is cached: each call composes its songs again.
 */
using SongForge.Music;

namespace SongForge.Songs;

/// <summary>Every built-in song, written bar by bar.</summary>
public static partial class SongBook
{
    /// <summary>
    /// Channels shared by the songs: Lead and Second carry the tunes, Extra the added voices. A
    /// song gives each one it uses an instrument through Program.
    /// </summary>
    public const int Lead = 0;
    public const int Second = 1;
    public const int Extra = 5;

    public static IReadOnlyList<Song> ListSongs() =>
    [
        Twinkle(), OdeToJoy(), Greensleeves(), BrotherJohn(), OhSusanna(), MountainKing(), CanCan(), KivoDash(),
    ];

    public static IReadOnlyList<Song> TutorialSongs() => [TwinkleTutorial()];

    public static IReadOnlyList<Song> TestSongs() => [Metronome(), Stress()];

    /// <summary>
    /// All three lists are built as soon as this is called; only the joining is deferred, so
    /// walking one result twice gives the same Song objects.
    /// </summary>
    public static IEnumerable<Song> All() => TutorialSongs().Concat(ListSongs()).Concat(TestSongs());

    /// <summary>
    /// Four bars that end with "|", so tune parts can be joined with a plain +. The chord strings
    /// have no closing bar and need " | " between them.
    /// </summary>
    private const string TwinkleA =
        "C5:q C5:q G5:q G5:q | A5:q A5:q G5:h | F5:q F5:q E5:q E5:q | D5:q D5:q C5:h |";
    private const string TwinkleB =
        "G5:q G5:q F5:q F5:q | E5:q E5:q D5:h | G5:q G5:q F5:q F5:q | E5:q E5:q D5:h |";
    private const string TwinkleChordsA = "C | F C | F C | G C";
    private const string TwinkleChordsB = "C F | C G | C F | C G";
    private const string TwinkleOrigin =
        "Melody: \"Twinkle, Twinkle, Little Star\", the French folk tune \"Ah ! vous dirai-je, maman\" (18th century, public domain). Arrangement composed for KivoCats.";

    public static Song Twinkle()
    {
        var b = new SongBuilder("twinkle_star", "Twinkle Little Star", 4, 92, Difficulty.Easy);
        b.Program(Lead, 8, 110).Program(Second, 0, 105);
        var band = new Band { PadProgram = 89, BassProgram = 32, CompProgram = 46, Groove = Groove.Soft };
        var pop = band with { Groove = Groove.Pop };
        var first = new ChartStyle { Cat = CatMode.Alternate, SwapBars = 2, Lanes = 2, LongFrom = 960, HeavyEvery = 4 };
        var second = first with { StartLeft = false, SpecialFirst = true };
        b.Chords(0, "C | G", band);
        int bar = 2;
        // The tune runs A, B, A: twelve bars of melody over twelve bars of chords, on bars 2 to 13
        // and again on 14 to 25.
        b.Chords(bar, TwinkleChordsA + " | " + TwinkleChordsB + " | " + TwinkleChordsA, band);
        bar += b.Voice(bar, TwinkleA + TwinkleB + TwinkleA, Lead, 100, first);
        b.Preview(bar);
        b.Chords(bar, TwinkleChordsA + " | " + TwinkleChordsB + " | " + TwinkleChordsA, pop);
        bar += b.Voice(bar, TwinkleA + TwinkleB + TwinkleA, Second, 100, second);
        b.Chords(bar, "F G | C", band);
        // The half rest leaves the F chord alone; G4 and B4 then lead through the G to the final
        // C.
        b.Voice(bar, "r:h G4:q B4:q | C5:w |", Second, 96, first with { HeavyEvery = 0 });
        return b.Build(TwinkleOrigin);
    }

    public static Song TwinkleTutorial()
    {
        // Slower than the list song, one lane per cat until the tune comes round again.
        var b = new SongBuilder("twinkle_star_tutorial", "Twinkle Little Star (Tutorial)", 4, 80, Difficulty.Tutorial);
        b.Program(Lead, 8, 110);
        var band = new Band { PadProgram = 89, BassProgram = 32, CompProgram = 46, Groove = Groove.Soft };
        var one = new ChartStyle { Cat = CatMode.Alternate, SwapBars = 2, Lanes = 1, MinGap = 960 };
        var two = one with { Lanes = 2, MinGap = 480 };
        // Bar numbers are fixed here: one bar of intro, A and B on bars 1 to 8, A again on 9 to
        // 12, the close on 13 and 14. Lengthening a part means moving the later numbers by hand.
        b.Chords(0, "C", band);
        b.Chords(1, TwinkleChordsA + " | " + TwinkleChordsB + " | " + TwinkleChordsA, band);
        b.Voice(1, TwinkleA + TwinkleB, Lead, 100, one);
        b.Voice(9, TwinkleA, Lead, 100, two);
        b.Chords(13, "F G | C", band);
        b.Voice(13, "r:h G4:q B4:q | C5:w |", Lead, 96, two);
        b.Preview(1);
        return b.Build(TwinkleOrigin + " Tutorial version of the list song \"twinkle_star\".");
    }

    public static Song OdeToJoy()
    {
        const string a1 = "E5:q E5:q F5:q G5:q | G5:q F5:q E5:q D5:q | C5:q C5:q D5:q E5:q | E5:q. D5:e D5:h |";
        const string a2 = "E5:q E5:q F5:q G5:q | G5:q F5:q E5:q D5:q | C5:q C5:q D5:q E5:q | D5:q. C5:e C5:h |";
        const string bridge = "D5:q D5:q E5:q C5:q | D5:q E5:e F5:e E5:q C5:q | D5:q E5:e F5:e E5:q D5:q | C5:q D5:q G4:h |";
        // Sixteen bars for a1, a2, bridge and a2 again. The two phrases differ in their last bar:
        // a1 stops on D over G and leads on, a2 comes home to C over "G C".
        const string chords = "C | G | C | G | C | G | C | G C | G C | G C | G C | C G | C | G | C | G C";
        var b = new SongBuilder("ode_to_joy", "Ode to Joy", 4, 104, Difficulty.Easy);
        b.Program(Lead, 1, 108).Program(Second, 12, 118);
        var band = new Band { PadProgram = 48, BassProgram = 33, CompProgram = 0, Groove = Groove.Pop, PadVelocity = 40 };
        var first = new ChartStyle { Cat = CatMode.Alternate, SwapBars = 4, Lanes = 2, MinGap = 240, LongFrom = 960, HeavyEvery = 4 };
        var second = first with { Lanes = 3, SwapBars = 2, StartLeft = false, SpecialFirst = true };
        b.Chords(0, "C | G", band with { Groove = Groove.Soft });
        int bar = 2;
        b.Chords(bar, chords, band);
        bar += b.Voice(bar, a1 + a2 + bridge + a2, Lead, 100, first);
        b.Preview(bar);
        b.Chords(bar, chords, band with { Groove = Groove.March });
        bar += b.Voice(bar, a1 + a2 + bridge + a2, Second, 104, second);
        b.Chords(bar, "G | C", band with { Groove = Groove.Soft });
        b.Voice(bar, "G4:q B4:q D5:q G5:q | C5:w |", Lead, 96, first with { HeavyEvery = 0, MinGap = 480 });
        return b.Build("Melody: \"Ode to Joy\", Ludwig van Beethoven, Symphony No. 9 (1824, public domain). Arrangement composed for KivoCats.");
    }

    public static Song Greensleeves()
    {
        // Three beats fill each bar. The verse opens with two beats of rest before its pickup
        // note, and the chorus ends on a whole bar of rest; counting those, each has sixteen bars
        // to match its sixteen chords.
        const string verse =
            "r:h A4:q | C5:h D5:q | E5:q. F5:e E5:q | D5:h B4:q | G4:q. A4:e B4:q | C5:h A4:q | A4:q. G#4:e A4:q | B4:h G#4:q | " +
            "E4:h A4:q | C5:h D5:q | E5:q. F5:e E5:q | D5:h B4:q | G4:q. A4:e B4:q | C5:q. B4:e A4:q | G#4:q. F#4:e G#4:q | A4:h. |";
        const string chorus =
            "G5:h. | G5:q. F#5:e E5:q | D5:h B4:q | G4:q. A4:e B4:q | C5:h A4:q | A4:q. G#4:e A4:q | B4:h G#4:q | E4:h. | " +
            "G5:h. | G5:q. F#5:e E5:q | D5:h B4:q | G4:q. A4:e B4:q | C5:q. B4:e A4:q | G#4:q. F#4:e G#4:q | A4:h. | r:h. |";
        const string verseChords = "Am | Am | C | G | Em | Am | F | E | Am | Am | C | G | Em | F | E | Am";
        const string chorusChords = "C | C | G | Em | Am | F | E | E | C | C | G | Em | F | E | Am | Am";
        var b = new SongBuilder("greensleeves", "Greensleeves", 3, 108, Difficulty.Normal);
        b.Program(Lead, 24, 118).Program(Second, 46, 120);
        var band = new Band { PadProgram = 48, BassProgram = 32, CompProgram = 25, Groove = Groove.Waltz, PadVelocity = 42 };
        var verseStyle = new ChartStyle { Cat = CatMode.Alternate, SwapBars = 4, Lanes = 2, MinGap = 240, LongFrom = 960, HeavyEvery = 8 };
        var quiet = verseStyle with { Lanes = 2, Mini = true, Soft = true, StartLeft = false, HeavyEvery = 0 };
        // Built from verseStyle, not quiet, so Mini, Soft and the start on the right do not carry
        // over into the loud chorus.
        var loud = verseStyle with { Lanes = 3, SwapBars = 2, HeavyEvery = 4, SpecialFirst = true };
        b.Chords(0, "Am | E", band with { Groove = Groove.Soft });
        int bar = 2;
        b.Chords(bar, verseChords, band);
        bar += b.Voice(bar, verse, Lead, 100, verseStyle);
        b.Chords(bar, chorusChords, band with { Groove = Groove.Soft, PadVelocity = 36 });
        bar += b.Voice(bar, chorus, Second, 84, quiet);
        b.Preview(bar);
        b.Chords(bar, chorusChords, band);
        bar += b.Voice(bar, chorus, Lead, 104, loud);
        b.Chords(bar, "E | Am", band with { Groove = Groove.Soft });
        b.Voice(bar, "B4:q G#4:q E4:q | A4:h. |", Lead, 96, verseStyle with { HeavyEvery = 0 });
        return b.Build("Melody: \"Greensleeves\", English folk song (16th century, public domain). Arrangement composed for KivoCats.");
    }

    public static Song BrotherJohn()
    {
        const string round =
            "C5:q D5:q E5:q C5:q | C5:q D5:q E5:q C5:q | E5:q F5:q G5:h | E5:q F5:q G5:h | " +
            "G5:e A5:e G5:e F5:e E5:q C5:q | G5:e A5:e G5:e F5:e E5:q C5:q | C5:q G4:q C5:h | C5:q G4:q C5:h |";
        var b = new SongBuilder("brother_john", "Brother John", 4, 120, Difficulty.Normal);
        b.Program(Lead, 0, 112).Program(Second, 12, 120).Program(Extra, 9, 70);
        var band = new Band { PadProgram = 89, BassProgram = 33, CompProgram = -1, Groove = Groove.March, PadVelocity = 38 };
        // The left cat takes the leader and the right cat the follower for the whole song, so
        // neither style alternates.
        var leftVoice = new ChartStyle { Cat = CatMode.Left, Lanes = 3, MinGap = 240, LongFrom = 960, HeavyEvery = 4 };
        var rightVoice = leftVoice with { Cat = CatMode.Right, HeavyEvery = 0 };
        b.Chords(0, "C | G", band with { Groove = Groove.Soft });
        // One chord lies under the whole round, because its phrases overlap. It lasts 34 bars, 2
        // to 35, since the follower's last pass starts at 28 and takes eight.
        b.Chords(2, string.Join(" | ", Enumerable.Repeat("C", 34)), band);
        for (int pass = 0; pass < 4; pass++)
        {
            // The leader starts on bars 2, 10, 18 and 26; pass 2 sets SpecialFirst and pass 3 sets
            // Mini.
            var style = pass == 3 ? leftVoice with { Mini = true } : leftVoice with { SpecialFirst = pass == 2 };
            b.Voice(2 + pass * 8, round, Lead, 100, style);
        }
        for (int pass = 0; pass < 3; pass++)
        {
            // Starts on bars 12, 20 and 28, two bars behind the leader's second, third and fourth
            // passes, so the leader's first pass is heard alone.
            b.Voice(12 + pass * 8, round, Second, 100, rightVoice);
        }
        // A third voice on the glockenspiel joins for colour; it is heard, not eaten.
        b.Voice(22, round, Extra, 64, transpose: 12);
        b.Chords(36, "G | C", band with { Groove = Groove.Soft });
        // Bar 12 is where the second voice first enters and the round begins.
        b.Preview(12);
        return b.Build("Melody: \"Frère Jacques\" (\"Brother John\"), French nursery round (18th century, public domain). Arrangement composed for KivoCats.");
    }
}
