using System.Collections;

namespace Quillmoor.UI;

/// <summary>
/// Plays every sound: named effects, one looping music track at a time, and positioned clips for
/// in-level events. The mute switch (<see cref="DataManager.SoundOff"/>) silences effects and
/// keeps new music from starting.
/// </summary>
public class SoundManager : Singleton<SoundManager>
{
    // Kept with the scene data; no operation here reads them.
    public List<AudioClip> musicClips = new();
    public List<AudioClip> winClips = new();
    public List<AudioClip> loseClips = new();
    public List<AudioClip> bonusClips = new();

    public AudioClip? fxAttack;
    public AudioClip? fxBossSlam;
    public AudioClip? fxButton;
    public AudioClip? fxCardFlip;
    public AudioClip? fxOpenClosePanel;
    public AudioClip? fxCollect;
    public AudioClip? fxDead;
    public AudioClip? fxLose;
    public AudioClip? fxAwakeEffect;
    public AudioClip? fxOpenTreasure;
    public AudioClip? fxRareCard;
    public AudioClip? fxSlidePanel;
    public AudioClip? fxStar;
    public AudioClip? fxSwipeCollectible;
    public AudioClip? fxWin;

    public AudioClip? musicMenu;
    public AudioClip? musicBattleNormal;
    public AudioClip? musicBattleBoss;
    public AudioClip? musicTutorial;
    public AudioClip? musicMenu2;

    public float musicVolume = 0.2f;
    public float fxVolume = 0.2f;
    public float lowPitch = 0.95f;
    public float highPitch = 1.05f;

    /// <summary>The music player now playing, or null.</summary>
    public AudioSource? musicAudioSource;

    /// <summary>The volume of the menu music, quieter than the battle tracks.</summary>
    public const float MENU_MUSIC_VOLUME = 0.1f;

    /// <summary>Seconds the music takes to fade out.</summary>
    public const float MUSIC_FADE_TIME = 0.8f;

    // Pitch and track choices draw from a generator of their own: the shared generator drives the
    // game, and a seeded game must play out the same whether the sound is on or off.
    private GameRandom m_random = new(1);

    public SoundManager()
    {
        dontDestroy = true;
    }

    protected override void Awake()
    {
        base.Awake();
        if (!IsRegisteredInstance) return;
        m_random = new GameRandom(Runtime.Options.Seed ^ 0x50D5);
        // Clips a scene did not assign come from the game's own sound library.
        fxAttack ??= SoundLibrary.FxAttack;
        fxBossSlam ??= SoundLibrary.FxBossSlam;
        fxButton ??= SoundLibrary.FxButton;
        fxCardFlip ??= SoundLibrary.FxCardFlip;
        fxOpenClosePanel ??= SoundLibrary.FxOpenClosePanel;
        fxCollect ??= SoundLibrary.FxCollect;
        fxDead ??= SoundLibrary.FxDead;
        fxLose ??= SoundLibrary.FxLose;
        fxAwakeEffect ??= SoundLibrary.FxAwakeEffect;
        fxOpenTreasure ??= SoundLibrary.FxOpenTreasure;
        fxRareCard ??= SoundLibrary.FxRareCard;
        fxSlidePanel ??= SoundLibrary.FxSlidePanel;
        fxStar ??= SoundLibrary.FxStar;
        fxSwipeCollectible ??= SoundLibrary.FxSwipeCollectible;
        fxWin ??= SoundLibrary.FxWin;
        musicMenu ??= SoundLibrary.MusicMenu;
        musicBattleNormal ??= SoundLibrary.MusicBattleNormal;
        musicBattleBoss ??= SoundLibrary.MusicBattleBoss;
        musicTutorial ??= SoundLibrary.MusicTutorial;
        musicMenu2 ??= SoundLibrary.MusicMenu2;
    }

    private static bool Muted => DataManager.Instance.SoundOff;

