/*
 * Composes the looping pieces as data: each public method builds a new Score from a name, a tempo
 * and a bar count, adds parts, sets reverb and returns it, and nothing is played here. Time is
 * given in two ways: lines and single notes start on a beat, while figures, chords and drums start
 * on a bar counted from 0, with four beats to the bar. Chord strings hold one symbol per bar, so a
 * part that enters later carries its own slice of the piece's chords. The main tunes pass through
 * Ends, which rejects a miscounted line.
 */
namespace Quillmoor.Audio;

/// <summary>
/// The game's music, written out bar by bar. Each piece is a whole number of bars that ends on
/// a turn back to its first bar, so it loops as a piece of music and not only as a signal.
/// </summary>
internal static class Tunes
{
    /// <summary>A line written bar by bar must end where its bars do; a slip would shift every later note.</summary>
    private static void Ends(Score s, float end, float expected)
    {
        // Line returns the beat on which it stopped. Were one 1.5 in the Menu flute written as 1,
        // the line would end at 63.5 instead of 64 and building the piece would throw. The
        // tolerance allows for rounding in summed lengths.
        if (MathF.Abs(end - expected) > 1e-3f)
            throw new InvalidOperationException($"A line of '{s.Name}' ends on beat {end}, expected {expected}.");
    }

    /// <summary>The title and menu theme: a bright village tune on flute over harp.</summary>
    public static Score Menu()
    {
        var s = new Score("musicMenu", 92f, 16);
        // Sixteen symbols for sixteen bars. The closing A is the dominant of D, which pulls the
        // ear back to the first bar.
        const string chords = "D A Bm G D G Em A G A F#m Bm G A D A";
        // Each row of text is one bar, and its lengths add up to four beats. The last A4 is a
        // pickup into the F#5 that opens the loop, and the glockenspiel rests there.
        Ends(s, s.Line(Inst.Flute, 0f,
            "F#5:1.5 E5:0.5 D5:1 A4:1 " +
            "C#5:1.5 D5:0.5 E5:2 " +
            "D5:1.5 C#5:0.5 B4:1 F#4:1 " +
            "G4:1 A4:1 B4:1 D5:1 " +
            "F#5:1.5 G5:0.5 A5:1 F#5:1 " +
            "G5:1.5 F#5:0.5 E5:1 D5:1 " +
            "E5:1 F#5:0.5 E5:0.5 D5:1 B4:1 " +
            "C#5:3 r:1 " +
            "B4:1 D5:1 G5:1.5 F#5:0.5 " +
            "E5:1 C#5:1 A4:2 " +
            "A4:1 C#5:1 F#5:1.5 E5:0.5 " +
            "D5:1 B4:1 F#5:2 " +
            "G5:1 F#5:0.5 E5:0.5 D5:1 B4:1 " +
            "C#5:1 D5:0.5 E5:0.5 A5:2 " +
            "F#5:1 E5:0.5 D5:0.5 E5:1 F#5:1 " +
            "E5:2 r:1 A4:1", 0.9f, 0.1f, 0.92f), 64f);
        // A glockenspiel doubles the second half an octave up, like light catching the tune.
        Ends(s, s.Line(Inst.Bell, 32f,
            "B5:1 D6:1 G6:1.5 F#6:0.5 E6:1 C#6:1 A5:2 A5:1 C#6:1 F#6:1.5 E6:0.5 D6:1 B5:1 F#6:2 " +
            "G6:1 F#6:0.5 E6:0.5 D6:1 B5:1 C#6:1 D6:0.5 E6:0.5 A6:2 F#6:1 E6:0.5 D6:0.5 E6:1 F#6:1 E6:2 r:2",
            0.35f, -0.3f), 64f);
        // Eight steps of half a beat fill one bar, so the pattern starts afresh with each chord.
        // Step length and step count have to change together.
        s.Figure(Inst.Harp, 0, chords, "0 2 3 4 5 4 3 2", 0.5f, 50, 0.5f, -0.25f, 1f, 0.3f);
        s.Chords(Inst.Pad, 0, chords, 57, 0.45f, new[] { 0, 1, 2 }, 0.2f);
        s.Figure(Inst.SoftBass, 0, chords, "0 . . . 2 . . .", 0.5f, 38, 0.9f, 0f, 3.6f);
        s.Drums(Inst.Shaker, 0, 16, "x o o o x o o o", 0.9f, 0.35f);
        // Bar 8 is beat 32, so the woodblock enters with the glockenspiel and stays to the end.
        s.Drums(Inst.Woodblock, 8, 8, ". . x . . . x .", 0.5f, -0.4f, 79f);
        // Reverb is set by instrument and so covers all the parts that instrument has in the
        // piece. Those not listed, such as the bass and shaker, keep what Score gives them, as
        // does ReverbDecay here.
        s.Reverb[Inst.Flute] = 0.35f;
        s.Reverb[Inst.Bell] = 0.5f;
        s.Reverb[Inst.Harp] = 0.4f;
        s.Reverb[Inst.Pad] = 0.5f;
        s.Reverb[Inst.Woodblock] = 0.3f;
        return s;
    }

