namespace Quillmoor.Boards;

// How board objects show themselves: the picture and tint of their sprite renderer, and the
// animator states "idle", "hint" and the "Popped" flag. A piece gets its animator the first time
// it has something to play, so a resting board costs the animator phase nothing.
internal static class PieceLook
{
    public const string POPPED = "Popped";
    public const string HINT = "hint";
    public const string IDLE = "idle";

    public static void SetSprite(Component target, Sprite? sprite)
    {
        if (sprite is null) return;
        var r = target.GetComponent<SpriteRenderer>();
        if (r is not null) r.sprite = sprite;
    }

    public static void SetTint(Component target, Color color)
    {
        var r = target.GetComponent<SpriteRenderer>();
        if (r is not null) r.color = color;
    }

    public static void CopyTint(Component from, Component to)
    {
        var a = from.GetComponent<SpriteRenderer>();
        var b = to.GetComponent<SpriteRenderer>();
        if (a is not null && b is not null) b.color = a.color;
    }

    public static void CopySprite(Component from, Component to)
    {
        var a = from.GetComponent<SpriteRenderer>();
        var b = to.GetComponent<SpriteRenderer>();
        if (a is null || b is null) return;
        b.sprite = a.sprite;
        b.color = a.color;
    }

    public static void SetPopped(Component target)
    {
        var animator = Wake(target);
        animator?.SetBool(POPPED, true);
    }

    public static void Play(Component target, string state)
    {
        var animator = Wake(target);
        if (animator is not null && animator.HasState(state)) animator.Play(state);
    }

    private static Animator? Wake(Component target)
    {
        var animator = target.GetComponent<Animator>();
        if (animator is null)
        {
            if (target is not GamePiece { animatorController: { } controller } || target.IsDestroyed) return null;
            animator = target.gameObject.AddComponent<Animator>();
            animator.runtimeAnimatorController = controller;
        }
        if (animator.runtimeAnimatorController is null) return null;
        if (!animator.enabled) animator.enabled = true;
        return animator;
    }
}
