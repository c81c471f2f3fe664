/*
 * Checks which clips the sound manager plays, how loudly and at what pitch, and when its players
 * end. RecordingAudio stands in for the audio device: it numbers the voices from 1 and keeps every
 * request. The tests call the manager inside Runtime.With, let time pass with RunFor where players
 * must end or fade, and then read the recorded voices. They also cover muting, the sound button,
 * and the rule that sounds must not disturb the game's random numbers.
 */
using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Tests.Data;

/// <summary>
/// The clip names, volumes and pitch limits in the theories below are the expected sound table, so
/// a deliberate change of a sound has to be made here too.
/// </summary>
public class SoundManagerTests
{
    /// <summary>An audio device that remembers every voice it was asked for.</summary>
    private sealed class RecordingAudio : IAudioOutput
    {
        /// <summary>
        /// Entries stay after a voice stops, so the count is the number of plays so far and
        /// Plays[^1] is the latest.
        /// </summary>
        public readonly List<(int voice, string clip, float volume, float pitch, bool loop)> Plays = new();
        /// <summary>
        /// A voice leaves this set only through Stop. A clip does not run out by itself here, so an
        /// empty set proves that the players were really stopped.
        /// </summary>
        public readonly HashSet<int> Live = new();
        /// <summary>
        /// Holds the last volume of each voice, also after it has stopped, which lets a test read a
        /// fade by its voice number.
        /// </summary>
        public readonly Dictionary<int, float> Volumes = new();

        public int Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            // Plays never shrinks, so numbers are not reused: the first sound is voice 1 and the
            // second voice 2, as the fade tests expect.
            int id = Plays.Count + 1;
            Plays.Add((id, clip.Name, volume, pitch, loop));
            Live.Add(id);
            Volumes[id] = volume;
            return id;
        }