    /// <summary>The second menu theme: a slow music-box lullaby in E minor.</summary>
    public static Score Menu2()
    {
        var s = new Score("musicMenu2", 80f, 12);
        const string chords = "Em C G D Em C Am B7 C D Em B7";
        // The tune begins and ends on B4, and the B7 under its last bar resolves to the opening
        // Em.
        Ends(s, s.Line(Inst.Celesta, 0f,
            "B4:1 E5:1 G5:1 F#5:1 " +
            "E5:2 G4:1 C5:1 " +
            "D5:1.5 B4:0.5 G4:1 B4:1 " +
            "A4:3 D5:1 " +
            "B4:1 E5:1 G5:1 B5:1 " +
            "A5:1.5 G5:0.5 E5:2 " +
            "C5:1 E5:1 A5:1 G5:1 " +
            "F#5:3 D#5:1 " +
            "E5:1 G5:1 C6:1.5 B5:0.5 " +
            "A5:1 F#5:1 D5:2 " +
            "G5:1 F#5:0.5 E5:0.5 B4:1 E5:1 " +
            "D#5:2 F#5:1 B4:1", 0.95f, 0.15f), 48f);
        // Twenty-four beats from beat 16 reach beat 40, which leaves the last two bars of the tune
        // without the flute.
        s.Line(Inst.Flute, 16f,
            "E5:4 C5:4 B4:4 F#4:2 A4:2 " +
            "G4:4 E5:2 D5:2", 0.45f, -0.2f);
        s.Figure(Inst.Harp, 0, chords, "0 . 1 2 . 1 2 3", 0.5f, 52, 0.42f, -0.3f, 1f, 0.2f);
        s.Chords(Inst.Pad, 0, chords, 52, 0.5f, new[] { 0, 1, 2, 3 }, 0.15f);
        // Sixteen steps of a quarter beat still make one bar; the notes fall on beats 0, 2 and 3
        // of it.
        s.Figure(Inst.SoftBass, 0, chords, "0 . . . . . . . 0 . . . 2 . . .", 0.25f, 36, 0.85f, 0f, 3.8f);
        s.Reverb[Inst.Celesta] = 0.55f;
        s.Reverb[Inst.Flute] = 0.45f;
        s.Reverb[Inst.Harp] = 0.45f;
        s.Reverb[Inst.Pad] = 0.6f;
        s.ReverbDecay = 0.86f;
        return s;
    }

