/*
 * Tests the synthesised sounds at three levels: the clips SoundLibrary hands out, the scores and
 * recipes behind them, and the WAV bytes made from a clip. Most checks measure the samples
 * themselves, as peak, step size or zero crossings, so a recipe can change freely while it stays
 * within these limits. Stereo samples are interleaved, left and right in turn, and the loop test
 * relies on that.
 */
using Quillmoor.Engine;

namespace Quillmoor.Tests.Audio;

/// <summary>Every sound exists, stays in range, and the music loops without a jump.</summary>
public class SoundTests
{
    [Fact]
    public void Every_sound_effect_and_music_value_has_a_clip()
    {
        // Walking the enum means that a value added without a clip fails here. Only None may give
        // null.
        foreach (var effect in Enum.GetValues<SoundEffect>())
        {
            if (effect == SoundEffect.None) Assert.Null(SoundLibrary.Get(effect));
            else Assert.NotNull(SoundLibrary.Get(effect));
        }
        foreach (var music in Enum.GetValues<Music>())
        {
            if (music == Music.None) Assert.Null(SoundLibrary.Get(music));
            else Assert.NotNull(SoundLibrary.Get(music));
        }
        // A number outside the enum must give null and not throw.
        Assert.Null(SoundLibrary.Get((SoundEffect)99));
        Assert.NotSame(SoundLibrary.MusicMenu, SoundLibrary.MenuAlternate);
    }

    [Fact]
    public void No_clip_clips_and_none_is_silent()
    {
        SoundLibrary.MakeAll();
        foreach (var clip in SoundLibrary.All)
        {
            var samples = clip.GetSamples();
            float peak = 0f;
            foreach (var s in samples)
            {
                // Checked before the peak, because MathF.Max passes NaN on and the range check
                // would then fail without naming the cause.
                Assert.False(float.IsNaN(s), $"{clip.Name} has a NaN sample");
                peak = MathF.Max(peak, MathF.Abs(s));
            }
            Assert.True(peak <= 1f, $"{clip.Name} peaks at {peak}");
            Assert.True(peak > 0.1f, $"{clip.Name} is nearly silent (peak {peak})");
            // One-shots start and end at rest, so they never click.
            if (clip.Channels == 1)
            {
                // Stereo clips skip this check. The music loops are stereo, and their join is
                // tested separately below.
                Assert.True(MathF.Abs(samples[0]) < 0.02f, $"{clip.Name} starts with a click");
                Assert.True(MathF.Abs(samples[^1]) < 0.02f, $"{clip.Name} ends with a click");
            }
        }
    }

    /// <summary>
    /// These must equal the clips' own names, since MusicNamed throws when there is no single
    /// match. New music is tested only once it is added here.
    /// </summary>
    private static readonly string[] s_music = { "musicMenu", "musicMenu2", "musicBattleNormal", "musicBattleBoss", "musicTutorial" };

