namespace Prismfall.Platform.Services;

/// <summary>
/// Form posts to a web service. A request is started on the main thread and runs in the background;
/// the game polls its handle once per frame and never waits for it.
/// </summary>
public interface IHttpService
{
    /// <summary>Starts a POST of a URL-encoded UTF-8 form whose fields go out in the given order.</summary>
    IHttpRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields);
}

/// <summary>A request started by <see cref="IHttpService"/>; the other members mean something once it is done.</summary>
public interface IHttpRequest
{
    /// <summary>True once the answer is in, or the request failed, timed out or was refused.</summary>
    bool IsDone { get; }

    /// <summary>The server answered with a 2xx status.</summary>
    bool Succeeded { get; }

    /// <summary>The HTTP status of the answer, 0 when none arrived.</summary>
    int StatusCode { get; }

    /// <summary>The body of the answer as text ("" when none arrived).</summary>
    string Text { get; }

    /// <summary>Why the request failed ("" when it succeeded).</summary>
    string Error { get; }
}
