using System.Collections.Concurrent;

namespace Quillmoor.Audio;

/// <summary>
/// Every sound of the game, synthesized from code.
///
/// How to use:
/// <list type="bullet">
/// <item><c>SoundLibrary.Get(SoundEffect.Collect)</c>: the clip a named effect plays (null for
///   <c>None</c>). Pitch and volume per effect are the sound manager's business, not the clip's.</item>
/// <item><c>SoundLibrary.Get(Music.BattleBoss)</c>: the looping track (null for <c>None</c>);
///   <c>SoundLibrary.MenuAlternate</c> is the second menu track (<c>musicMenu2</c>).</item>
/// <item>The named clips the sound manager holds: <c>FxAttack</c>, <c>FxBossSlam</c>, <c>FxButton</c>,
///   <c>FxCardFlip</c>, <c>FxOpenClosePanel</c>, <c>FxCollect</c>, <c>FxDead</c>, <c>FxLose</c>,
///   <c>FxAwakeEffect</c>, <c>FxOpenTreasure</c>, <c>FxRareCard</c>, <c>FxSlidePanel</c>, <c>FxStar</c>,
///   <c>FxSwipeCollectible</c>, <c>FxWin</c>; and <c>MusicMenu</c>, <c>MusicMenu2</c>,
///   <c>MusicBattleNormal</c>, <c>MusicBattleBoss</c>, <c>MusicTutorial</c>.</item>
/// <item>Positioned in-level clips: <c>PieceClear(cascadeStep)</c> (rises with the step, 1 and up),
///   <c>LineBombBlast</c>, <c>AdjacentBombBlast</c>, <c>ColorBombBlast</c>, <c>OrbLaunch</c>,
///   <c>OrbHit(element)</c>, <c>TileBreak</c>, <c>MeterStar</c> (score-meter star), <c>TimerBeep</c>,
///   <c>TypeSound1</c>/<c>TypeSound2</c>.</item>
/// <item><c>All</c> lists every clip (export, tests); <c>MakeAll()</c> synthesizes every clip in
///   parallel (the window calls it at start so the first play does not stall).</item>
/// </list>
/// Clip objects are created on first request and shared by the whole process; their samples are
/// made on first <c>GetSamples()</c>, so a headless run that plays nothing synthesizes nothing.
/// Effects are mono, music is stereo, all at 44.1 kHz.
/// </summary>
public static class SoundLibrary
{
    public const int SAMPLE_RATE = Dsp.RATE;

    private static readonly ConcurrentDictionary<string, AudioClip> s_clips = new();

    private static AudioClip Mono(string name, float seconds, Func<float[], float[]> recipe) =>
        s_clips.GetOrAdd(name, static (n, arg) =>
        {
            int frames = Dsp.Frames(arg.seconds);
            var write = arg.recipe;
            return new AudioClip(n, Dsp.RATE, 1, frames, () => write(new float[frames]));
        }, (seconds, recipe));

    private static AudioClip Stereo(string name, Func<Score> score) =>
        s_clips.GetOrAdd(name, static (n, sc) =>
        {
            var built = sc();
            return new AudioClip(n, Dsp.RATE, 2, built.FrameCount, () => MusicRenderer.Render(built));
        }, score);

    public static AudioClip FxAttack => Mono("fxAttack", 0.5f, SoundRecipes.Attack);
    public static AudioClip FxBossSlam => Mono("fxBossSlam", 1.8f, SoundRecipes.BossSlam);
    public static AudioClip FxButton => Mono("fxButton", 0.11f, SoundRecipes.Button);
    public static AudioClip FxCardFlip => Mono("fxCardFlip", 0.26f, SoundRecipes.CardFlip);
    public static AudioClip FxOpenClosePanel => Mono("fxOpenClosePanel", 0.3f, SoundRecipes.OpenClosePanel);
    public static AudioClip FxCollect => Mono("fxCollect", 0.55f, SoundRecipes.Collect);
    public static AudioClip FxDead => Mono("fxDead", 0.8f, SoundRecipes.CardDead);
    public static AudioClip FxLose => Mono("fxLose", 2.3f, SoundRecipes.Lose);
    public static AudioClip FxAwakeEffect => Mono("fxAwakeEffect", 1.2f, SoundRecipes.AwakeEffect);
    public static AudioClip FxOpenTreasure => Mono("fxOpenTreasure", 2.0f, SoundRecipes.OpenTreasure);
    public static AudioClip FxRareCard => Mono("fxRareCard", 1.6f, SoundRecipes.RareCard);
    public static AudioClip FxSlidePanel => Mono("fxSlidePanel", 0.42f, SoundRecipes.SlidePanel);
    public static AudioClip FxStar => Mono("fxStar", 1.1f, SoundRecipes.Star);
    public static AudioClip FxSwipeCollectible => Mono("fxSwipeCollectible", 0.22f, SoundRecipes.SwipeCollectible);
    public static AudioClip FxWin => Mono("fxWin", 2.8f, SoundRecipes.Win);

    public static AudioClip MusicMenu => Stereo("musicMenu", Tunes.Menu);
    public static AudioClip MusicMenu2 => Stereo("musicMenu2", Tunes.Menu2);
    public static AudioClip MusicBattleNormal => Stereo("musicBattleNormal", Tunes.BattleNormal);
    public static AudioClip MusicBattleBoss => Stereo("musicBattleBoss", Tunes.BattleBoss);
    public static AudioClip MusicTutorial => Stereo("musicTutorial", Tunes.Tutorial);

    /// <summary>The second menu track, played instead of the first half of the time.</summary>
    public static AudioClip MenuAlternate => MusicMenu2;

