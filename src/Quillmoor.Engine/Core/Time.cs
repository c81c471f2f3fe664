namespace Quillmoor.Engine;

/// <summary>Frame time of the current runtime. Values stay constant within a frame.</summary>
public static class Time
{
    public static float deltaTime => Runtime.Current.DeltaTime;
    public static float unscaledDeltaTime => Runtime.Current.UnscaledDeltaTime;
    public static float time => Runtime.Current.Time;
    public static float unscaledTime => Runtime.Current.UnscaledTime;
    public static long frameCount => Runtime.Current.FrameCount;

    public static float timeScale
    {
        get => Runtime.Current.TimeScale;
        set => Runtime.Current.TimeScale = value < 0f ? 0f : value;
    }

    /// <summary>Seconds of the live clock since start, ignoring the time scale.</summary>
    public static float realtimeSinceStartup => (float)Runtime.Current.RealtimeSinceStartupD;
}