    /// <summary>Plays a named effect at the origin with its own pitch and volume; nothing while muted.</summary>
    public void PlaySoundEffect(SoundEffect sound)
    {
        if (Muted) return;
        // Pitch 1 leaves the normal random pitch of PlayClip; any other value is used as it is.
        (AudioClip? clip, float pitch, float volume) = sound switch
        {
            SoundEffect.SelectCard or SoundEffect.FlipCard or SoundEffect.AwakeCard => (fxCardFlip, 1f, fxVolume),
            SoundEffect.DeSelectCard or SoundEffect.OpenPanel or SoundEffect.ClosePanel or SoundEffect.BuyItemFail =>
                (fxOpenClosePanel, m_random.Range(0.9f, 1.0f), 0.1f),
            SoundEffect.SlidePanelIn => (fxSlidePanel, 1f, 0.1f),
            SoundEffect.SlidePanelOut => (fxSlidePanel, 1f, fxVolume),
            SoundEffect.Collect or SoundEffect.BuyItem => (fxCollect, 1f, fxVolume),
            SoundEffect.Win => (fxWin, 1f, fxVolume),
            SoundEffect.Lose => (fxLose, 1f, fxVolume),
            SoundEffect.Attack => (fxAttack, m_random.Range(0.6f, 1.0f), fxVolume),
            SoundEffect.GainStar => (fxStar, 1f, fxVolume),
            SoundEffect.CardDead => (fxDead, 1f, 0.05f),
            SoundEffect.OpenTreasure => (fxOpenTreasure, 1f, fxVolume),
            SoundEffect.RareCard => (fxRareCard, 1f, fxVolume),
            SoundEffect.Button => (fxButton, 1f, fxVolume),
            SoundEffect.AwakeCardEffect => (fxAwakeEffect, 1f, 0.05f),
            SoundEffect.BossSlam => (fxBossSlam, 1f, 0.4f),
            SoundEffect.SwipeCollectible => (fxSwipeCollectible, 1f, 0.05f),
            SoundEffect.TutorialChat => (fxButton, m_random.Range(0.8f, 0.9f), 0.1f),
            _ => (null, 1f, 0f),
        };
        if (clip is null) return;
        PlayClip(clip, Vector3.Zero, pitch, volume, randomizePitch: true);
    }

    /// <summary>Starts a music track; nothing while muted. The track playing before is not stopped here.</summary>
    public void PlayMusic(Music music)
    {
        if (Muted) return;
        switch (music)
        {
            case Music.Menu:
                PlayMusicClip(m_random.Range(0, 2) == 0 ? musicMenu2 : musicMenu, MENU_MUSIC_VOLUME);
                break;
            case Music.BattleNormal:
                PlayMusicClip(musicBattleNormal, musicVolume);
                break;
            case Music.BattleBoss:
                PlayMusicClip(musicBattleBoss, musicVolume);
                break;
            case Music.Tutorial:
                PlayMusicClip(musicTutorial, musicVolume);
                break;
        }
    }

    /// <summary>A looping player for the clip at the origin, which becomes the tracked music player.</summary>
    public AudioSource? PlayMusicClip(AudioClip? clip, float volume)
    {
        if (clip is null) return null;
        var source = NewPlayer(clip, Vector3.Zero);
        source.loop = true;
        m_musicBaseVolume = volume;
        source.volume = volume * GameSettings.MusicVolume;
        source.Play();
        musicAudioSource = source;
        return source;
    }

    private float m_musicBaseVolume;

    /// <summary>The music that plays takes a new volume setting at once.</summary>
    public void ApplyMusicVolume()
    {
        if (musicAudioSource != null) musicAudioSource.volume = m_musicBaseVolume * GameSettings.MusicVolume;
    }

    public void FadeOutMusic()
    {
        if (musicAudioSource != null) StartRoutine(FadeOut(musicAudioSource, MUSIC_FADE_TIME));
    }

    /// <summary>Lowers the player's volume to 0 over <paramref name="FadeTime"/> seconds, then stops and removes it.</summary>
    public IEnumerator FadeOut(AudioSource player, float FadeTime)
    {
        float start = player.volume;
        while (player != null && player.volume > 0f)
        {
            // Real frame time: a fade must also finish while the game is paused (time scale 0).
            player.volume -= start * Time.unscaledDeltaTime / FadeTime;
            yield return null;
        }
        if (player == null) yield break;
        player.Stop();
        player.volume = start;
        Destroy(player.gameObject);
        // A track started during the fade stays tracked, so it can be faded in its turn.
        if (ReferenceEquals(musicAudioSource, player)) musicAudioSource = null;
    }

