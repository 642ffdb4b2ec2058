namespace Zhuankuai.Engine.Scene;

/// <summary>
/// A registration list that can change while it is being walked: each walk takes a snapshot into a
/// reused buffer, so nothing is allocated per frame once the buffer has grown.
/// </summary>
internal sealed class ComponentList
{
    // Room for a full game scene's worth from the start: growing mid-play would allocate in whatever frame
    // first switches on one more (a volley's balls, a button shown mid-volley).
    private const int Room = 512;

    private readonly List<Component> _items = new(Room);
    private Component[] _buffer = new Component[Room];

    public int Count => _items.Count;

    public void Add(Component c) => _items.Add(c);

    public void Remove(Component c) => _items.Remove(c);

    public void Clear() => _items.Clear();

    /// <summary>Copies the current members into the buffer and returns how many there are.</summary>
    public int Snapshot(out Component[] buffer)
    {
        if (_buffer.Length < _items.Count) _buffer = new Component[Math.Max(_items.Count, _buffer.Length * 2)];
        _items.CopyTo(_buffer);
        buffer = _buffer;
        return _items.Count;
    }
}
