namespace Quillmoor.Core;

/// <summary>
/// What the player (or a developer) asked for when starting the game: the scene to open, a level
/// to jump into, decks to play with, the seed and the data folder. The host registers one with
/// <c>runtime.SetService(options)</c> before the first scene is built; scenes read it through
/// <see cref="Current"/>, which gives the empty default when nothing was registered (tests).
/// </summary>
public sealed record LaunchOptions
{
    public static readonly LaunchOptions Default = new();

    /// <summary>The scene to open first; null for the default scene.</summary>
    public string? Scene { get; init; }

    /// <summary>A level number to play at once (opens the "Game" scene on it); null for none.</summary>
    public int? Level { get; init; }

    /// <summary>Card keys of the player's deck to use instead of the saved one; empty for the saved deck.</summary>
    public IReadOnlyList<string> Deck { get; init; } = Array.Empty<string>();

    /// <summary>Card keys of the opponent's minions to use instead of the level's; empty for the level's own.</summary>
    public IReadOnlyList<string> Opponent { get; init; } = Array.Empty<string>();

    /// <summary>The seed given on the command line; null when the run chose its own.</summary>
    public int? Seed { get; init; }

    /// <summary>A development build: developer shortcuts and scenes are allowed.</summary>
    public bool Dev { get; init; }

    /// <summary>The persistent data folder asked for; null for the platform's default.</summary>
    public string? DataDir { get; init; }

    /// <summary>Set the configuration's cloud switch (honoured in development builds); null keeps the scene's value.</summary>
    public bool? OffDb { get; init; }

    /// <summary>The cloud service to use (--cloud); null for the setting, else the game's own on this machine.</summary>
    public string? CloudUrl { get; init; }

    /// <summary>The bot plays the player's side too (demonstrations; screenshot runs, which nobody plays, do it anyway).</summary>
    public bool AutoPlay { get; init; }

    /// <summary>True when nobody is at the controls: the bot should play the player's side.</summary>
    public bool BotPlaysPlayer => AutoPlay || ScreenshotPath is not null;

    /// <summary>Where to write a record of play (one JSON line per game event); null for none.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Where to save a screenshot before quitting; null for none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Seconds of play before the screenshot is taken.</summary>
    public double ScreenshotAfter { get; init; }

    /// <summary>The options registered with the current runtime, or <see cref="Default"/>.</summary>
    public static LaunchOptions Current =>
        Runtime.HasCurrent ? Runtime.Current.GetService<LaunchOptions>() ?? Default : Default;
}
