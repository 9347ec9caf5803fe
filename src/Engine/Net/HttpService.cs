namespace Inkblade.Engine;

public enum HttpMethod { Get, Post }

/// <summary>One request. Exactly one of the body forms is used for a POST.</summary>
public sealed class HttpRequest
{
    public HttpMethod Method { get; init; } = HttpMethod.Get;
    public string Url { get; init; } = "";
    public Dictionary<string, string> Headers { get; init; } = new();
    /// <summary>Seconds; 0 means the service default.</summary>
    public float TimeoutSeconds { get; init; }
    public string? TextBody { get; init; }
    public byte[]? BytesBody { get; init; }
    public string? ContentType { get; init; }
    public IReadOnlyList<KeyValuePair<string, string>>? Form { get; init; }
    public IReadOnlyList<MultipartSection>? Multipart { get; init; }
}

public sealed record MultipartSection(string Name, byte[] Data, string? FileName = null, string? ContentType = null);

/// <summary>The answer: delivered on the main thread. <see cref="Error"/> is set on a failure (no answer, time-out).</summary>
public sealed class HttpResponse
{
    public int StatusCode { get; init; }
    public string Text { get; init; } = "";
    public byte[] Bytes { get; init; } = Array.Empty<byte>();
    public Dictionary<string, string> Headers { get; init; } = new(StringComparer.OrdinalIgnoreCase);
    public string? Error { get; init; }
    public bool IsSuccess => Error == null && StatusCode >= 200 && StatusCode < 300;
}

/// <summary>HTTP client whose results arrive on the main thread. (Placeholder: answers every request with an error.)</summary>
public sealed class HttpService : EngineSystem
{
    public void Send(HttpRequest request, Action<HttpResponse> onDone) =>
        Runtime.MainThread.Post(() => onDone(new HttpResponse { Error = "http not available" }));
}
