/*
 * Checks sound sources and particle effects without a device or a window. RecordingAudio stands in
 * for the output and is handed to the host when it is created, so the source tests can compare the
 * calls that reached it and the voices still live. The particle tests step a seeded host and read
 * either the emitter's count or the sprites that RenderingTests.Collected returns for the main
 * camera. Emitters are set up on an inactive object and then activated, since activation may fire
 * the burst.
 */
using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Engine.Tests;

/// <summary>An output that remembers every call.</summary>
internal sealed class RecordingAudio : IAudioOutput
{
    /// <summary>
    /// Voices are numbered from 1 in order of play, so tests can name them v1 and v2.
    /// </summary>
    private int m_next = 1;
    public readonly List<string> calls = new();
    /// <summary>
    /// A voice leaves this set only through Stop. The output never ends a clip by itself, so the
    /// end of a sound has to come from the source's own timing.
    /// </summary>
    public readonly HashSet<int> live = new();

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        int v = m_next++;
        live.Add(v);
        // The format drops trailing zeros: 0.5 is written "0.5" and 1 is written "1", as the
        // expected strings have it.
        calls.Add($"play {clip.Name} v{v} vol={volume:0.##} loop={loop}");
        return v;
    }

    public void Stop(int voice)
    {
        live.Remove(voice);
        calls.Add($"stop v{voice}");
    }

    public void SetVolume(int voice, float volume) => calls.Add($"volume v{voice} {volume:0.##}");
    public void SetPitch(int voice, float pitch) => calls.Add($"pitch v{voice} {pitch:0.##}");
    public bool IsPlaying(int voice) => live.Contains(voice);
}

public class AudioSourceTests
{
    private readonly RecordingAudio m_audio = new();
    private readonly HeadlessHost m_host;

    public AudioSourceTests() => m_host = HeadlessHost.Create(1, o => o.Audio = m_audio, frameTime: 0.1);

    /// <summary>
    /// Silent samples at 1000 per second, so 0.2 s makes 200 of them.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) =>
        new(name, 1000, 1, (int)(seconds * 1000), () => new float[(int)(seconds * 1000)]);

    private AudioSource Source(AudioClip? clip, bool loop = false)
    {
        var s = new GameObject("speaker").AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        return s;
    }

    [Fact]
    public void A_clip_plays_for_its_length_over_the_pitch_in_unscaled_time()
    {
        var s = Source(Clip("ding", 1f));
        s.pitch = 2f;
        m_host.Runtime.TimeScale = 0f;   // paused game: sounds still run out
        s.Play();
        Assert.True(s.isPlaying);
        // At double pitch 1 s of sound lasts 0.5 s, five frames: still playing after the fourth,
        // over after the fifth.
        m_host.RunFrames(4);
        Assert.True(s.isPlaying);
        m_host.RunFrames(1);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Looping_plays_until_stopped_and_disabling_stops_it()
    {
        var s = Source(Clip("music", 0.5f), loop: true);
        s.Play();
        // Twenty frames are 2 s, four times the length of the clip.
        m_host.RunFrames(20);
        Assert.True(s.isPlaying);
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);
        Assert.Empty(m_audio.live);
    }

    [Fact]
    public void Volume_and_mute_reach_the_playing_voice()
    {
        var s = Source(Clip("ding", 1f));
        s.volume = 0.5f;
        s.Play();
        s.mute = true;
        s.mute = false;
        s.volume = 2f;
        // Muting sends 0 and unmuting sends the remembered 0.5, while 2 is held to 1. Comparing
        // the full list also rules out a restart or a repeated call.
        Assert.Equal(new[] { "play ding v1 vol=0.5 loop=False", "volume v1 0", "volume v1 0.5", "volume v1 1" }, m_audio.calls);
    }

    [Fact]
    public void One_shots_overlap_the_main_clip_and_stop_with_it()
    {
        var s = Source(Clip("music", 5f), loop: true);
        s.volume = 0.8f;
        s.Play();
        s.PlayOneShot(Clip("pop", 0.2f), 0.5f);
        Assert.Equal(2, m_audio.live.Count);
        // The one-shot's own 0.5 is multiplied by the source's 0.8, and it gets a second voice
        // instead of replacing the music.
        Assert.Contains("play pop v2 vol=0.4 loop=False", m_audio.calls);
        s.Stop();
        Assert.Empty(m_audio.live);
    }

    [Fact]
    public void Playing_without_a_clip_warns_and_does_nothing()
    {
        var s = Source(null);
        s.Play();
        s.PlayOneShot(null);
        Assert.Empty(m_audio.calls);
        Assert.True(((MemoryLogSink)m_host.Runtime.Options.Log).Contains("no clip"));
    }
}

