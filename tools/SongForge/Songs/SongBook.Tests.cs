/*
 * Builds two mechanical songs, a steady click and a dense pattern, by placing tones and foods tick
 * by tick in loops instead of parsing melody text. A sound and its food use the same tick, so they
 * coincide. Each song writes its events first and then closes with End, Preview and Build.
 */
using SongForge.Music;

namespace SongForge.Songs;

public static partial class SongBook
{
    /// <summary>A click on every beat at 120 BPM, one food per beat, cats taking turns.</summary>
    public static Song Metronome()
    {
        var b = new SongBuilder("test_metronome_120", "Test: Metronome 120", 4, 120, Difficulty.Test);
        Lane[] left = Lanes.ForCat(true, 3);
        Lane[] right = Lanes.ForCat(false, 3);
        const int bars = 32;
        for (int beat = 0; beat < bars * 4; beat++)
        {
            int tick = beat * Pitch.Quarter;
            bool downbeat = beat % 4 == 0;
            b.Tone(tick, 120, SongBuilder.Drums, downbeat ? 76 : 77, downbeat ? 120 : 100);
            if (downbeat)
            {
                b.Tone(tick, 120, SongBuilder.Drums, 36, 100);
            }
            // Even beats go to the left cat and odd beats to the right, and beat / 2 moves on one
            // lane per pair: beats 0 to 5 use left 0, right 0, left 1, right 1, left 2, right 2.
            Lane lane = beat % 2 == 0 ? left[beat / 2 % 3] : right[beat / 2 % 3];
            b.Food(tick, lane, downbeat ? 112 : 90);
        }
        b.End(bars);
        b.Preview(0, 8);
        return b.Build("Composed for KivoCats (a click track).");
    }

    /// <summary>Sixteenths at 180 BPM for one cat or the other, and every eighth for both: 18 foods a second.</summary>
    public static Song Stress()
    {
        var b = new SongBuilder("test_stress", "Test: Stress", 4, 180, Difficulty.Test);
        b.Program(Lead, 12, 120);
        const int bars = 126;
        string[] loop = ["Am", "F", "C", "G"];
        Lane[] left = Lanes.ForCat(true, 3);
        Lane[] right = Lanes.ForCat(false, 3);
        for (int bar = 0; bar < bars; bar++)
        {
            int[] chord = Pitch.Chord(loop[bar % 4]);
            for (int s = 0; s < 16; s++)
            {
                int tick = bar * 4 * Pitch.Quarter + s * Pitch.Quarter / 4;
                // Cycles through three chord tones two octaves up, one octave higher in the second
                // half of the bar, with each fourth sixteenth dropped an octave: s = 3 gives
                // chord[0] + 12.
                int key = chord[s % 3] + 24 + (s / 8) * 12 - (s % 4 == 3 ? 12 : 0);
                bool eighth = s % 2 == 0;
                b.Tone(tick, 100, Lead, key, 118);
                b.Tone(tick, 60, SongBuilder.Drums, 42, 80);
                if (eighth)
                {
                    b.Tone(tick, 60, SongBuilder.Drums, s % 8 == 4 ? 38 : 36, 90);
                    b.Food(tick, left[s / 2 % 3]);
                }
                // A bar has 16 steps and 16 % 3 is 1, so adding bar keeps the three-lane cycle
                // unbroken across bar lines.
                b.Food(tick, right[(s + bar) % 3], s == 0 ? 112 : 90);
            }
        }
        b.Chords(0, string.Join(" | ", Enumerable.Range(0, bars).Select(i => loop[i % 4])),
            new Band { Groove = Groove.None, PadVelocity = 36, BassProgram = 38 }, crash: false);
        b.End(bars);
        b.Preview(0, 12);
        return b.Build("Composed for KivoCats (a stress pattern).");
    }
}
