using System.Reflection;
using Quillmoor.Desktop.Commands;
using Quillmoor.Engine.Raylib;

namespace Quillmoor.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        SimulationRelaunch.ExecIfNeeded(args);
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>Everything Main does, with the output streams given (tests call it).</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, Func<LaunchOptions, TextWriter, int>? play = null)
    {
        // A command line that names no command reads the same without knowing the commands, so
        // playing does not wait for them to be found (by reflection); only a word that may be one,
        // or --help, needs them.
        var request = CommandLine.Parse(args, Array.Empty<string>());
        IReadOnlyList<ICliCommand> verbs = Array.Empty<ICliCommand>();
        if (request.Error is not null || request.ShowHelp)
        {
            verbs = DiscoverCommands();
            request = CommandLine.Parse(args, verbs.Select(v => v.Name));
        }
        if (request.Error is not null)
        {
            error.WriteLine("quillmoor: " + request.Error);
            error.WriteLine("Try 'quillmoor --help' for the options and commands.");
            return ExitUsage;
        }
        if (request.ShowHelp)
        {
            output.Write(CommandLine.HelpText(verbs.Select(v => (v.Name, v.Help))));
            return ExitOk;
        }
        if (request.ShowVersion)
        {
            output.WriteLine(VersionLine());
            return ExitOk;
        }
        if (request.Verb is not null)
        {
            var verb = verbs.First(v => v.Name == request.Verb);
            if (CommandHelp.Asked(request.VerbArgs))
            {
                output.Write(CommandHelp.Text(verb, request.VerbArgs));
                return ExitOk;
            }
            int code = verb.Run(request.VerbArgs, output, error);
            if (code == ExitUsage && CommandHelp.Suggestion(verb, request.VerbArgs) is { } hint) error.WriteLine(hint);
            return code;
        }

        var launch = request.Launch;
        if (LaunchCheck.Check(launch) is { } mistake)
        {
            error.WriteLine("quillmoor: " + mistake);
            return ExitUsage;
        }
        // A scene asked for is checked before the window opens; without one the game opens its default
        // scene, and the scenes are found (by reflection) beside the window for the game to register.
        if (launch.Scene is null && launch.Level is null) _ = Task.Run(WarmSceneCatalog);
        else if (DesktopGame.ChooseStartScene(SceneCatalog.Builders.Select(b => b.Name), launch, out var sceneError) is null)
        {
            error.WriteLine("quillmoor: " + sceneError);
            return ExitUsage;
        }
        if (launch.DataDir is { } dir && File.Exists(dir))
        {
            error.WriteLine($"quillmoor: --data-dir '{dir}' is a file; give a folder.");
            return ExitUsage;
        }
        if (play is not null) return CheckBeforePlay(launch, error) ?? play(launch, error);
        // Reading and checking the content takes about as long as opening the window does: the
        // two go side by side, and a fault found closes the window before anything is played.
        var checking = Task.Run(() => CheckBeforePlay(launch, error));
        return Play(launch, error, new RaylibHostOptions(), null, null, checking);
    }

    private static void WarmSceneCatalog()
    {
        try
        {
            _ = SceneCatalog.Builders;
        }
        catch (Exception)
        {
            // The game meets the same failure when it registers its scenes, and reports it there.
        }
    }

    /// <summary>The content and a level's player record checked before play; the exit code when they cannot be played, else null.</summary>
    internal static int? CheckBeforePlay(LaunchOptions launch, TextWriter error)
    {
        if (ContentFolder.Open(launch.ContentDir, "quillmoor", error) is not { } content) return ExitFailure;
        if (!ContentFolder.Check(content, "quillmoor", error, out var report))
        {
            if (launch.Level is { } asked && report.WhyLevelMissing(asked) is { } why)
                error.WriteLine($"quillmoor: --level {asked} cannot be played: {why}.");
            return ExitFailure;
        }
        if (launch.Level is { } level && HeldRecordProblem(launch) is { } held)
        {
            // A level started directly skips start-up, which would hold the player at the suspended panel.
            error.WriteLine($"quillmoor: --level {level} cannot start: {DataManager.SuspendedMessage(held, null)}");
            error.WriteLine("Start the game without --level to see it there, or run 'quillmoor save show' for the details.");
            return ExitFailure;
        }
        return null;
    }

    /// <summary>"quillmoor 1.0.0 (commit 2528ae667564)": what --version prints and bug reports quote.</summary>
    public static string VersionLine()
    {
        string? commit = MachineDevice.BuildCommit();
        return $"quillmoor {MachineDevice.AppVersion()} ({(commit is null ? "commit unknown" : "commit " + commit)})";
    }

    /// <summary>Why the player record in the data folder would be held at start; null when it loads (or there is none yet).</summary>
    internal static string? HeldRecordProblem(LaunchOptions launch)
    {
        var folders = DataFolders.Resolve(launch.DataDir);
        if (!File.Exists(Path.Combine(folders.Data, JsonSaver.SAVE_FILE))) return null;
        string? problem = null;
        try
        {
            var storage = new FileStorage(folders.Data, folders.Cache);
            new Runtime(new RuntimeOptions { Storage = storage, Log = new MemoryLogSink(), Device = { IsDevelopmentBuild = launch.Dev } }).With(() =>
            {
                var saver = new JsonSaver(storage, folders.Data, JsonSaver.DEFAULT_KEY, launch.Dev);
                if (!saver.Load(new SaveData(), new SettingData(), new FriendsData())) problem = saver.LoadProblem ?? "the record does not match its digest";
            });
        }
        catch (IOException)
        {
            // An unusable data folder is reported when the game opens it.
            return null;
        }
        return problem;
    }

    /// <summary>Every command of this program: each <see cref="ICliCommand"/> class here with a public parameterless constructor.</summary>
    public static IReadOnlyList<ICliCommand> DiscoverCommands()
    {
        var list = CreateEach<ICliCommand>(static c => c.Name);
        for (int i = 1; i < list.Count; i++)
            if (list[i].Name == list[i - 1].Name)
                throw new InvalidOperationException($"Two commands are named '{list[i].Name}': {list[i - 1].GetType().Name} and {list[i].GetType().Name}.");
        return list;
    }

    /// <summary>
    /// One instance of every class in this assembly that implements <typeparamref name="T"/> and
    /// has a public parameterless constructor, sorted by <paramref name="name"/> (ordinal).
    /// </summary>
    internal static List<T> CreateEach<T>(Func<T, string> name) where T : class
    {
        var list = new List<T>();
        foreach (var type in typeof(Program).Assembly.GetTypes())
        {
            if (type.IsAbstract || type.IsInterface || !typeof(T).IsAssignableFrom(type)) continue;
            if (type.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is null) continue;
            list.Add((T)Activator.CreateInstance(type)!);
        }
        list.Sort((a, b) => string.CompareOrdinal(name(a), name(b)));
        return list;
    }

    /// <summary>The program's icon stands for the game in the task bar; it is drawn beside the first frames, not before them.</summary>
    private static void SetIcon(RaylibHost host) => host.SetIconWhenDrawn(Task.Run(() => AppIcon.Draw(64)));

    /// <summary>
    /// Synthesizes every clip on worker threads while the first frames show, so no music track
    /// stalls a frame the first time it is needed. Pictures are not made here: the window makes
    /// each frame's new pictures when they are first drawn (side by side on all cores), so those a
    /// session never shows take no memory.
    /// </summary>
    private static void MakeMediaAhead(ILogSink log, bool sounds, CrashReports crash, RaylibHost host)
    {
        _ = Task.Run(() =>
        {
            try
            {
                CrashTestHook.FailInBackgroundIfAsked();
                GameMedia.MakeAll(sounds: sounds, pictures: false);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or ArgumentException)
            {
                log.Write(LogLevel.Warning, $"Pictures and sounds could not all be made ahead ({e.Message}); each is made when first used instead.");
            }
            catch (Exception e)
            {
                crash.FailInBackground(e, "making pictures and sounds ahead (a background task)");
                host.RequestStop();
            }
        });
    }

    /// <summary>Writes the report of a failure that ended the game and tells where it went.</summary>
    private static int Crashed(CrashReports crash, Exception e, string where, TextWriter error)
    {
        string? folder = crash.Write(e, where);
        var cause = e is GameCodeException { InnerException: { } inner } ? inner : e;
        error.WriteLine($"quillmoor: the game failed in {where}: {cause.GetType().Name}: {cause.Message}");
        error.WriteLine(folder is null
            ? "quillmoor: no crash report could be written (see the line above)."
            : $"quillmoor: a report is in {folder}. Nothing was sent anywhere; pass it on if you want it fixed.");
        return ExitFailure;
    }

    /// <summary>"the main loop", or the game code the runtime names ("routine X on 'Board'", "Board.Update on 'Board'").</summary>
    private static string WhereOf(Exception e)
    {
        const string lead = "Game code failed in ";
        if (e is not GameCodeException || !e.Message.StartsWith(lead, StringComparison.Ordinal)) return "the main loop";
        string rest = e.Message[lead.Length..];
        int colon = rest.IndexOf(": ", StringComparison.Ordinal);
        return colon > 0 ? rest[..colon] : rest;
    }

    /// <summary>Plays in a window; <paramref name="opened"/> sees the host before the first frame (measuring runs), <paramref name="logTo"/> takes the log instead of the console.</summary>
    /// <remarks><paramref name="checking"/>: the content check still running; the game is put together once it has passed (its exit code ends the run).</remarks>
    internal static int Play(LaunchOptions launch, TextWriter error, RaylibHostOptions hostOptions, Action<RaylibHost>? opened, ILogSink? logTo,
        Task<int?>? checking = null)
    {
        var log = new TailLogSink(logTo ?? new ConsoleLogSink());
        DrawFirstPicturesAhead(launch);
        // Opening the window and putting the game together (runtime, first scene, its pictures) take
        // about as long each: the game is put together on a thread of its own meanwhile, once the
        // content check has passed, so nothing is written to the data folders before it is known.
        var measure = new RelayedTextMeasure();
        var noWindow = new CancellationTokenSource();
        var game = StartPutTogether(launch, log, checking, measure, noWindow.Token);
        using var host = RaylibHost.Open(hostOptions with
        {
            Title = $"Quillmoor {MachineDevice.AppVersion()}",
            ScreenshotPath = launch.ScreenshotPath,
            ScreenshotAfter = launch.ScreenshotAfter,
        }, log, out var windowError);
        if (host is null) noWindow.Cancel();
        // A content fault is reported before a missing display, as when the check came first.
        if (checking?.GetAwaiter().GetResult() is { } unplayable)
        {
            measure.Serve(ApproximateTextMeasure.Instance);
            return unplayable;
        }
        if (host is null)
        {
            // A game already put together when the window failed is let go unplayed and unsaved.
            measure.Serve(ApproximateTextMeasure.Instance);
            if (game.GetAwaiter().GetResult() is { Runtime: { } unplayed } abandoned)
            {
                if (unplayed.GetService<ICloudService>() is IAsyncDisposable unused) unused.DisposeAsync().AsTask().GetAwaiter().GetResult();
                abandoned.Audio?.Dispose();
            }
            error.WriteLine("quillmoor: " + windowError);
            return ExitFailure;
        }
        // Steady text from textures of its own (see RaylibRenderer.CacheText), for measuring and comparing pictures.
        if (Environment.GetEnvironmentVariable("QUILLMOOR_TEXT_CACHE") == "1") host.Renderer.CacheText = true;
        opened?.Invoke(host);
        SetIcon(host);
        var fonts = new RaylibTextMeasure(host.Fonts);
        // Every text's layout starts from the letter widths of the regular face: made while the game is put together.
        fonts.MeasureWidth(" ", 1f, FontStyle.Normal);
        measure.Serve(fonts);
        var put = game.GetAwaiter().GetResult();
        using var audio = put.Audio;
        if (put.Failure is { } failure)
        {
            error.WriteLine("quillmoor: " + failure.message);
            return failure.code;
        }
        var runtime = put.Runtime!;
        var crash = put.Crash!;
        runtime.MakeCurrent();
        host.Attach(runtime);
        // A screenshot run shows the window at its standard size, whatever the player left it at.
        if (launch.ScreenshotPath is null) put.Window!.Restore();
        if (runtime.GetService<IPlayRecordSink>() is PlayRecordWriter record) host.BeforeStep = record.CaptureInput;
        crash.GraphicsDriver = host.GraphicsDriver;
        CrashTestHook.Arm(put.Launch, runtime, host);
        MakeMediaAhead(log, audio!.IsReady, crash, host);
        TaskScheduler.UnobservedTaskException += (_, _) => host.RequestStop();
        try
        {
            int code;
            try
            {
                code = host.Run(runtime, audio);
            }
            catch (Exception e)
            {
                return Crashed(crash, e, WhereOf(e), error);
            }
            if (crash.BackgroundFailure is { } background) return Crashed(crash, background.error, background.where, error);
            return code;
        }
        finally
        {
            if (launch.ScreenshotPath is null) put.Window!.Remember();
            // The built-in cloud service finishes the writes it accepted before the process ends.
            if (runtime.GetService<ICloudService>() is IAsyncDisposable cloud) cloud.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>A game put together for the window, or why it could not be (the message and exit code); all null when it was not started.</summary>
    private sealed record PutTogether(LaunchOptions Launch, Runtime? Runtime = null, RaylibAudio? Audio = null, CrashReports? Crash = null,
        DesktopWindow? Window = null, (string message, int code)? Failure = null);

    /// <summary>
    /// Puts the game together on a thread of its own (it ends with it, so no pool thread keeps the
    /// runtime as its current one): crash reports, sound, the runtime and the first scene with its
    /// pictures. Nothing starts before <paramref name="checking"/> has passed, nor once the window is known not to open.
    /// </summary>
    private static Task<PutTogether> StartPutTogether(LaunchOptions launch, TailLogSink log, Task<int?>? checking, RelayedTextMeasure measure,
        CancellationToken noWindow)
    {
        var done = new TaskCompletionSource<PutTogether>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                bool go = checking?.GetAwaiter().GetResult() is null && !noWindow.IsCancellationRequested;
                done.SetResult(go ? PutTogetherNow(launch, log, measure) : new PutTogether(launch));
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
            finally
            {
                measure.Finish();
            }
        })
        {
            IsBackground = true,
            Name = "Game set-up",
        };
        thread.Start();
        return done.Task;
    }

    private static PutTogether PutTogetherNow(LaunchOptions launch, TailLogSink log, ITextMeasure measure)
    {
        var folders = DataFolders.Resolve(launch.DataDir);
        var crash = new CrashReports(folders.Data, log);
        CrashTestHook.Prepare(launch);
        // Every session keeps its record of play, so a crash report can hold the steps that led to it.
        if (launch.RecordPath is null && SessionRecord.PathIn(folders.Cache) is { } sessionRecord)
            launch = launch with { RecordPath = sessionRecord };
        crash.RecordPath = launch.RecordPath;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            // A thread of our own failed: the process ends right after this handler.
            if (e.ExceptionObject is Exception ex) crash.Write(ex, "a background thread");
        };
        TaskScheduler.UnobservedTaskException += (_, e) => crash.FailInBackground(e.Exception, "a background task");
        var audio = RaylibAudio.Open(log);
        Runtime runtime;
        try
        {
            runtime = DesktopGame.CreateWindowed(launch, audio, log, storageWrapper: CrashTestHook.StorageWrapper(launch));
        }
        catch (RecordFileException e)
        {
            return new PutTogether(launch, Audio: audio, Failure: (e.Message, ExitFailure));
        }
        catch (IOException e)
        {
            return new PutTogether(launch, Audio: audio, Failure: ($"cannot use the data folder: {e.Message}", ExitFailure));
        }
        string? scene = DesktopGame.ChooseStartScene(runtime.Scenes.Names, launch, out var sceneError);
        if (sceneError is not null) return new PutTogether(launch, Audio: audio, Failure: (sceneError, ExitUsage));
        runtime.TextMeasure = measure;
        var window = new DesktopWindow(runtime.Preferences);
        runtime.SetService<IWindowService>(window);
        runtime.SetService<IShareService>(new DesktopShareService(PicturesFolder.Resolve(), new WindowClipboard()));
        runtime.SetService<IPreviousCrash>(crash);
        runtime.Scenes.LoadImmediate(scene!);
        MakePicturesAhead(runtime);
        return new PutTogether(launch, runtime, audio, crash, window);
    }

    /// <summary>
    /// Starts drawing the big pictures of the scene the game most likely opens on, before the
    /// content is checked or the scene built: the new player's sky alone takes longer to draw than
    /// the window takes to open. Only memory is touched; a scene that opens after all without them
    /// draws them when it needs them, and a picture that cannot be drawn is reported then.
    /// </summary>
    private static void DrawFirstPicturesAhead(LaunchOptions launch)
    {
        string likely = launch.Level is not null ? Constant.Scene.Game : launch.Scene ?? DesktopGame.DefaultScenes[0];
        // Even naming the pictures loads the game's art (its types and tables): not on the thread about to open the window.
        _ = Task.Run(() =>
        {
            try
            {
                var pictures = SceneCatalog.FirstPictures(likely);
                Parallel.For(0, pictures.Count, i => pictures[i].MakeAhead());
            }
            catch (Exception)
            {
                // The scene meets the same failure when it is built or drawn, and reports it there.
            }
        });
    }

    /// <summary>
    /// Starts making the pictures the first scene shows, side by side, while the window takes the
    /// game over; its first frame makes whatever is not made yet (a picture being made is waited
    /// for, never made twice) and reports a picture that cannot be made.
    /// </summary>
    private static void MakePicturesAhead(Runtime runtime)
    {
        // Only read from the scene: walking it as a frame does would lay out its canvases ahead of its first step.
        var pictures = new List<Sprite>();
        foreach (var image in runtime.FindObjectsOfType<Image>())
            if (image.isActiveAndEnabled && image.activeSprite is { IsMade: false } sprite && !pictures.Contains(sprite)) pictures.Add(sprite);
        foreach (var renderer in runtime.FindObjectsOfType<SpriteRenderer>())
            if (renderer.isActiveAndEnabled && renderer.sprite is { IsMade: false } sprite && !pictures.Contains(sprite)) pictures.Add(sprite);
        if (pictures.Count == 0) return;
        _ = Task.Run(() =>
        {
            try
            {
                Parallel.For(0, pictures.Count, i => pictures[i].MakeAhead());
            }
            catch (AggregateException)
            {
                // Reported when the window draws the picture.
            }
        });
    }
}