    public static TheoryData<string> MusicNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in s_music) data.Add(name);
        return data;
    }

    private static AudioClip MusicNamed(string name) => SoundLibrary.All.Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(MusicNames))]
    public void Music_loops_run_half_a_minute_and_join_without_a_jump(string name)
    {
        var clip = MusicNamed(name);
        Assert.Equal(2, clip.Channels);
        Assert.True(clip.Length >= 30f, $"{name} is only {clip.Length:0.0} s");
        var s = clip.GetSamples();
        int frames = clip.FrameCount;
        for (int ch = 0; ch < 2; ch++)
        {
            // The step from the last sample to the first must be no bigger than the steps the
            // music takes between neighbours anyway (its 99.9th percentile).
            var steps = new float[frames - 1];
            // Frame i of channel ch sits at i * 2 + ch, so neighbours in one channel are two
            // apart.
            for (int i = 0; i + 1 < frames; i++) steps[i] = MathF.Abs(s[(i + 1) * 2 + ch] - s[i * 2 + ch]);
            Array.Sort(steps);
            // Taken after sorting upwards: of 1,000,000 steps this is number 999,000, so the few
            // hardest drum hits cannot excuse a jump at the seam.
            float usual = steps[(int)(steps.Length * 0.999)];
            // With 4 frames, channel 1 compares s[1] with s[7], the first and last samples of that
            // channel.
            float seam = MathF.Abs(s[ch] - s[(frames - 1) * 2 + ch]);
            Assert.True(seam <= usual, $"{name} jumps by {seam:0.0000} at the loop point (usual step {usual:0.0000})");
        }
    }

    [Fact]
    public void The_tunes_differ_from_each_other()
    {
        var names = s_music;
        for (int i = 0; i < names.Length; i++)
            for (int j = i + 1; j < names.Length; j++)
                Assert.NotEqual(Tunes(names[i]), Tunes(names[j]));

        static string Tunes(string name)
        {
            // The full name is needed because this local function is itself called Tunes. Any name
            // without its own arm, "musicTutorial" among them, gets the tutorial score.
            var score = name switch
            {
                "musicMenu" => Quillmoor.Audio.Tunes.Menu(),
                "musicMenu2" => Quillmoor.Audio.Tunes.Menu2(),
                "musicBattleNormal" => Quillmoor.Audio.Tunes.BattleNormal(),
                "musicBattleBoss" => Quillmoor.Audio.Tunes.BattleBoss(),
                _ => Quillmoor.Audio.Tunes.Tutorial(),
            };
            // The tune as a listener follows it: the highest pitched note at each onset (drums aside).
            var top = score.Events.Where(e => e.Inst < Inst.Kick)
                .GroupBy(e => e.Beat).OrderBy(g => g.Key).Take(48).Select(g => (int)g.Max(e => e.Midi));
            // Up to 48 onsets are joined as note numbers. Rhythm is left out, so two tunes with
            // the same top notes at different times would count as equal.
            return string.Join(",", top);
        }
    }

    /// <summary>Zero crossings per second of the first tenth of a second: rises with pitch.</summary>
    private static double Brightness(float[] samples)
    {
        // The clip needs at least a tenth of a second of samples. A pure 220 Hz tone crosses zero
        // about 44 times in that span, giving 440 per second.
        int n = Dsp.RATE / 10, crossings = 0;
        for (int i = 1; i < n; i++) if ((samples[i - 1] < 0) != (samples[i] < 0)) crossings++;
        return crossings * 10.0;
    }

    [Fact]
    public void Piece_clears_rise_in_pitch_with_the_cascade_step()
    {
        double last = 0;
        // The pitch must rise strictly at each step tested; an equal value fails.
        foreach (int step in new[] { 1, 3, 5, 7, 9 })
        {
            double b = Brightness(SoundLibrary.PieceClear(step).GetSamples());
            Assert.True(b > last, $"step {step} is not higher than the step before ({b:0} vs {last:0} crossings/s)");
            last = b;
        }
        // Steps outside the range are clamped to the nearest end and share its clip, so a long
        // cascade keeps the highest sound.
        Assert.Same(SoundLibrary.PieceClear(SoundLibrary.MAX_CLEAR_STEP), SoundLibrary.PieceClear(50));
        Assert.Same(SoundLibrary.PieceClear(1), SoundLibrary.PieceClear(0));
    }

    [Fact]
    public void Synthesis_is_the_same_every_time()
    {
        // Each run gets its own buffer and the samples are compared one by one, so any noise in
        // the recipe must be repeatable.
        var a = SoundRecipes.OrbHit(new float[Dsp.Frames(0.42f)], Element.Fire);
        var b = SoundRecipes.OrbHit(new float[Dsp.Frames(0.42f)], Element.Fire);
        Assert.Equal(a, b);
    }

    [Fact]
    public void Wav_files_carry_the_clip_as_16_bit_pcm()
    {
        var clip = SoundLibrary.FxButton;
        var bytes = WavEncoder.Encode(clip);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // A 44-byte header, then two bytes per sample: 100 mono frames make 244 bytes. The sample
        // rate is read at byte 24.
        Assert.Equal(44 + clip.FrameCount * clip.Channels * 2, bytes.Length);
        Assert.Equal(clip.SampleRate, BitConverter.ToInt32(bytes, 24));
        short peak = 0;
        // Math.Abs throws for a short of -32768, so the encoder must keep to -32767 and above.
        for (int i = 44; i < bytes.Length; i += 2) peak = Math.Max(peak, Math.Abs(BitConverter.ToInt16(bytes, i)));
        float expected = clip.GetSamples().Max(MathF.Abs) * 32767f;
        // A peak of 0.5 scales to 16383.5, and the margin of 1 allows for rounding to a whole
        // number.
        Assert.InRange(peak, expected - 1, expected + 1);
    }
}