    public static AudioClip LineBombBlast => Mono("lineBombBlast", 0.75f, SoundRecipes.LineBlast);
    public static AudioClip AdjacentBombBlast => Mono("adjacentBombBlast", 0.9f, SoundRecipes.RingBlast);
    public static AudioClip ColorBombBlast => Mono("colorBombBlast", 1.4f, SoundRecipes.ColorBlast);
    public static AudioClip OrbLaunch => Mono("orbLaunch", 0.25f, SoundRecipes.OrbLaunch);
    public static AudioClip TileBreak => Mono("tileBreak", 0.4f, SoundRecipes.TileBreak);
    public static AudioClip MeterStar => Mono("meterStar", 0.7f, SoundRecipes.MeterStar);
    public static AudioClip TimerBeep => Mono("timerBeep", 0.16f, SoundRecipes.TimerBeep);
    public static AudioClip TypeSound1 => Mono("typeSound1", 0.05f, static b => SoundRecipes.TypeTick(b, 1));
    public static AudioClip TypeSound2 => Mono("typeSound2", 0.05f, static b => SoundRecipes.TypeTick(b, 2));

    /// <summary>Highest cascade step with a pitch of its own; later steps repeat the top note.</summary>
    public const int MAX_CLEAR_STEP = 11;

    /// <summary>The pop of a cleared piece; its pitch rises with the cascade step (1 is the swap's own clear).</summary>
    public static AudioClip PieceClear(int cascadeStep)
    {
        int step = Math.Clamp(cascadeStep, 1, MAX_CLEAR_STEP);
        return s_clips.GetOrAdd("pieceClear" + step,
            static (n, st) => new AudioClip(n, Dsp.RATE, 1, Dsp.Frames(0.34f), () => SoundRecipes.PieceClear(new float[Dsp.Frames(0.34f)], st)), step);
    }

    /// <summary>An attack orb landing, flavoured by its element.</summary>
    public static AudioClip OrbHit(Element element) =>
        s_clips.GetOrAdd("orbHit" + element,
            static (n, el) => new AudioClip(n, Dsp.RATE, 1, Dsp.Frames(0.42f), () => SoundRecipes.OrbHit(new float[Dsp.Frames(0.42f)], el)), element);

    /// <summary>The clip a named effect plays; null for <see cref="SoundEffect.None"/> and unknown values.</summary>
    public static AudioClip? Get(SoundEffect effect) => effect switch
    {
        SoundEffect.SelectCard or SoundEffect.FlipCard or SoundEffect.AwakeCard => FxCardFlip,
        SoundEffect.DeSelectCard or SoundEffect.OpenPanel or SoundEffect.ClosePanel or SoundEffect.BuyItemFail => FxOpenClosePanel,
        SoundEffect.SlidePanelIn or SoundEffect.SlidePanelOut => FxSlidePanel,
        SoundEffect.Collect or SoundEffect.BuyItem => FxCollect,
        SoundEffect.Win => FxWin,
        SoundEffect.Lose => FxLose,
        SoundEffect.Attack => FxAttack,
        SoundEffect.GainStar => FxStar,
        SoundEffect.CardDead => FxDead,
        SoundEffect.OpenTreasure => FxOpenTreasure,
        SoundEffect.RareCard => FxRareCard,
        SoundEffect.Button or SoundEffect.TutorialChat => FxButton,
        SoundEffect.AwakeCardEffect => FxAwakeEffect,
        SoundEffect.BossSlam => FxBossSlam,
        SoundEffect.SwipeCollectible => FxSwipeCollectible,
        _ => null,
    };

    /// <summary>The track of a music value (the first menu track for <see cref="Music.Menu"/>); null for <see cref="Music.None"/>.</summary>
    public static AudioClip? Get(Music music) => music switch
    {
        Music.Menu => MusicMenu,
        Music.BattleNormal => MusicBattleNormal,
        Music.BattleBoss => MusicBattleBoss,
        Music.Tutorial => MusicTutorial,
        _ => null,
    };

    /// <summary>Every clip the game can play, each once, in a fixed order.</summary>
    public static IReadOnlyList<AudioClip> All
    {
        get
        {
            var list = new List<AudioClip>
            {
                FxAttack, FxBossSlam, FxButton, FxCardFlip, FxOpenClosePanel, FxCollect, FxDead, FxLose,
                FxAwakeEffect, FxOpenTreasure, FxRareCard, FxSlidePanel, FxStar, FxSwipeCollectible, FxWin,
                MusicMenu, MusicMenu2, MusicBattleNormal, MusicBattleBoss, MusicTutorial,
                LineBombBlast, AdjacentBombBlast, ColorBombBlast, OrbLaunch, TileBreak, MeterStar, TimerBeep,
                TypeSound1, TypeSound2,
            };
            for (int step = 1; step <= MAX_CLEAR_STEP; step++) list.Add(PieceClear(step));
            foreach (var element in new[] { Element.Light, Element.Earth, Element.Fire, Element.Water, Element.Darkness, Element.Nature })
                list.Add(OrbHit(element));
            return list;
        }
    }

    /// <summary>Forgets every cached clip, so the next requests synthesize afresh (benchmarks of the start-up cost).</summary>
    internal static void ForgetAll() => s_clips.Clear();

    /// <summary>Synthesizes every clip now, spread over the machine's cores; the longest first.</summary>
    public static void MakeAll()
    {
        var clips = All.OrderByDescending(c => c.FrameCount * c.Channels).ToArray();
        Parallel.ForEach(clips, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount },
            static clip => clip.GetSamples());
    }
}
