using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.UI;

/// <summary>
/// A list of listeners a widget raises (a click, a changed value). A copied widget starts with its own,
/// empty list: listeners belong to the code that added them, not to the template.
/// A listener that throws is logged and the others still run.
/// </summary>
public class UiEvent : ICopiedFieldValue
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = [];
    private bool _dirty;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        _listeners.Add(listener);
        _dirty = true;
    }

    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener)) _dirty = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    public void Invoke()
    {
        // Listeners may add or remove listeners while the event runs; they take effect next time.
        if (_dirty)
        {
            _snapshot = _listeners.ToArray();
            _dirty = false;
        }
        var run = _snapshot;
        for (int i = 0; i < run.Length; i++)
        {
            try { run[i](); }
            catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
        }
    }

    public object CopyFor(CloneMap map) => Activator.CreateInstance(GetType())!;
}

/// <summary>A listener list whose listeners take one argument (the new value of a widget).</summary>
public class UiEvent<T> : ICopiedFieldValue
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _snapshot = [];
    private bool _dirty;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        _listeners.Add(listener);
        _dirty = true;
    }

    public void RemoveListener(Action<T> listener)
    {
        if (_listeners.Remove(listener)) _dirty = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    public void Invoke(T value)
    {
        if (_dirty)
        {
            _snapshot = _listeners.ToArray();
            _dirty = false;
        }
        var run = _snapshot;
        for (int i = 0; i < run.Length; i++)
        {
            try { run[i](value); }
            catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
        }
    }

    public object CopyFor(CloneMap map) => Activator.CreateInstance(GetType())!;
}
