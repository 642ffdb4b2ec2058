namespace Zhuankuai.Engine.Storage;

/// <summary>
/// An open write group of a store (see <see cref="Prefs.Batch"/>); disposing it ends the group. A value,
/// so opening a group allocates nothing; disposing it a second time, or a copy of it, does nothing.
/// </summary>
public readonly struct PreferenceBatch : IDisposable
{
    private readonly IPreferenceStore? _store;
    private readonly int _token;

    /// <summary>A group that <paramref name="store"/> knows by <paramref name="token"/>.</summary>
    public PreferenceBatch(IPreferenceStore store, int token)
    {
        _store = store;
        _token = token;
    }

    public void Dispose() => _store?.EndBatch(_token);
}
