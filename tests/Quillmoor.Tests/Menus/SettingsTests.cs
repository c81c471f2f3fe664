/*
 * Checks that the settings panel writes its choices to the preferences and that the animation
 * speed alters only how long a game takes. PlayLevel lets the automatic player finish a seeded
 * level at a given speed and returns the ending, score, board and elapsed real time for
 * comparison. The remaining tests use the panel or GameSettings directly and read back the
 * preferences and Time.timeScale.
 */
using Quillmoor.Engine;

namespace Quillmoor.Tests.Menus;

/// <summary>The settings panel's choices: kept in the preferences, and a faster presentation never changes a seeded game.</summary>
public class SettingsTests
{
    private static (LevelEnding ending, int score, string board, double realSeconds) PlayLevel(int level, int seed, float speed)
    {
        var host = HeadlessHost.Create(seed, o => o.Content = FolderContent.FindDefault(), LevelSimulation.FRAME_TIME);
        host.Runtime.SetService(new LevelAutoPlay());
        SceneCatalog.RegisterAll(host.Runtime);
        GameSettings.AnimationSpeed = speed;
        LevelManager.Instance.PrepareLevel(level);
        SceneManager.LoadScene(Constant.Scene.Game);
        // The time limit shrinks with the speed, so a level gets the same amount of game time at
        // 1x and at 2x.
        Assert.True(host.RunUntil(() => GManager.Exists && GManager.Instance.Ending != LevelEnding.None, 900 / speed), "the level never ended");
        Assert.Equal(speed, Time.timeScale);
        var pieces = host.Runtime.FindObjectOfType<Quillmoor.Boards.Board>(false)!.AllGamePieces;
        var layout = new System.Text.StringBuilder();
        // Writes one character per cell, a dot for an empty one and otherwise '0' plus the match
        // value, so value 3 becomes '3' and two boards compare as plain strings.
        foreach (var piece in pieces) layout.Append(piece is null ? '.' : (char)('0' + (int)piece.matchValue));
        return (GManager.Instance.Ending, ScoreManager.Instance.CurrentScore, layout.ToString(), host.Runtime.UnscaledTime);
    }

    [Theory]
    [InlineData(3, 21)]
    [InlineData(12, 8)]
    public void A_seeded_level_plays_the_same_at_double_speed_only_sooner(int level, int seed)
    {
        var normal = PlayLevel(level, seed, 1f);
        var fast = PlayLevel(level, seed, 2f);
        Assert.Equal(normal.ending, fast.ending);
        Assert.Equal(normal.score, fast.score);
        Assert.Equal(normal.board, fast.board);
        // Perfect doubling would give 0.5; the limit of 0.7 leaves room for time that does not
        // scale, so a level of 100 seconds must end in under 70.
        Assert.True(fast.realSeconds < normal.realSeconds * 0.7, $"{fast.realSeconds:F1} s at 2x against {normal.realSeconds:F1} s");
    }

    [Fact]
    public void Every_choice_is_kept_in_the_preferences_under_its_key()
    {
        var host = HeadlessHost.Create(2);
        var prefs = host.Runtime.Preferences;
        var panel = new GameObject("Settings", ui: true).AddComponent<SettingsPanel>();
        panel.ToggleSound();
        Assert.Equal(1, prefs.GetInt(GameSettings.SOUNDOFF, 0));
        Assert.True(DataManager.Instance.SoundOff);
        panel.SetMusicVolume(0.25f);
        panel.SetEffectsVolume(0.75f);
        Assert.Equal(0.25f, prefs.GetFloat(GameSettings.MUSIC_VOLUME, 1f));
        Assert.Equal(0.75f, prefs.GetFloat(GameSettings.EFFECTS_VOLUME, 1f));
        panel.NextSpeed();
        Assert.Equal(1.5f, GameSettings.AnimationSpeed);
        Assert.Equal(1.5f, Time.timeScale);
        panel.NextSpeed();
        // The third press wraps the choice round to normal speed.
        panel.NextSpeed();
        Assert.Equal(1f, GameSettings.AnimationSpeed);
        // Written past the panel on purpose: a stored speed that is not among the choices must
        // read as 1.
        prefs.SetFloat(GameSettings.ANIMATION_SPEED, 7f);
        Assert.Equal(1f, GameSettings.AnimationSpeed);
    }

    [Fact]
    public void A_paused_game_stays_paused_when_the_speed_is_applied()
    {
        HeadlessHost.Create(2);
        Time.timeScale = 0f;
        GameSettings.AnimationSpeed = 2f;
        Assert.Equal(0f, Time.timeScale);
    }
}
