using Uwolnij.Engine;

namespace Uwolnij.Game.Platform;

/// <summary>
/// One HTTP request and, once <see cref="IsDone"/>, its outcome. The transport fills the outcome
/// from another thread and sets <see cref="IsDone"/> last; game code reads it on the main thread
/// only after waiting for it in a frame task.
/// </summary>
public sealed class WebRequest : IWaitable
{
    volatile bool _done;

    public WebRequest(string url, string method = "GET")
    {
        Url = url;
        Method = method;
    }

    public string Url { get; }
    public string Method { get; }

    /// <summary>Headers in the order they were set; setting a header again replaces its value.</summary>
    public List<KeyValuePair<string, string>> Headers { get; } = new();

    /// <summary>Form fields sent as application/x-www-form-urlencoded (UTF-8), in order; null for a request without a body.</summary>
    public List<KeyValuePair<string, string>>? Form { get; set; }

    /// <summary>HTTP status code; 0 when no answer arrived.</summary>
    public int Status { get; private set; }

    /// <summary>No connection, name resolution or transfer failure.</summary>
    public bool NetworkError { get; private set; }

    /// <summary>Status 400 or more.</summary>
    public bool HttpError => Status >= 400;

    /// <summary>The answer body as text ("" when none).</summary>
    public string Text { get; private set; } = "";

    /// <summary>Set by the transport when the request was sent.</summary>
    public bool Sent { get; set; }

    public bool IsDone => _done;

    public void SetHeader(string name, string value)
    {
        int i = Headers.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        if (i >= 0) Headers[i] = new(name, value); else Headers.Add(new(name, value));
    }

    public string? GetHeader(string name) =>
        Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    public void AddField(string name, string value) => (Form ??= new()).Add(new(name, value));

    /// <summary>Called by the transport when an answer arrived.</summary>
    public void Complete(int status, string text)
    {
        Status = status;
        Text = text ?? "";
        NetworkError = false;
        _done = true;
    }

    /// <summary>Called by the transport when no answer could be had.</summary>
    public void Fail(string reason)
    {
        Status = 0;
        Text = "";
        NetworkError = true;
        FailureReason = reason;
        _done = true;
    }

    /// <summary>Why the request failed, for the debug log; never shown to the player.</summary>
    public string? FailureReason { get; private set; }

    public override string ToString() => $"{Method} {new Uri(Url, UriKind.RelativeOrAbsolute)} → {(IsDone ? Status.ToString() : "…")}";
}

/// <summary>Sends requests in the background; each completes its <see cref="WebRequest"/> later.</summary>
public interface IHttpTransport
{
    void Send(WebRequest request);
}
