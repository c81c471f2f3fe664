using System.Collections;

namespace Quillmoor.UI;

/// <summary>
/// Slides a panel body between an off-screen start, its on-screen place and an off-screen end,
/// with a smooth ease. A slide asked for while one is running is ignored.
/// </summary>
public sealed class RectXformMover : Behaviour
{
    public const float LONG_PHONE_SHIFT = 300f;
    public const float ARRIVED_DISTANCE = 0.01f;

    public Vector3 startPosition = new(0f, 1600f, 0f);
    public Vector3 onScreenPosition = Vector3.Zero;
    public Vector3 endPosition = new(0f, -1600f, 0f);
    public float timeToMove = 0.4f;

    private RectTransform? m_rectXform;
    private bool m_isMoving;
    private bool m_moveIn;

    public bool IsMoving => m_isMoving;
    public bool IsMovedIn => m_moveIn;

    /// <summary>Raised when a slide in begins (the body squashes as it lands).</summary>
    public event Action? Squash;

    protected override void Awake()
    {
        m_rectXform = gameObject.rectTransform;
        if (m_rectXform is not null) m_rectXform.anchoredPosition = new Vector2(startPosition.X, startPosition.Y);
    }

    // A slide cut off by deactivation never reaches its finally block.
    protected override void OnDisable() => m_isMoving = false;

    protected override void Start()
    {
        if (!ScreenHelper.IsLongPhone()) return;
        startPosition += new Vector3(0f, LONG_PHONE_SHIFT, 0f);
        endPosition += new Vector3(0f, LONG_PHONE_SHIFT, 0f);
    }

    /// <summary>Smoothstep of the fifth order: t³(t(6t − 15) + 10).</summary>
    public static float Ease(float t) => t * t * t * (t * (6f * t - 15f) + 10f);

    public void MoveOn(GameObject? body = null)
    {
        if (body is not null) body.SetActive(true);
        m_moveIn = true;
        Move(startPosition, onScreenPosition, timeToMove);
    }

    public void MoveOff(GameObject? body = null)
    {
        m_moveIn = false;
        if (!gameObject.activeInHierarchy) return;
        StartRoutine(MoveOffRoutine(body));
    }

    /// <summary>Slides off and then hides the body; ends when the slide has ended.</summary>
    public IEnumerator MoveOffRoutine(GameObject? body)
    {
        m_moveIn = false;
        yield return MoveRoutine(onScreenPosition, endPosition, timeToMove);
        if (body is not null) body.SetActive(false);
    }

    /// <summary>The object that carries the slide.</summary>
    public GameObject GetBody() => gameObject;

    private void Move(Vector3 start, Vector3 end, float time)
    {
        if (m_isMoving || !gameObject.activeInHierarchy) return;
        StartRoutine(MoveRoutine(start, end, time));
    }

    public IEnumerator MoveRoutine(Vector3 start, Vector3 end, float time)
    {
        if (m_isMoving) yield break;
        m_isMoving = true;
        try
        {
            if (m_moveIn) Squash?.Invoke();
            var rect = m_rectXform ?? gameObject.rectTransform;
            if (rect is null) yield break;
            var s = new Vector2(start.X, start.Y);
            var e = new Vector2(end.X, end.Y);
            rect.anchoredPosition = s;
            float elapsed = 0f;
            while (Vector2.Distance(rect.anchoredPosition, e) > ARRIVED_DISTANCE)
            {
                // Unscaled: the pause menu slides in while the game's time stands still.
                elapsed += Time.unscaledDeltaTime;
                float t = time > 0f ? Math.Clamp(elapsed / time, 0f, 1f) : 1f;
                rect.anchoredPosition = Vector2.Lerp(s, e, Ease(t));
                yield return null;
            }
        }
        finally
        {
            m_isMoving = false;
        }
    }
}
