/*
 * Checks the relay that lets a set-up thread ask for text sizes which only the window's thread may
 * answer. A question blocks its asker until another thread calls Serve with a real measure, and
 * Serve goes on answering until Finish is called. Faults travel back to the asker, and questions
 * after Finish are refused.
 */
using Quillmoor.Engine;

namespace Quillmoor.Desktop.Tests;

public class RelayedTextMeasureTests
{
    /// <summary>Answers from a table and notes the thread that answered; one word is a fault.</summary>
    private sealed class WindowMeasure : ITextMeasure
    {
        /// <summary>
        /// The thread is noted before the faulty word throws, so a failed question counts too.
        /// </summary>
        public readonly List<int> Threads = new();

        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style)
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            if (text.SequenceEqual("broken")) throw new InvalidOperationException("no such glyph");
            // "abcd" at size 10 gives 4 * 10 = 40, and "ab" in bold gives 2 * 10 * 2 = 40.
            return text.Length * fontSize * (style == FontStyle.Bold ? 2f : 1f);
        }

        public float LineHeight(float fontSize)
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            return fontSize * 3f;
        }
    }

    [Fact]
    public void Questions_asked_before_the_window_is_open_wait_and_are_answered_on_the_serving_thread()
    {
        var relay = new RelayedTextMeasure();
        var window = new WindowMeasure();
        var answers = new List<float>();
        Exception? failed = null;
        var setUp = new Thread(() =>
        {
            try
            {
                answers.Add(relay.MeasureWidth("abcd", 10f, FontStyle.Normal));
                answers.Add(relay.MeasureWidth("ab", 10f, FontStyle.Bold));
                answers.Add(relay.LineHeight(7f));
                var fault = Assert.Throws<InvalidOperationException>(() => relay.MeasureWidth("broken", 10f, FontStyle.Normal));
                Assert.Equal("no such glyph", fault.Message);
            }
            catch (Exception e)
            {
                // An assertion that throws on this thread would end the process, so it is kept and
                // checked on the test's thread.
                failed = e;
            }
            finally
            {
                // Without this in the finally block, a failed question would leave Serve waiting
                // on the test's thread.
                relay.Finish();
            }
        });
        setUp.Start();
        // The set-up is held at its first question until the window serves.
        Assert.False(setUp.Join(200));

        relay.Serve(window);

        Assert.True(setUp.Join(TimeSpan.FromSeconds(10)), "the set-up did not finish once served");
        Assert.Null(failed);
        Assert.Equal(new[] { 40f, 40f, 21f }, answers);
        // Two widths, one line height and the faulty word make four.
        Assert.Equal(4, window.Threads.Count);
        Assert.All(window.Threads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
    }

    [Fact]
    public void Serving_ends_when_the_set_up_finishes_and_a_late_question_is_refused_with_a_reason()
    {
        var relay = new RelayedTextMeasure();
        relay.Finish();
        // Serving gets its own thread so that the join can time out and report a hang.
        var served = new Thread(() => relay.Serve(new WindowMeasure()));
        served.Start();
        Assert.True(served.Join(TimeSpan.FromSeconds(10)), "serving did not end after Finish");
        var late = Assert.Throws<InvalidOperationException>(() => relay.MeasureWidth("late", 10f, FontStyle.Normal));
        Assert.Contains("handed to the window", late.Message);
    }
}
