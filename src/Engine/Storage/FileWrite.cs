using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;

namespace Zhuankuai.Engine.Storage;

/// <summary>
/// A file being written off the main thread. It completes on the main thread at the start of a frame;
/// a routine can <c>yield return</c> it to wait.
/// </summary>
public sealed class FileWrite : CustomWait
{
    private bool _done;

    private FileWrite(string? path) => Path = path;

    public string? Path { get; }

    public override bool IsDone => _done;

    /// <summary>True when the whole file was written.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>Raised once on the main thread when the write finished, whatever the outcome.</summary>
    public event Action<FileWrite>? Completed;

    /// <summary>
    /// Encodes a picture as JPEG and writes it inside the data folder without holding up frames. The
    /// pixels are copied first, so the texture may change straight after the call.
    /// </summary>
    public static FileWrite Jpeg(string? path, Texture2D texture, int quality = 90)
    {
        var write = new FileWrite(path);
        var copy = new Texture2D(texture.Width, texture.Height, (byte[])texture.Pixels.Clone());
        var run = DataFiles.Run;
        _ = Task.Run(() =>
        {
            bool ok;
            try { ok = DataFiles.WriteJpeg(path, copy, quality); }
            catch (Exception e)
            {
                // The write always completes, so a routine waiting for it goes on.
                Platform.Log.Error($"Could not encode \"{path}\": {e.Message}");
                ok = false;
            }
            FrameLoop.Post(() =>
            {
                // A write started by an earlier run reports nothing into the next one.
                if (run != DataFiles.Run) return;
                write.Succeeded = ok;
                write._done = true;
                write.Completed?.Invoke(write);
            });
        });
        return write;
    }
}
