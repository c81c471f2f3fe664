namespace Quillmoor.Scenes;

/// <summary>Brings the Battle scene to a steady moment, for frame measurements.</summary>
public static class BattleFrames
{
    /// <summary>
    /// A Battle scene in a fresh headless runtime, played until a player's turn waits for a
    /// swipe, then kept there: the player never swipes.
    /// </summary>
    public static HeadlessHost WarmBattle(int seed, IContent? content = null)
    {
        var host = GameRoot.CreateHost(seed, o =>
        {
            o.Content = content ?? FolderContent.FindDefault();
            o.Log = new MemoryLogSink();
        });
        var rt = host.Runtime;
        rt.MakeCurrent();
        GameRoot.Wire(rt, new LaunchOptions { Scene = BattleScene.NAME });
        SceneManager.LoadScene(BattleScene.NAME);
        host.Step();
        var controller = rt.FindObjectOfType<BattleSceneController>(includeInactive: true)!;
        if (!host.RunUntil(() => controller.Started && BattleManager.Instance.turn == BattleTurn.Player && !GManager.Instance.IsPause
                && !controller.board!.blockInput, 120))
            throw new InvalidOperationException("The battle never reached a player's turn.");
        // Warm every path of the waiting frames, the hint included.
        host.RunFor(10);
        return host;
    }
}
