namespace Quillmoor.Audio;

/// <summary>The instruments music is played on.</summary>
internal enum Inst
{
    Harp,
    Pizz,
    Bell,
    Celesta,
    EPiano,
    Marimba,
    Pad,
    Strings,
    Choir,
    SoftBass,
    SynthBass,
    SubBass,
    Lead,
    Flute,
    Brass,
    Kick,
    Snare,
    Clap,
    Hat,
    OpenHat,
    Shaker,
    Tom,
    Taiko,
    Crash,
    Woodblock,
}

internal readonly record struct NoteEvent(Inst Inst, float Beat, float Beats, float Midi, float Velocity, float Pan, int Seed);

/// <summary>
/// A piece of music as events on a beat grid. The whole piece is one loop: events whose sound
/// runs past the end continue from the start, so the loop joins without a seam.
/// </summary>
internal sealed class Score
{
    public Score(string name, float bpm, int bars, int beatsPerBar = 4)
    {
        Name = name;
        Bpm = bpm;
        Bars = bars;
        BeatsPerBar = beatsPerBar;
    }

    public string Name { get; }
    public float Bpm { get; }
    public int Bars { get; }
    public int BeatsPerBar { get; }
    public List<NoteEvent> Events { get; } = new();

    /// <summary>Share of each instrument sent to the reverb.</summary>
    public Dictionary<Inst, float> Reverb { get; } = new();

    public float ReverbDecay { get; set; } = 0.82f;

    public float SecondsPerBeat => 60f / Bpm;
    public int TotalBeats => Bars * BeatsPerBar;
    public int FrameCount => (int)MathF.Round(TotalBeats * SecondsPerBeat * Dsp.RATE);

    public void Note(Inst inst, float beat, float beats, float midi, float velocity, float pan = 0f)
        => Events.Add(new NoteEvent(inst, beat, beats, midi, velocity, pan, Events.Count * 7919 + 17));

    /// <summary>
    /// Writes a line of notes from <paramref name="beat"/>: tokens "E5:1.5" (note and beats),
    /// "r:1" (rest), "C5+E5:2" (several at once). A token without a length keeps the last one.
    /// </summary>
    public float Line(Inst inst, float beat, string text, float velocity, float pan = 0f, float legato = 0.95f, int transpose = 0)
    {
        float length = 1f;
        foreach (var token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = token.IndexOf(':');
            string head = colon < 0 ? token : token[..colon];
            if (colon >= 0) length = float.Parse(token[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            if (head != "r")
            {
                foreach (var part in head.Split('+'))
                    Note(inst, beat, length * legato, Notes.Parse(part) + transpose, velocity, pan);
            }
            beat += length;
        }
        return beat;
    }

    /// <summary>The chord of each bar, from a list like "Am F C G".</summary>
    public static string[] SplitChords(string chords) => chords.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Chord tones of a bar spread upward from a base note: index 0 is the root near <paramref name="baseMidi"/>.</summary>
    public static float ChordTone(string chord, int index, int baseMidi)
    {
        var steps = Notes.Chord(chord, out int root);
        int rootMidi = baseMidi + ((root - baseMidi % 12 + 12) % 12);
        int octave = (int)MathF.Floor(index / (float)steps.Length);
        int k = index - octave * steps.Length;
        return rootMidi + steps[k] + 12 * octave;
    }

    /// <summary>A held chord per bar.</summary>
    public void Chords(Inst inst, int fromBar, string chords, int baseMidi, float velocity, int[]? voicing = null, float pan = 0f)
    {
        voicing ??= new[] { 0, 1, 2 };
        var bars = SplitChords(chords);
        for (int b = 0; b < bars.Length; b++)
        {
            foreach (int v in voicing)
                Note(inst, (fromBar + b) * BeatsPerBar, BeatsPerBar * 0.98f, ChordTone(bars[b], v, baseMidi), velocity, pan);
        }
    }

    /// <summary>
    /// A repeating figure over each bar's chord. The pattern lists chord-tone indices per step
    /// ("." rests); steps last <paramref name="stepBeats"/>.
    /// </summary>
    public void Figure(Inst inst, int fromBar, string chords, string pattern, float stepBeats, int baseMidi,
        float velocity, float pan = 0f, float legato = 0.9f, float accent = 0f)
    {
        var bars = SplitChords(chords);
        var steps = pattern.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int perBar = (int)MathF.Round(BeatsPerBar / stepBeats);
        for (int b = 0; b < bars.Length; b++)
        {
            for (int s = 0; s < perBar; s++)
            {
                string step = steps[s % steps.Length];
                if (step == ".") continue;
                float vel = velocity * (s % 4 == 0 ? 1f + accent : 1f);
                foreach (var part in step.Split('+'))
                {
                    int idx = int.Parse(part, System.Globalization.CultureInfo.InvariantCulture);
                    Note(inst, (fromBar + b) * BeatsPerBar + s * stepBeats, stepBeats * legato,
                        ChordTone(bars[b], idx, baseMidi), vel, pan);
                }
            }
        }
    }

    /// <summary>A drum pattern of one bar ("x" hit, "o" soft hit, "." rest) repeated over bars.</summary>
    public void Drums(Inst inst, int fromBar, int bars, string pattern, float velocity, float pan = 0f, float midi = 60f)
    {
        string steps = pattern.Replace(" ", "");
        float stepBeats = BeatsPerBar / (float)steps.Length;
        for (int b = 0; b < bars; b++)
        {
            for (int s = 0; s < steps.Length; s++)
            {
                char c = steps[s];
                if (c == '.') continue;
                float vel = c == 'x' ? velocity : velocity * 0.5f;
                Note(inst, (fromBar + b) * BeatsPerBar + s * stepBeats, stepBeats, midi, vel, pan);
            }
        }
    }
}
