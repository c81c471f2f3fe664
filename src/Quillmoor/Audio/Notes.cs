namespace Quillmoor.Audio;

/// <summary>Note and chord names as the tunes are written: "C#5", "Bb3"; "Am", "F#m", "B7", "Gsus4".</summary>
internal static class Notes
{
    private static readonly int[] s_letter = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G

    /// <summary>MIDI number of a note name with octave, C4 = 60.</summary>
    public static int Parse(string name)
    {
        int i = 0;
        int pc = PitchClass(name, ref i);
        if (i >= name.Length || !int.TryParse(name.AsSpan(i), out int octave))
            throw new FormatException($"Note '{name}' needs an octave, as in C5.");
        return pc + (octave + 1) * 12;
    }

    private static int PitchClass(string name, ref int i)
    {
        if (name.Length == 0 || name[0] < 'A' || name[0] > 'G')
            throw new FormatException($"Note '{name}' must start with a letter A to G.");
        int pc = s_letter[name[0] - 'A'];
        i = 1;
        while (i < name.Length && (name[i] == '#' || name[i] == 'b'))
        {
            pc += name[i] == '#' ? 1 : -1;
            i++;
        }
        return (pc + 12) % 12;
    }

    /// <summary>Pitch classes of a chord from its root: root first, then upward.</summary>
    public static int[] Chord(string name, out int root)
    {
        int i = 0;
        root = PitchClass(name, ref i);
        string quality = name[i..];
        int[] steps = quality switch
        {
            "" => new[] { 0, 4, 7 },
            "m" => new[] { 0, 3, 7 },
            "7" => new[] { 0, 4, 7, 10 },
            "m7" => new[] { 0, 3, 7, 10 },
            "maj7" => new[] { 0, 4, 7, 11 },
            "sus4" => new[] { 0, 5, 7 },
            "sus2" => new[] { 0, 2, 7 },
            "dim" => new[] { 0, 3, 6 },
            "add9" => new[] { 0, 4, 7, 14 },
            _ => throw new FormatException($"Chord '{name}' has an unknown quality '{quality}'."),
        };
        return steps;
    }
}
