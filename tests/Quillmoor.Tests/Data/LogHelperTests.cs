/*
 * Checks where LogHelper sends a message: to the console, to DataManager's debug log, to both or
 * to neither, depending on build kind and log type. Host creates a runtime of the wanted build
 * kind and returns its memory sink, which stands for the console. Messages are logged inside
 * Runtime.With, and the tests then compare the sink with the debug log.
 */
using Quillmoor.Engine;

namespace Quillmoor.Tests.Data;

public class LogHelperTests
{
    /// <summary>
    /// The build kind is set through the options, before the runtime exists.
    /// </summary>
    private static (HeadlessHost host, MemoryLogSink console) Host(bool development)
    {
        var host = HeadlessHost.Create(7, o => o.Device.IsDevelopmentBuild = development);
        return (host, (MemoryLogSink)host.Runtime.Options.Log);
    }

    /// <summary>
    /// A null level means that the console must get no line; the last value says whether the debug
    /// log gains one.
    /// </summary>
    [Theory]
    // development build: every type reaches the debug log; the console by kind
    [InlineData(true, LogType.Info, LogLevel.Info, true)]
    [InlineData(true, LogType.Warning, LogLevel.Warning, true)]
    [InlineData(true, LogType.CriticalWarning, LogLevel.Warning, true)]
    [InlineData(true, LogType.Error, LogLevel.Error, true)]
    [InlineData(true, LogType.File, null, true)]
    [InlineData(true, LogType.Activity, null, true)]
    [InlineData(true, LogType.None, null, true)]
    // release build: no console, and only what support needs in the debug log
    [InlineData(false, LogType.Info, null, false)]
    [InlineData(false, LogType.Warning, null, false)]
    [InlineData(false, LogType.CriticalWarning, null, true)]
    [InlineData(false, LogType.Error, null, true)]
    [InlineData(false, LogType.File, null, false)]
    public void Log_routes_by_build_and_type(bool development, LogType type, LogLevel? console, bool debugLine)
    {
        var (host, sink) = Host(development);
        host.Runtime.With(() =>
        {
            var data = DataManager.Instance;
            // The debug log may already hold lines, so the test measures growth instead of a
            // total.
            int before = data._debugLog.Count;
            LogHelper.Log("the message", type);

            var consoleLines = sink.Lines.FindAll(l => l.message == "the message");
            if (console is null) Assert.Empty(consoleLines);
            else Assert.Equal(console.Value, Assert.Single(consoleLines).level);

            if (debugLine)
            {
                Assert.Equal(before + 1, data._debugLog.Count);
                // The stamp must come from the host's clock, as the machine's time would differ at
                // each run. A space and a tab part it from the message.
                Assert.Equal("[2026-01-01 09:00:00] \tthe message", data._debugLog[^1]);
            }
            else Assert.Equal(before, data._debugLog.Count);
        });
    }

    [Fact]
    public void Named_helpers_log_with_their_type()
    {
        var (host, sink) = Host(true);
        host.Runtime.With(() =>
        {
            LogHelper.LogInfo("i");
            LogHelper.LogWarning("w");
            LogHelper.LogCriticalWarning("c");
            LogHelper.LogError("e");
            LogHelper.LogDebugFile("f");
            // One-letter messages are easy to pick out from other console lines. "f" is absent
            // because the File type skips the console.
            Assert.Equal(
                new[] { (LogLevel.Info, "i"), (LogLevel.Warning, "w"), (LogLevel.Warning, "c"), (LogLevel.Error, "e") },
                sink.Lines.FindAll(l => l.message.Length == 1).ToArray());
            // The tab before the letter makes sure that it is the whole message, not just the end
            // of a longer one.
            Assert.Equal(5, DataManager.Instance._debugLog.FindAll(l => l.EndsWith("\ti") || l.EndsWith("\tw") || l.EndsWith("\tc") || l.EndsWith("\te") || l.EndsWith("\tf")).Count);
        });
    }
}
