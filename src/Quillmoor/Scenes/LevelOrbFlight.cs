namespace Quillmoor.Scenes;

/// <summary>
/// Orbs in flight over a level at rest, for measures and checks of what a frame of flight costs:
/// the level scene on the player's turn with every start-up effect over, and orbs sent from board
/// cells to the opponents' faces that carry no attack (their landing hurts no one).
/// </summary>
public static class LevelOrbFlight
{
    /// <summary>The key of an orb no attack waits for: the battle ignores its landing.</summary>
    public const int NO_ATTACK = -1000;

    /// <summary>Orbs of one launch: one per board column.</summary>
    public const int ORBS = 8;

    /// <summary>A headless level on the player's turn, its board open and its start-up effects over, warmed by one flight.</summary>
    public static HeadlessHost StartWarm(int seed, int level = 5)
    {
        var host = GameRoot.CreateHost(seed, o => o.Content = FolderContent.FindDefault(), HeadlessHost.DefaultFrameTime);
        var rt = host.Runtime;
        rt.MakeCurrent();
        GameRoot.Wire(rt, new LaunchOptions { Scene = Constant.Scene.Game, Level = level }, null);
        LevelManager.Instance.PrepareLevel(level);
        SceneManager.LoadScene(Constant.Scene.Game);
        if (!host.RunUntil(() => GManager.Exists && GManager.Instance.Phase == LevelPhase.Playing
                && BattleManager.Instance.turn == BattleTurn.Player && !GManager.Instance.Board!.blockInput, 600))
            throw new InvalidOperationException("The level never reached the player's turn.");
        host.RunFor(10);
        Launch(ORBS);
        host.RunFor(1);
        return host;
    }

    /// <summary>Sends <paramref name="count"/> orbs from cells along the bottom row to the opponents' faces in turn.</summary>
    public static void Launch(int count)
    {
        var ui = UIManager.Instance;
        var targets = BattleManager.Instance.opponent.minions;
        for (int i = 0; i < count; i++)
        {
            var target = targets.Count > 0 ? targets[i % targets.Count].cardUI : null;
            ui.GenerateAttackOrb(i % 8, 0, (MatchValue)((int)MatchValue.Light + i % 6), target, NO_ATTACK);
        }
    }
}
