using System.Net;

namespace Zhuankuai.Engine.Net;

/// <summary>
/// The one place HTTP clients are made. Two shared clients, alike but for redirects: one follows them
/// (between web addresses, a few hops at most), one never does, for requests whose address carries
/// something that must reach only the host it was written for.
/// </summary>
internal static class HttpClients
{
    /// <summary>Hops followed before a chain of redirects counts as a loop.</summary>
    public const int MaxRedirects = 5;

    private static readonly Lazy<HttpClient> Following = new(() => Create(followRedirects: true));
    private static readonly Lazy<HttpClient> NotFollowing = new(() => Create(followRedirects: false));

    public static HttpClient For(bool followRedirects) => followRedirects ? Following.Value : NotFollowing.Value;

    private static HttpClient Create(bool followRedirects)
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AllowAutoRedirect = followRedirects,
            MaxAutomaticRedirections = MaxRedirects,
        };
        // The client owns the handler; both live as long as the process. Each request has its own
        // time-out and its own size limit, read as it streams in.
        // The user agent is the running application's, added to every request by the wrapper.
        return new HttpClient(HttpRun.WithUserAgent(handler), disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
