/*
 * Fades a full-screen curtain of sky and clouds in and out through an animator that drives only
 * alpha, so nothing slides. Ensure finds the curtain by its tag or builds it, and the tag is the
 * only link between calls, as no reference is kept. Two triggers start the fades and exit times
 * end them, giving the cycle open, closing, closed, opening, open. Open fires only the opening
 * trigger and never builds a curtain.
 */
namespace Quillmoor.UI;

/// <summary>
/// The clouds that close over the screen while a scene loads behind them ("end") and open
/// again when the new scene starts ("start"). It survives scene loads.
/// </summary>
public static class CloudCurtain
{
    public const string OPEN_TRIGGER = "start";
    public const string OPEN_STATE = "open";
    public const string CLOSED_STATE = "closed";
    public const float CLOSE_SECONDS = 0.8f;
    public const float OPEN_SECONDS = 0.6f;

    /// <summary>The curtain of this run, made on first use.</summary>
    public static GameObject Ensure()
    {
        var existing = GameObject.FindWithTag(TransitionManager.CLOUD_TAG);
        if (existing is not null) return existing;
        // Built inactive and switched on last, so the animator has its controller before the
        // object first runs. The tag set here is what later lookups find.
        var root = new GameObject("CloudCurtain", ui: true, active: false) { tag = TransitionManager.CLOUD_TAG };
        root.AddComponent<Canvas>().sortingOrder = 100;
        root.AddComponent<CanvasScaler>().matchWidthOrHeight = 0.5f;
        var group = root.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        // Together with the images' raycastTarget = false this lets presses through even when the
        // curtain is fully closed.
        group.blocksRaycasts = false;
        var sky = new GameObject("Sky", ui: true, active: true, parent: root.transform);
        sky.rectTransform!.Stretch();
        var skyImage = sky.AddComponent<Image>();
        skyImage.color = new Color(0.78f, 0.86f, 0.95f);
        skyImage.raycastTarget = false;
        for (int i = 0; i < 6; i++)
        {
            var cloud = new GameObject("Cloud" + i, ui: true, active: true, parent: root.transform);
            var rt = cloud.rectTransform!;
            rt.sizeDelta = new Vector2(900f, 520f);
            // Clouds alternate sides while stepping down 300 from 760 to -740. Each is 520 high,
            // so neighbours overlap by 220 and leave no bare band between rows.
            rt.anchoredPosition = new Vector2(i % 2 == 0 ? -260f : 260f, 760f - i * 300f);
            var img = cloud.AddComponent<Image>();
            img.sprite = s_cloudSprite;
            img.raycastTarget = false;
        }

        var controller = new AnimatorController("CloudCurtain");
        controller.AddState(OPEN_STATE, 1f, loop: true).Curve(AnimatedProperty.Alpha, AnimationCurve.Constant(0f));
        // The trigger's name is also the state's name, which is why Open can test for a curtain
        // that is still closing.
        controller.AddState(TransitionManager.CLOSE_TRIGGER, CLOSE_SECONDS).Curve(AnimatedProperty.Alpha, AnimationCurve.EaseInOut(0f, 0f, 1f, 1f));
        controller.AddState(CLOSED_STATE, 1f, loop: true).Curve(AnimatedProperty.Alpha, AnimationCurve.Constant(1f));
        controller.AddState(OPEN_TRIGGER, OPEN_SECONDS).Curve(AnimatedProperty.Alpha, AnimationCurve.EaseInOut(0f, 1f, 1f, 0f));
        controller.defaultState = controller.GetState(OPEN_STATE);
        controller.AddAnyStateTransition(TransitionManager.CLOSE_TRIGGER).OnTrigger(TransitionManager.CLOSE_TRIGGER);
        var closed = controller.AddTransition(TransitionManager.CLOSE_TRIGGER, CLOSED_STATE);
        // Lets the fade run to its end before the steady closed state takes over at the same alpha
        // of 1.
        closed.hasExitTime = true;
        controller.AddAnyStateTransition(OPEN_TRIGGER).OnTrigger(OPEN_TRIGGER);
        var opened = controller.AddTransition(OPEN_TRIGGER, OPEN_STATE);
        opened.hasExitTime = true;
        root.AddComponent<Animator>().runtimeAnimatorController = controller;
        EngineObject.DontDestroyOnLoad(root);
        root.SetActive(true);
        return root;
    }

    /// <summary>Opens the clouds if they are closed (a new scene has started).</summary>
    public static void Open()
    {
        var curtain = GameObject.FindWithTag(TransitionManager.CLOUD_TAG);
        var animator = curtain?.GetComponent<Animator>();
        if (animator is null) return;
        var state = animator.GetCurrentStateInfo(0);
        // An open or opening curtain is left alone, because the opening clip starts at alpha 1 and
        // would flash the clouds. For the same reason, opening in mid-close starts from full
        // cover.
        if (state.IsName(CLOSED_STATE) || state.IsName(TransitionManager.CLOSE_TRIGGER)) animator.SetTrigger(OPEN_TRIGGER);
    }

    private static readonly Sprite s_cloudSprite = new("cloud-curtain", 300, 170, () =>
    {
        var bmp = new Bitmap(300, 170);
        (float x, float y, float r)[] puffs = { (80, 100, 60), (150, 70, 70), (220, 100, 60), (120, 120, 50), (190, 125, 45) };
        for (int y = 0; y < 170; y++)
            for (int x = 0; x < 300; x++)
            {
                float best = float.MaxValue;
                // Signed distance to the nearest puff's edge: negative inside, so the smallest
                // value merges the circles into one outline.
                foreach (var (px, py, pr) in puffs) best = Math.Min(best, MathF.Sqrt((x - px) * (x - px) + (y - py) * (y - py)) - pr);
                if (best > 1f) continue;
                // Softens a two-pixel rim: distance 1 gives alpha 0, 0 gives 127 and -1 gives 255.
                byte a = (byte)(best < -1f ? 255 : (int)(255 * (1f - best) / 2f));
                // Shade rises with y from 235 in row 0 to 254 in row 169. Blue stays at 255, so
                // low rows look bluer.
                byte shade = (byte)(235 + Math.Clamp((int)(y / 170f * 20f), 0, 20));
                bmp.SetPixel(x, y, new Color32(shade, shade, 255, a));
            }
        return bmp;
    });
}
