namespace Zhuankuai.Engine.Net;

/// <summary>How one GET is made and what is done with its reply before it reaches the main thread.</summary>
public sealed class HttpGetOptions
{
    public float TimeoutSeconds { get; init; } = HttpGet.DefaultTimeoutSeconds;

    /// <summary>Reading stops past this many bytes and the request fails.</summary>
    public long MaxReplyBytes { get; init; } = HttpGet.DefaultMaxReplyBytes;

    /// <summary>Off for requests whose address must reach only the host it names (it carries a secret).</summary>
    public bool FollowRedirects { get; init; } = true;

    /// <summary>Decode the body as text (<see cref="HttpGet.Text"/>); off for files, whose text nobody reads.</summary>
    public bool DecodeText { get; init; } = true;

    /// <summary>
    /// The address carries a secret in its query: <see cref="HttpGet.Url"/> then keeps only the address up
    /// to its path, and the full address lives only as long as the request runs.
    /// </summary>
    public bool SecretAddress { get; init; }

    /// <summary>
    /// Work on a successful reply done on the request's own thread (parsing it, writing it to a file), so
    /// the main thread only picks up the result, <see cref="HttpGet.Result"/>. It must not touch the scene.
    /// </summary>
    public Func<HttpReply, object?>? Work { get; init; }
}

/// <summary>A finished reply as <see cref="HttpGetOptions.Work"/> sees it, off the main thread.</summary>
public sealed class HttpReply
{
    internal HttpReply(int status, byte[] bytes, string text, Rendering.Texture2D? texture, string? pictureRefusal)
    {
        Status = status;
        Bytes = bytes;
        Text = text;
        Texture = texture;
        PictureRefusal = pictureRefusal;
    }

    public int Status { get; }

    public byte[] Bytes { get; }

    public string Text { get; }

    /// <summary>The reply decoded as a picture, when it is one within the picture limits.</summary>
    public Rendering.Texture2D? Texture { get; }

    /// <summary>Why a reply that looks like a picture was not decoded; null otherwise.</summary>
    public string? PictureRefusal { get; }
}
