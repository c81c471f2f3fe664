namespace Quillmoor.Engine;

/// <summary>
/// A list of listeners a control calls (a button's click, a slider's change). Listeners added or
/// removed while it is being invoked take effect from the next invoke. A listener that throws is
/// reported and the others still run.
/// </summary>
public sealed class UIEvent
{
    private Action[] m_listeners = Array.Empty<Action>();

    public int listenerCount => m_listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action[m_listeners.Length + 1];
        m_listeners.CopyTo(next, 0);
        next[^1] = listener;
        m_listeners = next;
    }

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(m_listeners, listener);
        if (i < 0) return;
        var next = new Action[m_listeners.Length - 1];
        Array.Copy(m_listeners, 0, next, 0, i);
        Array.Copy(m_listeners, i + 1, next, i, m_listeners.Length - i - 1);
        m_listeners = next;
    }

    public void RemoveAllListeners() => m_listeners = Array.Empty<Action>();

    public void Invoke()
    {
        var snapshot = m_listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try
            {
                snapshot[i]();
            }
            catch (Exception e) when (e is not GameCodeException && Runtime.HasCurrent)
            {
                Runtime.Current.ReportException(e, "a UI event listener");
            }
        }
    }
}

/// <summary>A <see cref="UIEvent"/> that passes a value (a toggle's state, a slider's value, a text).</summary>
public sealed class UIEvent<T>
{
    private Action<T>[] m_listeners = Array.Empty<Action<T>>();

    public int listenerCount => m_listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action<T>[m_listeners.Length + 1];
        m_listeners.CopyTo(next, 0);
        next[^1] = listener;
        m_listeners = next;
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(m_listeners, listener);
        if (i < 0) return;
        var next = new Action<T>[m_listeners.Length - 1];
        Array.Copy(m_listeners, 0, next, 0, i);
        Array.Copy(m_listeners, i + 1, next, i, m_listeners.Length - i - 1);
        m_listeners = next;
    }

    public void RemoveAllListeners() => m_listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var snapshot = m_listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try
            {
                snapshot[i](value);
            }
            catch (Exception e) when (e is not GameCodeException && Runtime.HasCurrent)
            {
                Runtime.Current.ReportException(e, "a UI event listener");
            }
        }
    }
}