    /// <summary>Battle: a driving A-minor adventure with a riff intro, a tune and a lift.</summary>
    public static Score BattleNormal()
    {
        var s = new Score("musicBattleNormal", 128f, 20);
        // The riff, bell and string parts repeat slices of this list: bars 0 to 3, 4 to 11 and 12
        // to 19. A chord changed here has to be changed there too, or the parts clash.
        const string chords = "Am Am F G Am F C G Am F G E F G Em Am Dm G E E";
        // The riff: staccato chord tones that open the loop and come back under the tune.
        s.Figure(Inst.Lead, 0, "Am Am F G", "0 3 2 3 1 3 2 3", 0.5f, 57, 0.55f, 0.2f, 0.5f, 0.2f);
        // Beat 16 is bar 4, where the four-bar riff ends. The closing E4 and G#4 belong to the E
        // chord and lead up to the A minor of the first bar.
        Ends(s, s.Line(Inst.Lead, 16f,
            "A4:0.5 C5:0.5 E5:1 D5:0.5 C5:0.5 B4:0.5 C5:0.5 " +
            "A4:1.5 C5:0.5 F5:1 E5:1 " +
            "G4:0.5 C5:0.5 E5:1 G5:1 E5:1 " +
            "D5:2 B4:1 G4:1 " +
            "A4:0.5 C5:0.5 E5:1 A5:1 G5:0.5 E5:0.5 " +
            "F5:1 E5:0.5 D5:0.5 C5:1 A4:1 " +
            "B4:1 D5:1 G5:1 F5:0.5 D5:0.5 " +
            "E5:2 G#4:1 B4:1 " +
            "C5:1 F5:1 A5:1.5 G5:0.5 " +
            "G5:1 D5:1 B5:1.5 A5:0.5 " +
            "G5:1 E5:0.5 G5:0.5 B5:1 A5:0.5 G5:0.5 " +
            "A5:2 E5:1 C5:1 " +
            "D5:1 F5:1 A5:1 G5:0.5 F5:0.5 " +
            "G5:1 F5:0.5 E5:0.5 D5:1 B4:1 " +
            "E5:1 G#5:1 B5:1 G#5:1 " +
            "E5:2 r:1 E4:0.5 G#4:0.5", 0.85f, 0f, 0.9f), 80f);
        // Strings hold the harmony in the second half for the lift.
        s.Chords(Inst.Strings, 12, "F G Em Am Dm G E E", 53, 0.5f, new[] { 0, 1, 2, 3 }, -0.2f);
        s.Figure(Inst.Bell, 4, "Am F C G Am F G E", "0 1 2 4 . 2 1 .", 0.5f, 69, 0.3f, -0.4f, 0.8f);
        s.Figure(Inst.SynthBass, 0, chords, "0 0 3 0 0 0 3 1", 0.5f, 33, 0.6f, 0f, 0.8f, 0.2f);
        s.Drums(Inst.Kick, 0, 20, "x . . . . . x . x . . . . . . .", 0.75f);
        // Takes over from the clap, which marks the same two main steps during the four intro
        // bars.
        s.Drums(Inst.Snare, 4, 16, ". . . . x . . . . . . . x . . o", 0.9f, 0.05f);
        s.Drums(Inst.Clap, 0, 4, ". . . . x . . . . . . . x . . .", 0.6f);
        s.Drums(Inst.Hat, 0, 20, "x o x o x o x o x o x o x o x x", 0.9f, 0.3f);
        s.Drums(Inst.OpenHat, 12, 8, ". . . . . . . x . . . . . . . x", 0.7f, -0.3f);
        // The factor of four turns bars into beats, putting crashes at 0, 16 and 48: the riff, the
        // tune and the strings' entry.
        foreach (int bar in new[] { 0, 4, 12 }) s.Note(Inst.Crash, bar * 4f, 1f, 60f, 0.9f, -0.2f);
        // Four half-beat toms fill beats 78 to 80, so the fill ends where the loop returns to its
        // opening crash.
        s.Line(Inst.Tom, 78f, "D3:0.5 A2:0.5 E2:0.5 B1:0.5", 0.8f, 0.1f);
        s.Reverb[Inst.Lead] = 0.3f;
        s.Reverb[Inst.Strings] = 0.4f;
        s.Reverb[Inst.Bell] = 0.4f;
        s.Reverb[Inst.Snare] = 0.25f;
        s.Reverb[Inst.Clap] = 0.3f;
        s.Reverb[Inst.Crash] = 0.2f;
        s.ReverbDecay = 0.78f;
        return s;
    }

