namespace Quillmoor.Scenes;

/// <summary>
/// Puts a game together, the same way for the window, the simulators, the tests and the
/// benchmarks: a runtime on its services, the launch options registered for scenes to read,
/// any extra services of the caller, then every scene of the catalogue.
/// </summary>
public static class GameRoot
{
    /// <summary>A runtime on <paramref name="options"/>, wired as a game.</summary>
    public static Runtime Compose(RuntimeOptions options, LaunchOptions launch, Action<Runtime>? services = null)
    {
        var runtime = new Runtime(options);
        Wire(runtime, launch, services);
        return runtime;
    }

    /// <summary>Wires a runtime made elsewhere (a host a test or simulator already holds) as a game.</summary>
    public static void Wire(Runtime runtime, LaunchOptions launch, Action<Runtime>? services = null)
    {
        runtime.SetService(launch);
        services?.Invoke(runtime);
        // No advert network on this platform: rewarded videos are the game's own reel, unless the caller brought a service.
        if (runtime.GetService<IRewardedVideoService>() is null) runtime.SetService<IRewardedVideoService>(new RewardReel());
        if (runtime.GetService<ICaveMessages>() is null) runtime.SetService<ICaveMessages>(new CaveMessagePresenter());
        SceneCatalog.RegisterAll(runtime);
    }

    /// <summary>
    /// A headless runtime on the engine's stand-in services (memory files, manual clock, no sound,
    /// offline), seeded; game exceptions are rethrown unless <paramref name="configure"/> says otherwise.
    /// Not yet wired: call <see cref="Wire"/> once the caller has prepared what the scenes will read.
    /// </summary>
    public static HeadlessHost CreateHost(int seed, Action<RuntimeOptions>? configure = null, double frameTime = HeadlessHost.DefaultFrameTime) =>
        HeadlessHost.Create(seed, configure, frameTime);

    /// <summary>A headless game: <see cref="CreateHost"/>, then <see cref="Wire"/>.</summary>
    public static HeadlessHost CreateHeadless(int seed, LaunchOptions launch, Action<RuntimeOptions>? configure = null,
        double frameTime = HeadlessHost.DefaultFrameTime, Action<Runtime>? services = null)
    {
        var host = CreateHost(seed, configure, frameTime);
        Wire(host.Runtime, launch, services);
        return host;
    }
}
