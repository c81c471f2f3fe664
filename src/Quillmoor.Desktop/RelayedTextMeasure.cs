using System.Collections.Concurrent;

namespace Quillmoor.Desktop;

/// <summary>
/// Text widths for a game put together on another thread while the window opens. The window's
/// fonts belong to the window's thread, so each question is handed over to that thread, which
/// answers them while it waits for the game (<see cref="Serve"/>); a question asked before the
/// window is open waits for it. The answers are the window's own, so the layout is the same as
/// if the game had been put together on the window's thread.
/// </summary>
internal sealed class RelayedTextMeasure : ITextMeasure
{
    private readonly BlockingCollection<Question> m_questions = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style) => Ask(new Question(text.ToString(), fontSize, style));

    public float LineHeight(float fontSize) => Ask(new Question(null, fontSize, FontStyle.Normal));

    /// <summary>No more questions will come (the game is put together, or was not): <see cref="Serve"/> returns.</summary>
    public void Finish() => m_questions.CompleteAdding();

    /// <summary>Answers every question with <paramref name="measure"/>, on this thread, until <see cref="Finish"/>.</summary>
    public void Serve(ITextMeasure measure)
    {
        foreach (var q in m_questions.GetConsumingEnumerable())
        {
            try
            {
                q.Answer.SetResult(q.Text is null ? measure.LineHeight(q.FontSize) : measure.MeasureWidth(q.Text, q.FontSize, q.Style));
            }
            catch (Exception e)
            {
                q.Answer.SetException(e);
            }
        }
    }

    private float Ask(Question q)
    {
        try
        {
            m_questions.Add(q);
        }
        catch (InvalidOperationException)
        {
            throw new InvalidOperationException("Text was measured after the game was handed to the window; the window's own measure answers from then on.");
        }
        return q.Answer.Task.GetAwaiter().GetResult();
    }

    private sealed record Question(string? Text, float FontSize, FontStyle Style)
    {
        public TaskCompletionSource<float> Answer { get; } = new();
    }
}