    /// <summary>Boss battle: heavy D-minor strings, war drums and a brass tune.</summary>
    public static Score BattleBoss()
    {
        var s = new Score("musicBattleBoss", 140f, 20);
        // The second string figure repeats the last sixteen of these chords, and the choir the
        // first four and last eight, so edits must reach those strings as well.
        const string chords = "Dm Dm Bb A Dm Bb Gm A Dm Bb Eb A Gm Dm Bb F Gm Eb A A";
        s.Figure(Inst.Strings, 0, chords, "0 0 1 0 2 0 1 0", 0.5f, 53, 0.7f, -0.25f, 0.55f, 0.25f);
        s.Figure(Inst.Strings, 4, "Dm Bb Gm A Dm Bb Eb A Gm Dm Bb F Gm Eb A A", "3 . 3 . 3 . 3 .", 0.5f, 57, 0.35f, 0.35f, 0.4f);
        // The final -12 lowers the written notes by an octave.
        Ends(s, s.Line(Inst.Brass, 16f,
            "D5:1.5 E5:0.5 F5:1 A5:1 " +
            "G5:1 F5:1 D5:2 " +
            "Bb4:1.5 C5:0.5 D5:1 G5:1 " +
            "E5:1 C#5:1 A4:2 " +
            "D5:1.5 E5:0.5 F5:1 A5:1 " +
            "D6:1.5 C6:0.5 Bb5:1 A5:1 " +
            "G5:1.5 F5:0.5 Eb5:1 G5:1 " +
            "A5:2 C#5:1 E5:1 " +
            "Bb5:1 A5:0.5 G5:0.5 D5:2 " +
            "F5:1 E5:0.5 D5:0.5 A4:2 " +
            "Bb4:1 D5:1 F5:1 Bb5:1 " +
            "A5:2 C6:1 A5:1 " +
            "Bb5:1.5 A5:0.5 G5:1 D5:1 " +
            "Eb5:1 G5:1 Bb5:2 " +
            "A5:1 G5:0.5 F5:0.5 E5:1 C#5:1 " +
            "A4:2 r:2", 0.8f, 0.05f, 0.93f, -12), 80f);
        // The first four bars of the tune again, without the -12, so the brass sounds in octaves
        // from beat 16 to 32. A change to those bars belongs in both texts.
        s.Line(Inst.Brass, 16f,
            "D5:1.5 E5:0.5 F5:1 A5:1 G5:1 F5:1 D5:2 Bb4:1.5 C5:0.5 D5:1 G5:1 E5:1 C#5:1 A4:2",
            0.35f, -0.3f, 0.93f);
        s.Chords(Inst.Choir, 12, "Gm Dm Bb F Gm Eb A A", 60, 0.55f, new[] { 0, 1, 2 }, 0f);
        // With the part above, the choir covers bars 0 to 3 and 12 to 19 and is silent in between.
        s.Chords(Inst.Choir, 0, "Dm Dm Bb A", 57, 0.4f, new[] { 0, 1, 2 }, 0f);
        s.Figure(Inst.SubBass, 0, chords, "0 0 0 0 0 0 0 0", 0.5f, 38, 0.45f, 0f, 0.8f, 0.3f);
        s.Drums(Inst.Taiko, 0, 20, "x . . x . . x . x . . . x . o o", 0.6f);
        s.Drums(Inst.Snare, 4, 16, ". . . . x . . . . . . . x . . .", 1f, 0.05f);
        s.Drums(Inst.Hat, 4, 16, "x o o o x o o o x o o o x o x o", 0.8f, 0.35f);
        s.Drums(Inst.Kick, 4, 16, "x . . . . . . . x . x . . . . .", 0.6f);
        foreach (int bar in new[] { 0, 4, 12, 16 }) s.Note(Inst.Crash, bar * 4f, 1f, 60f, 1f, 0.2f);
        // Each fill starts halfway through its bar and lasts two beats, six quarters and a half.
        // They end on beats 16, 48 and 80, so each runs into a crash, the last one by way of the
        // loop.
        foreach (int bar in new[] { 3, 11, 19 })
            s.Line(Inst.Tom, bar * 4f + 2f, "A2:0.25 A2:0.25 F2:0.25 F2:0.25 D2:0.25 D2:0.25 A1:0.5", 0.9f, -0.1f);
        s.Reverb[Inst.Brass] = 0.35f;
        s.Reverb[Inst.Strings] = 0.3f;
        s.Reverb[Inst.Choir] = 0.6f;
        s.Reverb[Inst.Taiko] = 0.35f;
        s.Reverb[Inst.Snare] = 0.3f;
        s.Reverb[Inst.Tom] = 0.3f;
        s.Reverb[Inst.Crash] = 0.2f;
        s.ReverbDecay = 0.84f;
        return s;
    }

