using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// Pointer and key state for one frame, written by the host before the frame and read by the
/// event system (an Update). Positions are screen pixels with y up from the bottom-left.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<int> m_keysDown = new();
    private readonly HashSet<int> m_keysPressed = new();

    public Vector2 PointerPosition { get; private set; }

    /// <summary>
    /// False until the host first places the pointer: a headless game with no pointer device has
    /// nothing under a pointer, so the event system does not look.
    /// </summary>
    public bool HasPointer { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }

    /// <summary>Scroll wheel movement this frame (positive is up).</summary>
    public float ScrollDelta { get; set; }

    /// <summary>Text typed this frame, for text inputs.</summary>
    public string TypedText { get; set; } = "";

    public void MovePointer(Vector2 screenPosition)
    {
        PointerPosition = screenPosition;
        HasPointer = true;
    }

    public void PressPointer(Vector2 screenPosition)
    {
        PointerPosition = screenPosition;
        HasPointer = true;
        if (!PointerHeld) PointerPressedThisFrame = true;
        PointerHeld = true;
    }

    public void ReleasePointer(Vector2 screenPosition)
    {
        PointerPosition = screenPosition;
        HasPointer = true;
        if (PointerHeld) PointerReleasedThisFrame = true;
        PointerHeld = false;
    }

    public void SetKey(int key, bool down)
    {
        if (down)
        {
            if (m_keysDown.Add(key)) m_keysPressed.Add(key);
        }
        else
        {
            m_keysDown.Remove(key);
        }
    }

    public bool GetKey(int key) => m_keysDown.Contains(key);

    /// <summary>The keys held now (a record of play keeps their changes).</summary>
    public IReadOnlyCollection<int> KeysDown => m_keysDown;
    public bool GetKeyDown(int key) => m_keysPressed.Contains(key);

    internal void EndFrame()
    {
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        ScrollDelta = 0f;
        TypedText = "";
        if (m_keysPressed.Count > 0) m_keysPressed.Clear();
    }
}

/// <summary>Key codes the hosts map to (printable keys use their upper-case character code).</summary>
public static class KeyCode
{
    public const int Escape = 256;
    public const int Enter = 257;
    public const int Tab = 258;
    public const int Backspace = 259;
    public const int Right = 262;
    public const int Left = 263;
    public const int Down = 264;
    public const int Up = 265;
    public const int KeypadEnter = 335;
    public const int Space = 32;
    public const int F12 = 301;
}
