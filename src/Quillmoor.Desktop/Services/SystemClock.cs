namespace Quillmoor.Desktop;

/// <summary>The machine's calendar clock.</summary>
public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}
