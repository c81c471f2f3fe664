/*
 * Holds small UI tools that work apart from one another: static wrappers that skip image and
 * animator calls when a part is missing, a behaviour that types text, and two that fit a layout or
 * backdrop to the screen once, at Start. Typing runs as a routine that ShowText starts; both share
 * the label, the buffer and the typing flag. The two screen behaviours rely on ScreenHelper to
 * judge the screen's shape.
 */
using System.Collections;

namespace Quillmoor.UI;

/// <summary>Keeps an image's colour and changes its alpha; nothing for a missing image.</summary>
public static class ImageHelper
{
    public static void SetImageAlpha(Image? image, float alpha)
    {
        if (image is not null) image.SetAlpha(alpha);
    }

    public static void SetImageAlpha(GameObject? obj, float alpha) => SetImageAlpha(obj?.GetComponent<Image>(), alpha);
}

/// <summary>Animator calls that are safe on missing parts and do not replay a state already showing.</summary>
public static class AnimatorHelper
{
    public static void SetTrigger(Animator? animator, string? trigger, string? stateName = null)
    {
        if (animator is null || string.IsNullOrEmpty(trigger)) return;
        // Looks at layer 0 only. Without a stateName there is nothing to compare, so the trigger
        // is set on each call.
        if (!string.IsNullOrEmpty(stateName) && animator.GetCurrentStateInfo(0).IsName(stateName)) return;
        animator.SetTrigger(trigger);
    }

    public static void PlayAnimation(Animator? animator, string? animation)
    {
        if (animator is null || string.IsNullOrEmpty(animation)) return;
        animator.Play(animation);
    }

    public static void SetBoolean(Animator? animator, string? flagName, bool flag)
    {
        if (animator is null || string.IsNullOrEmpty(flagName) || !animator.gameObject.activeInHierarchy) return;
        animator.SetBool(flagName, flag);
    }
}

/// <summary>Types a message into its label one character at a time.</summary>
public sealed class TextTyper : Behaviour
{
    public AudioClip? typeSound1;
    public AudioClip? typeSound2;
    public float letterPause = 0.01f;
    public string message = "";
    public bool typing;

    private Text? m_label;
    private Routine? m_typing;
    private readonly System.Text.StringBuilder m_shown = new();

    protected override void Start()
    {
        m_label ??= GetComponent<Text>();
        if (m_label is not null) m_label.text = "";
    }

    public void ShowText(string text)
    {
        message = text ?? "";
        m_label ??= GetComponent<Text>();
        // Two routines would append to the same m_shown and mix their messages, so the unfinished
        // one is stopped first.
        if (m_typing is { IsDone: false })
        {
            StopRoutine(m_typing);
            if (m_label is not null) m_label.text = "";
        }
        if (!gameObject.activeInHierarchy)
        {
            if (m_label is not null) m_label.text = message;
            // A routine stopped above never reaches its own reset of this flag.
            typing = false;
            return;
        }
        m_typing = StartRoutine(TypeTextRoutine());
    }

    private IEnumerator TypeTextRoutine()
    {
        typing = true;
        m_shown.Clear();
        if (m_label is not null) m_label.text = "";
        foreach (char c in message)
        {
            m_shown.Append(c);
            if (m_label is not null) m_label.text = m_shown.ToString();
            // The wait follows the last character too, so typing stays true for one more
            // letterPause. An empty message skips the loop and ends without a wait.
            yield return new WaitForSeconds(letterPause);
        }
        typing = false;
    }
}

/// <summary>On a tablet-like screen the layout fits the screen's height.</summary>
public sealed class CanvasResize : Behaviour
{
    protected override void Start()
    {
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is not null && ScreenHelper.IsIPad()) scaler.matchWidthOrHeight = 1f;
    }
}

/// <summary>Sizes the backdrop behind the board to the board and the screen shape.</summary>
public sealed class BackgroundCover : Behaviour
{
    public Image? cover;
    public Board? board;

    protected override void Start()
    {
        if (cover is null || board is null) return;
        cover.fillAmount = Fill(board.width, board.height, board.borderSize, Screen.width, Screen.height);
    }

    public static float Fill(int boardWidth, int boardHeight, float borderSize, int screenWidth, int screenHeight)
    {
        float aspect = ScreenHelper.GetAspectRatio(screenWidth, screenHeight);
        float a = boardHeight * 0.5f + borderSize;
        // Half the width, turned into the height that shows it at this screen ratio, so it
        // compares with a. A 7 by 9 board with border 1 on 1080 x 1920 gives a = 5.5 and b = 4.5 /
        // 0.5625 = 8; the larger makes fill 0.264. A height of 0 counts as ratio 1.
        float b = (boardWidth * 0.5f + borderSize) / (screenHeight > 0 ? (float)screenWidth / screenHeight : 1f);
        float fill = Math.Max(a, b) * 0.125f * 0.264f;
        // A low aspect scales the board's result, but one above the long-phone limit replaces it,
        // so the board's size no longer counts: 0.5 over the limit gives 0.05 + 0.28 = 0.33.
        if (aspect < ScreenHelper.TABLET_ASPECT) fill *= aspect;
        else if (aspect > ScreenHelper.LONG_PHONE_ASPECT) fill = (aspect - ScreenHelper.LONG_PHONE_ASPECT) / 10f + 0.28f;
        return fill;
    }
}
