/*
 * Turns a seed and a chord loop into melody text such as "E5:e A5:q | ", which SongBook passes to
 * SongBuilder.Voice. Melody first fixes a rhythm for each bar, then walks up and down an
 * eleven-step ladder of scale degrees, calling NearestChordTone to land on the harmony at each
 * bar's first note and on the last note of the tune. Name and Length spell each note as text. The
 * random state lives inside one call, so equal arguments give equal text.
 */
using SongForge.Music;

namespace SongForge.Songs;

/// <summary>Writes original A-minor melodies over a chord loop from a fixed seed.</summary>
public static class Composer
{
    // Rhythms in sixteenths, one bar each.
    private static readonly int[][] Busy =
    [
        [2, 2, 2, 2, 2, 2, 4], [4, 2, 2, 2, 2, 4], [2, 2, 4, 2, 2, 4], [1, 1, 2, 2, 2, 4, 2, 2],
        [2, 2, 2, 2, 8], [3, 3, 2, 2, 2, 4], [2, 2, 2, 2, 2, 2, 2, 2], [4, 4, 2, 2, 4],
    ];

    private static readonly int[][] Calm = [[4, 4, 8], [8, 8], [4, 4, 4, 4], [6, 2, 8], [4, 4, 4, 4]];

    private static readonly string[] Scale = ["A", "B", "C", "D", "E", "F", "G"];

    public static string Melody(uint seed, int bars, int density, string chords)
    {
        // Xorshift turns zero into zero for ever, so a zero seed is replaced by 1.
        uint state = seed == 0 ? 1u : seed;
        // Rhythms draw first, then notes, so one draw added or removed changes everything after
        // it.
        uint Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state;
        }
        // Only the first chord of a bar counts here: "C G7" gives "C".
        string[] barChords = chords.Split('|').Select(c => c.Trim().Split(' ')[0]).ToArray();
        int[][] pool = density >= 4 ? Busy : Calm;
        var rhythms = new int[bars][];
        for (int i = 0; i < bars; i++)
        {
            // The second half of a phrase answers the first with the same rhythms.
            rhythms[i] = i >= bars / 2 && i < bars - 1 ? rhythms[i - bars / 2] : pool[Next() % pool.Length];
        }
        // The last bar closes on a long note whatever was drawn for it. With eight bars, bars 4 to
        // 6 repeat 0 to 2 and bar 7 is this cadence.
        rhythms[bars - 1] = density >= 4 ? [2, 2, 2, 2, 8] : [8, 8];

        var text = new System.Text.StringBuilder();
        int degree = 4; // E5
        int direction = 1;
        for (int bar = 0; bar < bars; bar++)
        {
            string chord = barChords[bar % barChords.Length];
            int[] tones = Pitch.Chord(chord);
            int[] rhythm = rhythms[bar];
            for (int n = 0; n < rhythm.Length; n++)
            {
                if (n == 0 || (bar == bars - 1 && n == rhythm.Length - 1))
                {
                    degree = NearestChordTone(degree, tones, bar == bars - 1 && n == rhythm.Length - 1);
                }
                else
                {
                    uint r = Next() % 10;
                    int step = r < 7 ? 1 : r < 9 ? 2 : 0;
                    if (Next() % 5 == 0)
                    {
                        direction = -direction;
                    }
                    degree += step * direction;
                    // A step off the ladder is undone and taken the other way: from 10, a step of
                    // 2 gives 12, then 12 - 4 = 8.
                    if (degree > 10 || degree < 0)
                    {
                        direction = -direction;
                        degree = Math.Clamp(degree + 2 * step * direction, 0, 10);
                    }
                }
                text.Append(Name(degree, chord)).Append(':').Append(Length(rhythm[n])).Append(' ');
            }
            text.Append("| ");
        }
        return text.ToString();
    }

    private static int NearestChordTone(int degree, int[] tones, bool root)
    {
        int best = degree;
        int bestDistance = int.MaxValue;
        // Degrees are scanned upwards with a strict less-than, so the lower of two equally near
        // tones wins; with no match the degree stays as it was.
        for (int d = 0; d <= 10; d++)
        {
            int pitchClass = Pitch.Key(Scale[d % 7] + "4") % 12;
            bool match = root ? pitchClass == tones[0] % 12 : tones.Any(t => t % 12 == pitchClass);
            if (match && Math.Abs(d - degree) < bestDistance)
            {
                best = d;
                bestDistance = Math.Abs(d - degree);
            }
        }
        return best;
    }

    private static string Name(int degree, string chord)
    {
        string letter = Scale[degree % 7];
        int octave = 4 + (degree + 5) / 7; // A4 B4, then C5 starts the next octave
        // Over the E chord the seventh degree is raised, as in harmonic minor.
        if (letter == "G" && chord.StartsWith('E'))
        {
            letter = "G#";
        }
        return letter + octave;
    }

    private static string Length(int sixteenths) => sixteenths switch
    {
        1 => "s", 2 => "e", 3 => "e.", 4 => "q", 6 => "q.", 8 => "h", 12 => "h.", 16 => "w",
        _ => throw new ArgumentOutOfRangeException(nameof(sixteenths)),
    };
}
