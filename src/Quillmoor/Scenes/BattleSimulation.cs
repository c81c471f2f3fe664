namespace Quillmoor.Scenes;

/// <summary>Plays the Battle scene bot against bot in a fresh headless runtime.</summary>
public static class BattleSimulation
{
    /// <summary>Game seconds after which a battle counts as stuck.</summary>
    public const double LIMIT_SECONDS = 3600;

    public readonly record struct Result(BattleTurn Winner, int Turns, double GameSeconds, string? Error);

    /// <summary>
    /// One battle with <paramref name="seed"/>. Empty key lists take the default decks.
    /// Throws <see cref="ArgumentException"/> for a deck naming an unknown card.
    /// </summary>
    public static Result Run(int seed, IReadOnlyList<string>? deck = null, IReadOnlyList<string>? opponent = null, IContent? content = null,
        Action<HeadlessHost, BattleSceneController>? afterEachTurn = null, double limitSeconds = LIMIT_SECONDS)
    {
        var host = GameRoot.CreateHost(seed, o =>
        {
            o.Content = content ?? FolderContent.FindDefault();
            o.RethrowExceptions = true;
        });
        return Run(host, deck, opponent, afterEachTurn, limitSeconds);
    }

    public static Result Run(HeadlessHost host, IReadOnlyList<string>? deck, IReadOnlyList<string>? opponent,
        Action<HeadlessHost, BattleSceneController>? afterEachTurn, double limitSeconds)
    {
        var rt = host.Runtime;
        rt.MakeCurrent();
        GameRoot.Wire(rt, new LaunchOptions
        {
            Scene = BattleScene.NAME,
            Deck = deck ?? Array.Empty<string>(),
            Opponent = opponent ?? Array.Empty<string>(),
        }, r => r.SetService(new BattleAutoPlay()));
        SceneManager.LoadScene(BattleScene.NAME);
        host.Step();
        var controller = rt.FindObjectOfType<BattleSceneController>(includeInactive: true)
            ?? throw new InvalidOperationException("The Battle scene has no controller.");
        if (afterEachTurn is not null) controller.TurnSwitched += () => afterEachTurn(host, controller);
        host.RunUntil(() => controller.IsOver || controller.SetupError is not null, limitSeconds);
        if (controller.SetupError is not null) throw new ArgumentException(controller.SetupError);
        var battle = BattleManager.Instance;
        return new Result(controller.IsOver ? controller.Winner : BattleTurn.None, battle.turnCount, rt.Time, null);
    }
}
