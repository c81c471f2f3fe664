using RL = Raylib_cs.Raylib;

namespace Quillmoor.Engine.Raylib;

/// <summary>
/// The window's clipboard. It belongs to the open window (the desktop's selection is owned by
/// it), so it is used on the thread that runs the window, while the window is open.
/// </summary>
public sealed class RaylibClipboard
{
    /// <summary>Puts <paramref name="text"/> on the clipboard; false, with the reason, when there is no window to own it.</summary>
    public bool TrySetText(string text, out string? error)
    {
        if (!RL.IsWindowReady())
        {
            error = "no window is open to hold the clipboard";
            return false;
        }
        RL.SetClipboardText(text);
        // Read back, so "copied" is only said when the desktop really holds the text.
        if (GetText() != text)
        {
            error = "the desktop did not take the text";
            return false;
        }
        error = null;
        return true;
    }

    /// <summary>What the clipboard holds now ("" when it holds no text).</summary>
    public string GetText() => RL.IsWindowReady() ? RL.GetClipboardText_() ?? "" : "";
}
