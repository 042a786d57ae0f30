using SongForge.Music;

namespace SongForge.Songs;

public static partial class SongBook
{
    public const string MenuLoopId = "menu_loop";

    /// <summary>Bars of one pass of the menu loop.</summary>
    public const int MenuLoopBars = 8;

    /// <summary>
    /// The music under the home menu: an eight-bar tune of our own, written three times over so that the middle
    /// pass can be cut out as a loop that already carries the ring of the pass before it.
    /// </summary>
    public static Song MenuLoop()
    {
        const string tune =
            "A4:q C5:e D5:e C5:q A4:q | G4:q. A4:e F4:h | A4:q C5:e D5:e F5:q E5:e D5:e | C5:h. r:q | " +
            "D5:q F5:e E5:e D5:q C5:q | Bb4:q. C5:e A4:h | G4:e A4:e Bb4:e C5:e D5:q E5:q | F5:h. r:q |";
        const string answer =
            "r:h F5:e E5:e C5:q | r:h. C5:q | r:h A5:e G5:e F5:q | r:q G5:e F5:e E5:q C5:q | " +
            "r:h Bb5:e A5:e F5:q | r:h. G5:q | r:w | r:q C6:e A5:e F5:h |";
        const string chords = "F | C F | F Dm | C | Bb | F Dm | Gm C | F";
        var b = new SongBuilder(MenuLoopId, "Menu", 4, 100, Difficulty.Test);
        // A celesta lead, a vibraphone answering it, over a warm pad and a soft band.
        b.Program(Lead, 8, 100).Program(Second, 11, 80);
        var band = new Band { PadProgram = 89, BassProgram = 32, CompProgram = 46, Groove = Groove.Soft, PadVelocity = 38, BassVelocity = 72, DrumVelocity = 56 };
        for (int pass = 0; pass < 3; pass++)
        {
            int bar = pass * MenuLoopBars;
            b.Chords(bar, chords, band, crash: false);
            b.Voice(bar, tune, Lead, 92);
            b.Voice(bar, answer, Second, 70);
        }
        b.End(3 * MenuLoopBars);
        b.Preview(MenuLoopBars, MenuLoopBars);
        return b.Build("Composed for KivoCats (the music under the home menu).");
    }
}