    /// <summary>The tutorial: a light, curious tune on marimba with plucked bass.</summary>
    public static Score Tutorial()
    {
        var s = new Score("musicTutorial", 108f, 16);
        const string chords = "F C Dm Bb F C Bb C Dm Bb F C Bb C F C";
        Ends(s, s.Line(Inst.Marimba, 0f,
            "C5:0.5 F5:0.5 A5:0.5 F5:0.5 G5:1 A5:1 " +
            "G5:0.5 E5:0.5 C5:1 E5:1 G5:1 " +
            "F5:0.5 D5:0.5 A4:1 D5:1 F5:1 " +
            "D5:1 C5:0.5 Bb4:0.5 D5:2 " +
            "C5:0.5 F5:0.5 A5:0.5 C6:0.5 A5:1 F5:1 " +
            "G5:0.5 A5:0.5 G5:0.5 E5:0.5 C5:2 " +
            "D5:0.5 F5:0.5 Bb5:1 A5:0.5 G5:0.5 F5:1 " +
            "E5:1 G5:1 C5:2 " +
            "A5:1 F5:0.5 A5:0.5 D6:1 A5:1 " +
            "Bb5:1 A5:0.5 G5:0.5 F5:1 D5:1 " +
            "C5:1 F5:0.5 G5:0.5 A5:1 C6:1 " +
            "Bb5:1 A5:0.5 G5:0.5 E5:2 " +
            "D5:0.5 F5:0.5 Bb5:0.5 A5:0.5 G5:1 F5:1 " +
            "E5:0.5 G5:0.5 C6:1 Bb5:1 G5:1 " +
            "A5:1 G5:0.5 F5:0.5 C5:1 F5:1 " +
            "E5:1 G5:1 C5:1 r:1", 0.9f, 0.1f), 64f);
        // A slower second voice for the last eight bars; its 32 beats must end with the marimba's
        // at 64.
        Ends(s, s.Line(Inst.Flute, 32f,
            "F5:2 D5:2 D5:2 F5:2 A4:2 C5:2 G4:4 F4:2 G4:2 E5:2 C5:2 C5:2 A4:2 G4:4",
            0.35f, -0.25f), 64f);
        // The stacked chord tones fall on the half beats and the plucked bass below on the beats,
        // so the two alternate.
        s.Figure(Inst.EPiano, 0, chords, ". 0+1+2 . 0+1+2 . 0+1+2 . 0+1+2", 0.5f, 60, 0.3f, -0.2f, 0.5f);
        s.Figure(Inst.Pizz, 0, chords, "0 . 2 . 0 . 2 .", 0.5f, 41, 0.9f, 0f, 1f);
        s.Drums(Inst.Kick, 0, 16, "x . . . . . . . x . . . . . . .", 0.55f);
        s.Drums(Inst.Clap, 4, 12, ". . . . x . . . . . . . x . . .", 0.35f, 0.1f);
        s.Drums(Inst.Shaker, 0, 16, "x o x o x o x o", 0.8f, 0.3f);
        s.Drums(Inst.Woodblock, 0, 16, ". . . . . . x . . . . . . x . .", 0.45f, -0.35f, 84f);
        s.Reverb[Inst.Marimba] = 0.3f;
        s.Reverb[Inst.Flute] = 0.4f;
        s.Reverb[Inst.EPiano] = 0.3f;
        s.Reverb[Inst.Clap] = 0.3f;
        return s;
    }
}
