namespace Quillmoor.Engine;

/// <summary>Facts about the device and the build. The host keeps the screen size current.</summary>
public sealed class DeviceInfo
{
    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;

    /// <summary>The part of the screen not covered by notches or bars, in screen pixels (x, y from bottom-left).</summary>
    public Rect SafeArea { get; set; } = new(0, 0, 1080, 1920);

    public string Platform { get; set; } = "LinuxPlayer";
    public string SystemLanguage { get; set; } = "English";
    public string DeviceModel { get; set; } = "Desktop";
    public string AppVersion { get; set; } = "1.0.0";
    public bool IsDevelopmentBuild { get; set; }

    public void SetScreen(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        SafeArea = new Rect(0, 0, width, height);
    }
}
