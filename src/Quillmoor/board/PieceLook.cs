namespace Quillmoor;

// How board objects show themselves: picture, tint and animation states.
internal static class PieceLook
{
    public static void SetSprite(Component target, Sprite? sprite) { }

    public static void SetTint(Component target, Color color) { }

    public static void CopyTint(Component from, Component to) { }

    public static void CopySprite(Component from, Component to) { }

    public static void SetPopped(Component target) { }

    public static void Play(Component target, string state) { }
}
