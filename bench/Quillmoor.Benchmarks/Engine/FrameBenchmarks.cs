/*
 * Measures a frame of a scene built by hand in code, with no scene file or game content loaded.
 * Setup creates the runtime first, then fills it with a board, particles and a canvas, and runs
 * 120 frames so that caches and lists have grown before timing starts. Frame feeds in a pointer
 * event, steps the runtime and collects into m_list, the one draw list that both benchmarks reuse.
 * StepAndCollect moves the scene on with every call, while CollectOnly collects the same unmoving
 * state again and again.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillmoor.Engine;

namespace Quillmoor.Benchmarks.Engine;

/// <summary>
/// One frame of a runtime holding about two hundred objects of the kinds a level has (world
/// tiles and animated pieces under a camera, a canvas of panels, labels and buttons, an event
/// system reading a moving pointer), stepped and then collected into a draw list. Steady
/// state must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private Runtime m_runtime = null!;
    private DrawList m_list = null!;
    /// <summary>
    /// Counts frames since set-up began and drives the pointer's path and presses; it is 120 when
    /// the warm-up ends.
    /// </summary>
    private long m_frame;

    /// <summary>
    /// Changes its object's rotation by 30 a second, or 0.5 per 1/60 s step, so every row has a
    /// transform that is never at rest.
    /// </summary>
    private sealed class Spinner : Behaviour
    {
        protected override void Update() => transform.localRotation += 30f * Time.deltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        // Comes before any object is made, because the GameObject constructors below are not
        // handed a runtime.
        m_runtime = new Runtime(new RuntimeOptions { Seed = 1, Log = new MemoryLogSink() });
        m_list = new DrawList();
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().orthographicSize = 8f;
        new GameObject("EventSystem").AddComponent<EventSystem>();

        var tileSprite = SpriteFactory.RoundedRect("tile", 64, 64, 8);
        var pieceSprite = SpriteFactory.Circle("piece", 64);
        var controller = new AnimatorController("piece");
        // The curve takes time and value pairs: scale 1 at time 0, 1.1 at 0.5 and 1 again at 1. As
        // the state loops, the pieces keep animating in every measured frame.
        controller.AddState("idle", 1f, loop: true)
            .Curve(AnimatedProperty.ScaleXY, AnimationCurve.Points(0, 1, 0.5f, 1.1f, 1, 1));
        controller.AddState("popped", 0.3f).Curve(AnimatedProperty.Alpha, AnimationCurve.Linear(0, 1, 1, 0));
        controller.AddTransition("idle", "popped").WhenBool("Popped", true);

        var board = new GameObject("board").transform;
        // Adds 64 tiles and 64 pieces, centred on the origin with cells from -3.5 to 3.5. With the
        // 60 objects of the rows and five single ones (camera, event system, board, sparks,
        // canvas) the scene holds 193.
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
            {
                var tile = new GameObject($"tile {x},{y}", ui: false, parent: board);
                tile.transform.position = new Vector3(x - 3.5f, y - 3.5f, 0);
                tile.AddComponent<SpriteRenderer>().sprite = tileSprite;
                tile.AddComponent<BoxCollider2D>();

                var piece = new GameObject($"piece {x},{y}", ui: false, parent: board);
                piece.transform.position = new Vector3(x - 3.5f, y - 3.5f, -1);
                var sr = piece.AddComponent<SpriteRenderer>();
                sr.sprite = pieceSprite;
                sr.sortingOrder = 1;
                sr.size = new Vector2(0.8f, 0.8f);
                piece.AddComponent<Animator>().runtimeAnimatorController = controller;
            }
        // Looping keeps particles being emitted for as long as the benchmark runs.
        var fx = new GameObject("sparks").AddComponent<ParticleEmitter>();
        fx.looping = true;
        fx.rate = 20;

        var canvasGo = new GameObject("Canvas", ui: true);
        canvasGo.AddComponent<CanvasScaler>().matchWidthOrHeight = 0.5f;
        var canvas = canvasGo.AddComponent<Canvas>();
        var panel = SpriteFactory.RoundedRect("panel", 48, 48, 12);
        for (int i = 0; i < 20; i++)
        {
            var row = new GameObject($"row {i}", ui: true, parent: canvas.transform);
            row.rectTransform!.sizeDelta = new Vector2(900, 70);
            // Rows are 90 apart and 70 high, leaving gaps of 20; they run from y = 900 down to 900
            // - 19 * 90 = -810.
            row.rectTransform.anchoredPosition = new Vector2(0, 900 - i * 90);
            var img = row.AddComponent<Image>();
            img.sprite = panel;
            img.type = ImageType.Sliced;
            row.AddComponent<CanvasGroup>().alpha = 0.9f;
            var label = new GameObject("label", ui: true, parent: row.transform).AddComponent<Text>();
            label.text = $"Row number {i}";
            label.rectTransform.Stretch();
            var buttonGo = new GameObject("button", ui: true, parent: row.transform);
            buttonGo.rectTransform!.sizeDelta = new Vector2(120, 60);
            buttonGo.AddComponent<Image>().fillAmount = 0.5f;
            buttonGo.AddComponent<Button>();
            buttonGo.AddComponent<Spinner>();
        }

        // Warm up: lists grow to their working size.
        for (int i = 0; i < 120; i++) Frame();
    }

    private void Frame()
    {
        m_frame++;
        // The pointer wanders over the board and the rows, pressing now and then.
        float t = m_frame * 0.05f;
        // Keeps x within 140 to 940 and y within 160 to 1760. The 0.7 gives y a slower cycle than
        // x, so the path does not retrace one ellipse.
        var p = new Vector2(540 + 400 * MathF.Sin(t), 960 + 800 * MathF.Cos(t * 0.7f));
        // One pointer event per frame: a press on frame 30, a release on frame 35, then again
        // every 30 frames, with moves in between. A press is thus held for five frames.
        if (m_frame % 30 == 0) m_runtime.Input.PressPointer(p);
        else if (m_frame % 30 == 5) m_runtime.Input.ReleasePointer(p);
        else m_runtime.Input.MovePointer(p);
        // The step is fixed, so the simulated time per frame does not depend on how fast the
        // benchmark runs.
        m_runtime.Step(1.0 / 60.0);
        RenderCollector.Collect(m_runtime, m_list);
    }

    [Benchmark(Description = "Step + collect, ~200 objects")]
    public int StepAndCollect()
    {
        Frame();
        return m_list.Count;
    }

    [Benchmark(Description = "Collect only")]
    public int CollectOnly()
    {
        // Without a step the scene stays as the last Frame call left it; straight after the
        // warm-up that is frame 120, with the pointer just pressed.
        RenderCollector.Collect(m_runtime, m_list);
        return m_list.Count;
    }
}
