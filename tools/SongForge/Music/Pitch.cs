namespace SongForge.Music;

/// <summary>Reads the note and chord names the song book is written in. C4 is MIDI key 60.</summary>
public static class Pitch
{
    public const int Quarter = 480;

    public static int Key(string name)
    {
        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException("bad note name " + name),
        };
        int i = 1;
        while (i < name.Length && (name[i] == '#' || name[i] == 'b'))
        {
            semitone += name[i] == '#' ? 1 : -1;
            i++;
        }
        int octave = int.Parse(name.AsSpan(i), System.Globalization.CultureInfo.InvariantCulture);
        return (octave + 1) * 12 + semitone;
    }

    /// <summary>w h q e s (whole to sixteenth), t for an eighth-note triplet; a trailing dot adds half.</summary>
    public static int Ticks(string code)
    {
        int ticks = code[0] switch
        {
            'w' => 4 * Quarter, 'h' => 2 * Quarter, 'q' => Quarter, 'e' => Quarter / 2,
            's' => Quarter / 4, 't' => Quarter / 3,
            _ => throw new FormatException("bad length " + code),
        };
        for (int i = 1; i < code.Length && code[i] == '.'; i++)
        {
            ticks += ticks / (2 * i);
        }
        return ticks;
    }

    /// <summary>Chord tones (root in octave 3, then the third, fifth and seventh above it).</summary>
    public static int[] Chord(string symbol)
    {
        int len = symbol.Length > 1 && (symbol[1] == '#' || symbol[1] == 'b') ? 2 : 1;
        int root = Key(symbol[..len] + "3");
        string quality = symbol[len..];
        return quality switch
        {
            "" => [root, root + 4, root + 7],
            "m" => [root, root + 3, root + 7],
            "7" => [root, root + 4, root + 7, root + 10],
            "m7" => [root, root + 3, root + 7, root + 10],
            "maj7" => [root, root + 4, root + 7, root + 11],
            "dim" => [root, root + 3, root + 6],
            "sus4" => [root, root + 5, root + 7],
            _ => throw new FormatException("bad chord " + symbol),
        };
    }
}