    /// <summary>
    /// Plays a clip once at a position. With <paramref name="randomizePitch"/> the pitch is a
    /// random value between <see cref="lowPitch"/> and <see cref="highPitch"/>, unless
    /// <paramref name="pitch"/> is other than 1, which then wins. The player removes itself when
    /// the clip has played.
    /// </summary>
    public AudioSource? PlayClip(AudioClip? clip, Vector3 position, float pitch, float volume, bool randomizePitch)
    {
        if (clip is null) return null;
        var source = TakePlayer(clip, position);
        if (randomizePitch) source.pitch = m_random.Range(lowPitch, highPitch);
        if (pitch != 1f) source.pitch = pitch;
        source.volume = volume * GameSettings.EffectsVolume;
        source.Play();
        // A lower pitch plays the clip more slowly; let it finish before the player goes.
        float seconds = source.pitch == 0f ? clip.Length : clip.Length / MathF.Abs(source.pitch);
        m_playing.Add((source, Time.time + seconds));
        return source;
    }

    // Effect players playing now, with the time their clip ends, and those that have played out,
    // kept (inactive) to play the next effects: a sound costs no new object once a few have played.
    // Players belong to their scene, so a scene change takes both kinds away with it.
    private readonly List<(AudioSource source, float until)> m_playing = new(16);
    private readonly Stack<AudioSource> m_idlePlayers = new(16);
    private readonly Dictionary<AudioClip, string> m_playerNames = new(ReferenceEqualityComparer.Instance);

    /// <summary>Effect players kept to play the next effects.</summary>
    public int IdlePlayerCount => m_idlePlayers.Count;

    protected override void LateUpdate()
    {
        // At the end of the frame its clip ends in, where a removed player would be torn down.
        float now = Time.time;
        for (int i = m_playing.Count - 1; i >= 0; i--)
        {
            var (source, until) = m_playing[i];
            if (source != null && until > now + 1e-5f) continue;
            m_playing.RemoveAt(i);
            if (source == null) continue;
            source.Stop();
            source.gameObject.SetActive(false);
            m_idlePlayers.Push(source);
        }
    }

    /// <summary>A player for an effect: one that has played out, set as a new one would be, or a new one.</summary>
    private AudioSource TakePlayer(AudioClip clip, Vector3 position)
    {
        while (m_idlePlayers.Count > 0)
        {
            var source = m_idlePlayers.Pop();
            if (source == null) continue;
            var go = source.gameObject;
            go.name = PlayerName(clip);
            go.transform.position = position;
            source.clip = clip;
            source.loop = false;
            source.mute = false;
            source.pitch = 1f;
            source.volume = 1f;
            go.SetActive(true);
            return source;
        }
        return NewPlayer(clip, position, PlayerName(clip));
    }

    private string PlayerName(AudioClip clip)
    {
        if (!m_playerNames.TryGetValue(clip, out var name)) m_playerNames[clip] = name = "SoundFX" + clip.Name;
        return name;
    }

    /// <summary>An in-level event sound at a position; nothing while muted.</summary>
    public AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, bool randomizePitch)
    {
        if (Muted) return null;
        return PlayClip(clip, position, 1f, fxVolume, randomizePitch);
    }

    /// <summary>One clip of the list, chosen at random, with random pitch; nothing while muted or for an empty list.</summary>
    public void PlayRandom(IReadOnlyList<AudioClip>? clips, Vector3 position)
    {
        if (Muted || clips is null || clips.Count == 0) return;
        PlayClipAtPoint(clips[m_random.Range(0, clips.Count)], position, randomizePitch: true);
    }

    private static AudioSource NewPlayer(AudioClip clip, Vector3 position, string? name = null)
    {
        var go = new GameObject(name ?? "SoundFX" + clip.Name);
        go.transform.position = position;
        // Players belong to the scene that is loaded: a scene change ends its music, and the next scene starts its own.
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        return source;
    }
}

/// <summary>The mute switch on the menus: shows the state and flips it.</summary>
public class SoundButton : Behaviour
{
    public Sprite? soundOnSprite;
    public Sprite? soundOffSprite;
    public Image? buttonImage;

    protected override void OnEnable() => ShowState();

    public void Click()
    {
        var data = DataManager.Instance;
        data.SoundOff = !data.SoundOff;
        ShowState();
        if (data.SoundOff) SoundManager.Instance.FadeOutMusic();
        else SoundManager.Instance.PlayMusic(Music.Menu);
    }

    private void ShowState()
    {
        if (buttonImage == null) return;
        buttonImage.sprite = DataManager.Instance.SoundOff ? soundOffSprite : soundOnSprite;
    }
}