        public void Stop(int voice) => Live.Remove(voice);
        public void SetVolume(int voice, float volume) => Volumes[voice] = volume;
        /// <summary>
        /// Later pitch changes are not recorded; the pitch in Plays is the one the voice started
        /// with.
        /// </summary>
        public void SetPitch(int voice, float pitch) { }
        public bool IsPlaying(int voice) => Live.Contains(voice);
    }

    /// <summary>
    /// The seed matters where the manager chooses at random, as with the menu music.
    /// </summary>
    private static (HeadlessHost host, RecordingAudio audio) Host(int seed = 3)
    {
        var audio = new RecordingAudio();
        return (HeadlessHost.Create(seed, o => o.Audio = audio), audio);
    }

    [Theory]
    [InlineData(SoundEffect.SelectCard, "fxCardFlip", 0.2f, 0.95f, 1.05f)]
    [InlineData(SoundEffect.FlipCard, "fxCardFlip", 0.2f, 0.95f, 1.05f)]
    [InlineData(SoundEffect.AwakeCard, "fxCardFlip", 0.2f, 0.95f, 1.05f)]
    [InlineData(SoundEffect.DeSelectCard, "fxOpenClosePanel", 0.1f, 0.9f, 1.0f)]
    [InlineData(SoundEffect.BuyItemFail, "fxOpenClosePanel", 0.1f, 0.9f, 1.0f)]
    [InlineData(SoundEffect.SlidePanelIn, "fxSlidePanel", 0.1f, 0.95f, 1.05f)]
    [InlineData(SoundEffect.SlidePanelOut, "fxSlidePanel", 0.2f, 0.95f, 1.05f)]
    [InlineData(SoundEffect.BuyItem, "fxCollect", 0.2f, 0.95f, 1.05f)]
    [InlineData(SoundEffect.Win, "fxWin", 0.2f, 0.95f, 1.05f)]
    [InlineData(SoundEffect.Lose, "fxLose", 0.2f, 0.95f, 1.05f)]
    [InlineData(SoundEffect.Attack, "fxAttack", 0.2f, 0.6f, 1.0f)]
    [InlineData(SoundEffect.GainStar, "fxStar", 0.2f, 0.95f, 1.05f)]
    [InlineData(SoundEffect.CardDead, "fxDead", 0.05f, 0.95f, 1.05f)]
    [InlineData(SoundEffect.OpenTreasure, "fxOpenTreasure", 0.2f, 0.95f, 1.05f)]
    [InlineData(SoundEffect.RareCard, "fxRareCard", 0.2f, 0.95f, 1.05f)]
    [InlineData(SoundEffect.Button, "fxButton", 0.2f, 0.95f, 1.05f)]
    [InlineData(SoundEffect.AwakeCardEffect, "fxAwakeEffect", 0.05f, 0.95f, 1.05f)]
    [InlineData(SoundEffect.BossSlam, "fxBossSlam", 0.4f, 0.95f, 1.05f)]
    [InlineData(SoundEffect.SwipeCollectible, "fxSwipeCollectible", 0.05f, 0.95f, 1.05f)]
    [InlineData(SoundEffect.TutorialChat, "fxButton", 0.1f, 0.8f, 0.9f)]
    public void Each_effect_plays_its_clip_at_its_volume_and_pitch(SoundEffect effect, string clip, float volume, float lowPitch, float highPitch)
    {
        var (host, audio) = Host();
        host.Runtime.With(() =>
        {
            // Sixty plays give the pitch room to spread. For Attack the limits are 0.6 and 1.0, so
            // the lowest and highest pitch heard must lie more than 0.2 apart.
            for (int i = 0; i < 60; i++) SoundManager.Instance.PlaySoundEffect(effect);
            Assert.Equal(60, audio.Plays.Count);
            Assert.All(audio.Plays, p =>
            {
                Assert.Equal((clip, volume, false), (p.clip, p.volume, p.loop));
                Assert.InRange(p.pitch, lowPitch, highPitch);
            });
            // The pitch really varies over its range.
            Assert.True(audio.Plays.Max(p => p.pitch) - audio.Plays.Min(p => p.pitch) > (highPitch - lowPitch) / 2);
        });
    }

    /// <summary>
    /// The value 99 is cast past the known effects: it has to be ignored like None, without an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(SoundEffect.None)]
    [InlineData((SoundEffect)99)]
    public void No_clip_for_none_or_an_unknown_effect(SoundEffect effect)
    {
        var (host, audio) = Host();
        host.Runtime.With(() =>
        {
            SoundManager.Instance.PlaySoundEffect(effect);
            Assert.Empty(audio.Plays);
        });
    }

    [Fact]
    public void An_effect_player_goes_once_its_clip_has_played_at_its_pitch_and_plays_a_later_effect_as_a_new_one()
    {
        var (host, audio) = Host();
        host.Runtime.With(() =>
        {
            var sound = SoundManager.Instance;
            var clip = sound.fxAttack!;
            var player = sound.PlayClip(clip, new Vector3(2, 3, 0), 0.5f, 0.3f, randomizePitch: true)!;
            Assert.Equal(("SoundFXfxAttack", 0.5f, 0.3f), (player.name, player.pitch, player.volume));
            Assert.Equal(new Vector3(2, 3, 0), player.transform.position);
            // At pitch 0.5 the clip takes twice its length. The first check comes 0.05 seconds
            // before that end and the second 0.05 seconds after it, so a player timed by the plain
            // clip length would fail.
            host.RunFor(clip.Length * 2 - 0.05);
            Assert.True(player.gameObject.activeInHierarchy);
            host.RunFor(0.1);
            Assert.False(player.gameObject.activeInHierarchy);
            Assert.Empty(audio.Live);
            // The finished player is deactivated and kept for reuse, not destroyed.
            Assert.Equal(1, sound.IdlePlayerCount);

            // The next effect plays on it, set as a new player would be.
            var other = sound.fxStar!;
            var again = sound.PlayClip(other, new Vector3(-1, 0, 0), 1f, 0.3f, randomizePitch: false)!;
            // The same object comes back, so a reference kept from a finished effect may later
            // belong to another sound. Name, position, pitch and volume must therefore all be set
            // anew.
            Assert.Same(player, again);
            Assert.Equal(0, sound.IdlePlayerCount);
            Assert.Equal(("SoundFXfxStar", 1f, 0.3f, false), (again.name, again.pitch, again.volume, again.loop));
            Assert.Equal(new Vector3(-1, 0, 0), again.transform.position);
            Assert.True(again.isPlaying);
            Assert.Equal(other.Name, audio.Plays[^1].clip);
            // At pitch 1 the clip takes just its own length, and the 0.1 seconds lets the player
            // be taken back.
            host.RunFor(other.Length + 0.1);
            Assert.Empty(audio.Live);
            Assert.Equal(1, sound.IdlePlayerCount);
        });
    }

    [Theory]
    [InlineData(Music.BattleNormal, "musicBattleNormal", 0.2f)]
    [InlineData(Music.BattleBoss, "musicBattleBoss", 0.2f)]
    [InlineData(Music.Tutorial, "musicTutorial", 0.2f)]
    public void Music_loops_at_the_music_volume_and_is_tracked(Music music, string clip, float volume)
    {
        var (host, audio) = Host();
        host.Runtime.With(() =>
        {
            var sound = SoundManager.Instance;
            sound.PlayMusic(music);
            var p = Assert.Single(audio.Plays);
            Assert.Equal((clip, volume, true), (p.clip, p.volume, p.loop));
            Assert.Equal("SoundFX" + clip, sound.musicAudioSource!.name);
            // A looping player must not be retired on a timer as effect players are, so it is
            // still playing after 30 seconds.
            host.RunFor(30);
            Assert.True(sound.musicAudioSource.isPlaying);
        });
    }

    [Fact]
    public void Menu_music_is_either_menu_track_at_a_lower_volume_and_none_plays_nothing()
    {
        var seen = new HashSet<string>();
        // The menu track is picked at random, so several seeds are needed to hear both. A change
        // in how it is drawn could leave all twelve on one track and fail the test.
        for (int seed = 1; seed <= 12; seed++)
        {
            var (host, audio) = Host(seed);
            host.Runtime.With(() =>
            {
                // None goes first, so the single play found afterwards can only come from the menu
                // request.
                SoundManager.Instance.PlayMusic(Music.None);
                Assert.Empty(audio.Plays);
                SoundManager.Instance.PlayMusic(Music.Menu);
                var p = Assert.Single(audio.Plays);
                Assert.Equal((0.1f, true), (p.volume, p.loop));
                seen.Add(p.clip);
            });
        }
        Assert.Equal(new[] { "musicMenu", "musicMenu2" }, seen.Order());
    }

    [Fact]
    public void Muted_nothing_new_plays_but_a_playing_track_still_fades_out()
    {
        var (host, audio) = Host();
        host.Runtime.With(() =>
        {
            var sound = SoundManager.Instance;
            sound.PlayMusic(Music.BattleNormal);
            var track = sound.musicAudioSource!;
            // Muting comes after the track has started: it blocks new sounds but does not by
            // itself stop this one.
            DataManager.Instance.SoundOff = true;

            sound.PlaySoundEffect(SoundEffect.Win);
            sound.PlayMusic(Music.Menu);
            Assert.Null(sound.PlayClipAtPoint(sound.fxStar, Vector3.Zero, true));
            sound.PlayRandom(new[] { sound.fxWin! }, Vector3.Zero);
            // The one entry is the battle track from before muting; the four requests above added
            // nothing.
            Assert.Single(audio.Plays);

            sound.FadeOutMusic();
            host.RunFor(0.4);
            // Voice 1 is the battle track, started at 0.2. After 0.4 seconds it must be between
            // 0.05 and 0.15, which shows a gradual fade and not a sudden stop.
            Assert.InRange(audio.Volumes[1], 0.05f, 0.15f);
            host.RunFor(0.5);
            // The local still holds its reference, so this relies on the player type's own ==
            // treating an ended player as null. Assert.Null would look at the bare reference and
            // fail.
            Assert.True(track == null);
            Assert.Null(sound.musicAudioSource);
            Assert.Empty(audio.Live);

            DataManager.Instance.SoundOff = false;
            sound.PlayMusic(Music.BattleBoss);
            Assert.NotNull(sound.musicAudioSource);
            Assert.False(ReferenceEquals(track, sound.musicAudioSource));
        });
    }

    [Fact]
    public void A_fade_finishes_while_the_game_is_paused_and_spares_a_track_started_meanwhile()
    {
        var (host, audio) = Host();
        host.Runtime.With(() =>
        {
            var sound = SoundManager.Instance;
            sound.PlayMusic(Music.BattleNormal);
            // With the time scale at 0, a fade that followed game time would never end.
            Time.timeScale = 0f;
            sound.FadeOutMusic();
            // The second track takes over musicAudioSource while the first is still fading. When
            // the fade ends it must stop voice 1 and leave the field pointing at voice 2.
            sound.PlayMusic(Music.Tutorial);
            var next = sound.musicAudioSource;
            host.RunFor(1);
            Assert.Equal(new[] { 2 }, audio.Live);
            Assert.Same(next, sound.musicAudioSource);
        });
    }

    [Fact]
    public void The_sound_button_flips_the_switch_and_the_music()
    {
        var (host, audio) = Host();
        host.Runtime.With(() =>
        {
            var on = new Sprite("on", 1, 1, () => new Bitmap(1, 1));
            var off = new Sprite("off", 1, 1, () => new Bitmap(1, 1));
            // Created inactive so that the sprites and image are in place before the button first
            // becomes active and shows its state.
            var go = new GameObject("Sound", ui: true, active: false);
            var image = go.AddComponent<Image>();
            var button = go.AddComponent<SoundButton>();
            (button.soundOnSprite, button.soundOffSprite, button.buttonImage) = (on, off, image);
            go.SetActive(true);
            Assert.Same(on, image.sprite);

            SoundManager.Instance.PlayMusic(Music.BattleNormal);
            button.Click();
            Assert.True(DataManager.Instance.SoundOff);
            Assert.Same(off, image.sprite);
            // The click starts a fade, so the voice is gone only after some time; one second is
            // enough.
            host.RunFor(1);
            Assert.Empty(audio.Live);

            button.Click();
            Assert.False(DataManager.Instance.SoundOff);
            Assert.Same(on, image.sprite);
            // Unmuting starts menu music, not the battle track that played before. Either menu
            // track may be drawn, hence the check on the start of the name.
            Assert.StartsWith("musicMenu", audio.Plays[^1].clip);

            // Shown as muted when it comes back while muted.
            DataManager.Instance.SoundOff = true;
            // The switch was set directly, without a click, so the picture is brought up to date
            // by activating the button again.
            go.SetActive(false);
            go.SetActive(true);
            Assert.Same(off, image.sprite);
        });
    }

    /// <summary>
    /// Pitches, the menu track and PlayRandom all involve chance. If they drew from the game's
    /// generator, the same seed would play out differently with sound on and off.
    /// </summary>
    [Fact]
    public void Sounds_leave_the_game_random_sequence_alone_so_muting_changes_no_game()
    {
        int[] Draws(bool withSound)
        {
            var (host, _) = Host(9);
            int[] draws = Array.Empty<int>();
            host.Runtime.With(() =>
            {
                // The manager is fetched in both runs, so any effect of creating it is the same
                // and the sounds remain the one difference.
                var sound = SoundManager.Instance;
                if (withSound)
                {
                    sound.PlaySoundEffect(SoundEffect.Attack);
                    sound.PlaySoundEffect(SoundEffect.TutorialChat);
                    sound.PlayMusic(Music.Menu);
                    sound.PlayRandom(new[] { sound.fxWin!, sound.fxLose! }, Vector3.Zero);
                }
                // ToArray makes the draws happen here, after the sounds and inside With; a lazy
                // sequence would draw only when compared.
                draws = Enumerable.Range(0, 8).Select(_ => Quillmoor.Engine.Random.Range(0, 1000)).ToArray();
            });
            return draws;
        }
        Assert.Equal(Draws(false), Draws(true));
    }
}
