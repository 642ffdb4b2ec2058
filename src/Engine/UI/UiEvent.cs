using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.UI;

/// <summary>
/// A list of listeners a widget raises (a click, a changed value). A copied widget starts with its own,
/// empty list: listeners belong to the code that added them, not to the template.
/// A listener that throws is logged and the others still run.
/// </summary>
public class UiEvent : UiListeners<Action>
{
    public void Invoke()
    {
        var run = Listeners();
        for (int i = 0; i < run.Length; i++)
        {
            try { run[i](); }
            catch (Exception e) { Failed(e); }
        }
    }
}

/// <summary>A listener list whose listeners take one argument (the new value of a widget).</summary>
public class UiEvent<T> : UiListeners<Action<T>>
{
    public void Invoke(T value)
    {
        var run = Listeners();
        for (int i = 0; i < run.Length; i++)
        {
            try { run[i](value); }
            catch (Exception e) { Failed(e); }
        }
    }
}

/// <summary>The listener bookkeeping both kinds of event share.</summary>
public abstract class UiListeners<TListener> : ICopiedFieldValue where TListener : Delegate
{
    private readonly List<TListener> _listeners = new();
    private TListener[] _snapshot = [];
    private bool _dirty;

    public int ListenerCount => _listeners.Count;

    public void AddListener(TListener listener)
    {
        _listeners.Add(listener);
        _dirty = true;
    }

    public void RemoveListener(TListener listener)
    {
        if (_listeners.Remove(listener)) _dirty = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    /// <summary>
    /// The listeners to call now. Listeners may add or remove listeners while the event runs; they take
    /// effect next time, and the array is made again only after such a change.
    /// </summary>
    protected TListener[] Listeners()
    {
        if (_dirty)
        {
            _snapshot = _listeners.ToArray();
            _dirty = false;
        }
        return _snapshot;
    }

    protected static void Failed(Exception e) => Log.Error($"UI listener failed: {e}");

    public object CopyFor(CloneMap map) => Activator.CreateInstance(GetType())!;
}
