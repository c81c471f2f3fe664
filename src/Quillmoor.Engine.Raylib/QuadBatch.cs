using System.Numerics;

namespace Quillmoor.Engine.Raylib;

/// <summary>One textured quad in window pixels, premultiplied colour, ready for the graphics library.</summary>
internal struct BatchQuad
{
    /// <summary>Corners in the order they are sent: top-left, bottom-left, bottom-right, top-right (any shape).</summary>
    public Vector2 P0, P1, P2, P3;
    public Vector2 T0, T1, T2, T3;
    public uint Texture;

    /// <summary>Premultiplied RGBA, red in the lowest byte.</summary>
    public uint Colour;

    /// <summary>Desaturation 0..1, carried to the shader in the depth coordinate (no batch break).</summary>
    public float Gray;

    internal int m_next;

    public readonly void Bounds(out float x0, out float y0, out float x1, out float y1)
    {
        x0 = MathF.Min(MathF.Min(P0.X, P1.X), MathF.Min(P2.X, P3.X));
        y0 = MathF.Min(MathF.Min(P0.Y, P1.Y), MathF.Min(P2.Y, P3.Y));
        x1 = MathF.Max(MathF.Max(P0.X, P1.X), MathF.Max(P2.X, P3.X));
        y1 = MathF.Max(MathF.Max(P0.Y, P1.Y), MathF.Max(P2.Y, P3.Y));
    }
}

/// <summary>Where a batch goes: one run of quads per texture, in drawing order.</summary>
internal interface IQuadSink
{
    void BeginRun(uint texture);
    void Quad(in BatchQuad quad);
    void EndRun();
}

/// <summary>
/// The quads of one stretch of a frame (one clip), grouped by texture so the graphics library gets
/// a few long draws instead of one per texture change. A quad joins an earlier run of its texture
/// only when no quad queued in the runs after that one overlaps it, so every pair of quads that
/// cover the same pixels is drawn in the order given and the picture is the one drawing them in
/// order would make. Overlap is judged on bounding boxes, first a run's, then its quads'; past a
/// budget of comparisons a quad is taken to overlap (a false overlap only costs a run).
/// Allocates nothing once its arrays have grown to the frame's size.
/// </summary>
internal sealed class QuadBatch
{
    /// <summary>Runs looked back through for one of the same texture.</summary>
    public const int LOOK_BACK = 48;

    /// <summary>Quad-against-quad comparisons one quad may cost before it is taken to overlap.</summary>
    public const int COMPARISONS = 192;

    private struct Run
    {
        public uint Texture;
        public int First, Last;
        public float X0, Y0, X1, Y1;
    }

    private struct Box
    {
        public float X0, Y0, X1, Y1;
    }

    private BatchQuad[] m_quads;
    private Box[] m_boxes;
    private Run[] m_runs = new Run[128];

    /// <param name="capacity">Quads held before the batch first grows.</param>
    public QuadBatch(int capacity = 1024)
    {
        m_quads = new BatchQuad[Math.Max(capacity, 16)];
        m_boxes = new Box[m_quads.Length];
    }
    private int m_quadCount;
    private int m_runCount;

    public int QuadCount => m_quadCount;
    public int RunCount => m_runCount;

    public void Add(in BatchQuad quad)
    {
        quad.Bounds(out float x0, out float y0, out float x1, out float y1);
        int target = -1;
        int stop = Math.Max(0, m_runCount - LOOK_BACK);
        int budget = COMPARISONS;
        for (int r = m_runCount - 1; r >= stop; r--)
        {
            ref var run = ref m_runs[r];
            if (run.Texture == quad.Texture)
            {
                target = r;
                break;
            }
            // Drawn after this run's quads, over one of them: it cannot move before them.
            if (!(x0 < run.X1 && run.X0 < x1 && y0 < run.Y1 && run.Y0 < y1)) continue;
            bool over = false;
            for (int i = run.First; i >= 0; i = m_quads[i].m_next)
            {
                ref var b = ref m_boxes[i];
                if (--budget < 0 || (x0 < b.X1 && b.X0 < x1 && y0 < b.Y1 && b.Y0 < y1))
                {
                    over = true;
                    break;
                }
            }
            if (over) break;
        }

        if (m_quadCount == m_quads.Length)
        {
            Array.Resize(ref m_quads, m_quads.Length * 2);
            Array.Resize(ref m_boxes, m_boxes.Length * 2);
        }
        int index = m_quadCount++;
        ref var q = ref m_quads[index];
        q = quad;
        q.m_next = -1;
        m_boxes[index] = new Box { X0 = x0, Y0 = y0, X1 = x1, Y1 = y1 };

        if (target < 0)
        {
            if (m_runCount == m_runs.Length) Array.Resize(ref m_runs, m_runs.Length * 2);
            m_runs[m_runCount++] = new Run { Texture = quad.Texture, First = index, Last = index, X0 = x0, Y0 = y0, X1 = x1, Y1 = y1 };
            return;
        }
        ref var into = ref m_runs[target];
        m_quads[into.Last].m_next = index;
        into.Last = index;
        into.X0 = MathF.Min(into.X0, x0);
        into.Y0 = MathF.Min(into.Y0, y0);
        into.X1 = MathF.Max(into.X1, x1);
        into.Y1 = MathF.Max(into.Y1, y1);
    }

    /// <summary>Sends every run in order and empties the batch.</summary>
    public void Flush(IQuadSink sink)
    {
        for (int r = 0; r < m_runCount; r++)
        {
            ref var run = ref m_runs[r];
            sink.BeginRun(run.Texture);
            for (int i = run.First; i >= 0; i = m_quads[i].m_next) sink.Quad(in m_quads[i]);
            sink.EndRun();
        }
        m_quadCount = 0;
        m_runCount = 0;
    }
}