public class ParticleTests
{
    /// <summary>
    /// The object stays inactive until the fields are set, because activation fires the burst; made
    /// active first, it would burst with the default count and lifetime.
    /// </summary>
    private static ParticleEmitter Burst(int count, float life = 0.5f)
    {
        var go = new GameObject("fx", ui: false, active: false);
        var e = go.AddComponent<ParticleEmitter>();
        e.burstCount = count;
        e.lifetimeMin = life;
        e.lifetimeMax = life;
        e.destroyWhenDone = true;
        go.SetActive(true);
        return e;
    }

    [Fact]
    public void Effects_never_change_the_games_random_draws()
    {
        // Each call makes a new host with the same seed, so the two lists can differ only if the
        // effects took numbers from the game's generator.
        int[] Draws(bool withEffects)
        {
            var host = HeadlessHost.Create(42);
            if (withEffects)
            {
                var e = Burst(100);
                // Keeps new particles coming during the frames, so emission over time is covered
                // as well as the burst.
                e.rate = 50;
            }
            host.RunFrames(30);
            var d = new int[20];
            for (int i = 0; i < d.Length; i++) d[i] = Random.Range(0, 1000);
            return d;
        }
        Assert.Equal(Draws(false), Draws(true));
    }

    [Fact]
    public void Same_seed_same_sparks()
    {
        Vector2[] Run()
        {
            var host = HeadlessHost.Create(7);
            // Sprites are collected as the main camera sees them, so the scene needs one.
            new GameObject("cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
            Burst(5, life: 2f);
            host.RunFrames(10);
            var list = RenderingTests.Collected(host);
            var r = new Vector2[list.Count];
            for (int i = 0; i < r.Length; i++) r[i] = list[i].ToScreen(Vector2.Zero);
            return r;
        }
        var a = Run();
        Assert.Equal(5, a.Length);
        // The positions are compared exactly: a second run from the same seed must scatter the
        // particles identically.
        Assert.Equal(a, Run());
    }

    [Fact]
    public void Particles_fall_with_gravity_fade_out_and_the_object_goes_when_done()
    {
        var host = HeadlessHost.Create(1, frameTime: 0.05);
        var e = Burst(20, life: 0.5f);
        e.speedMin = e.speedMax = 0f;
        e.gravity = new Vector2(0, -10);
        e.transform.position = new Vector3(1, 2, 0);
        // Half the view is 9.6 units high and 960 pixels on the screen, so one unit is 100 pixels.
        new GameObject("cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>().orthographicSize = 9.6f;
        host.RunFrames(4);
        var list = RenderingTests.Collected(host);
        Assert.Equal(20, list.Count);
        var y = list[0].ToScreen(Vector2.Zero).Y;
        // The emitter stands at height 2, which is 960 + 200 on a screen whose y grows upwards; a
        // smaller value means the particle fell.
        Assert.True(y < 960 + 200, $"fell: {y}");
        Assert.True(list[0].Color.a < 1f);
        // Twelve frames of 0.05 s make 0.6 s, past the particles' lifetime of 0.5 s.
        host.RunFrames(8);
        Assert.Equal(0, e.particleCount);
        // Still playing its one-second duration, so still there.
        Assert.True(e.gameObject != null);
        // Brings the total to 1.1 s, past the duration, so the emitter has nothing left to do and
        // its object is destroyed.
        host.RunFor(0.5);
        Assert.True(e.gameObject == null);
    }

    [Fact]
    public void Never_more_than_the_cap()
    {
        var host = HeadlessHost.Create(1);
        var e = Burst(500, life: 5f);
        // Read without stepping a frame: the burst of 500 happens on activation and is already cut
        // to the limit.
        Assert.Equal(e.maxParticles, e.particleCount);
    }
}

public class ParticleEmitAtTests
{
    [Fact]
    public void One_emitter_bursts_at_a_given_point_with_a_tint()
    {
        var host = HeadlessHost.Create(1, frameTime: 0.05);
        new GameObject("cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>().orthographicSize = 9.6f;
        var go = new GameObject("pool", ui: false, active: false);
        var e = go.AddComponent<ParticleEmitter>();
        // Activation must emit nothing here, so the three particles found later all come from
        // EmitAt.
        e.playOnAwake = false;
        // Without speed the particles stay where they were emitted, so their place on the screen
        // can be checked.
        e.speedMin = e.speedMax = 0f;
        e.endColor = Color.white;
        go.SetActive(true);
        e.EmitAt(3, new Vector2(2, -1), new Color(1, 0, 0, 1));
        host.Step();
        var list = RenderingTests.Collected(host);
        Assert.Equal(3, list.Count);
        var at = list[0].ToScreen(Vector2.Zero);
        // The centre is (540, 960) at 100 pixels per unit, so the point (2, -1) lands at (740,
        // 860).
        Assert.Equal(540 + 200, at.X, 2);
        Assert.Equal(960 - 100, at.Y, 2);
        Assert.Equal(new Color(1, 0, 0, 1), list[0].Color);
    }
}
