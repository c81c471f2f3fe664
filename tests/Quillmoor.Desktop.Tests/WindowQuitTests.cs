namespace Quillmoor.Desktop.Tests;

/// <summary>
/// The game ends without the player closing it: the terminal hangs up, or the display goes away
/// under the window. Either way it saves first: a new player's record, not yet on disk while
/// they play, is there afterwards.
/// </summary>
public class WindowQuitTests
{
    [Theory]
    // how the game is ended, what it must say (for a hang-up: nothing, and exit 0)
    [InlineData("kill -HUP $pid", null)]
    // The display's own server stopped (found by its display number, stopped by its id): Xlib
    // ends the process once the game has saved.
    [InlineData("xp=$(ps -eo pid=,args= | awk -v d=\"$DISPLAY\" '$2 ~ /Xvfb$/ && $3 == d {print $1}'); [ -n \"$xp\" ] && kill $xp", "connection to the display was lost")]
    public void A_hang_up_or_a_lost_display_saves_the_record_before_the_game_ends(string end, string? message)
    {
        using var temp = new TempFolder();
        string save = Path.Combine(temp.Path, "data", JsonSaver.SAVE_FILE);
        var result = new GameWindow()
            .WaitFor("\"event\":\"turn\",\"side\":\"player\"")
            .Shell($"if [ -e \"$3/{JsonSaver.SAVE_FILE}\" ]; then echo saved-before=1; else echo saved-before=0; fi")
            .Shell(end)
            .Shell("n=0; while kill -0 $pid 2>/dev/null && [ $n -lt 300 ]; do n=$((n+1)); sleep 0.1; done")
            .Run(temp.Path, new[] { "--level", "3", "--seed", "11" });
        Assert.Contains("saved-before=0", result.output);
        if (message is null) Assert.True(result.code == 0, $"exit {result.code}\n{result.output}");
        else Assert.Contains(message, result.output);
        Assert.True(File.Exists(save), $"the game ended without saving\n{result.output}");
    }
}
