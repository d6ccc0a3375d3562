using System.Text;
using Trailhaul.Platform.Tasks;

namespace Trailhaul.Platform.Net;

/// <summary>
/// One GET request. A task yields it and resumes once it is done, which happens on the main loop: then
/// either <see cref="Error"/> holds a text, or <see cref="Bytes"/> the whole body. Never a part of one.
/// </summary>
public sealed class HttpDownload : IYieldInstruction, IDisposable
{
    private readonly CancellationTokenSource abort = new();
    private byte[]? bytes;
    private string? text;

    internal HttpDownload(string url, long maxBytes)
    {
        Url = url;
        MaxBytes = maxBytes;
    }

    /// <summary>The address asked for.</summary>
    public string Url { get; }

    /// <summary>The size cap of this request, in bytes.</summary>
    public long MaxBytes { get; }

    public bool IsDone { get; private set; }

    /// <summary>Why the request failed, or null when it succeeded (or is still running).</summary>
    public string? Error { get; private set; }

    /// <summary>The final HTTP status, or 0 when no response arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The address the body came from, after redirects.</summary>
    public string? FinalUrl { get; private set; }

    /// <summary>The body, once done without an error; null before, after an error and after <see cref="Dispose"/>.</summary>
    public byte[]? Bytes => bytes;

    /// <summary>The body as UTF-8 text (a byte-order mark dropped); null when there is no body.</summary>
    public string? Text
    {
        get
        {
            if (text == null && bytes != null)
            {
                text = Encoding.UTF8.GetString(bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes);
            }

            return text;
        }
    }

    bool IYieldInstruction.KeepWaiting => !IsDone;

    /// <summary>Raised on the main loop when the request is done.</summary>
    public event Action<HttpDownload>? Completed;

    internal CancellationToken AbortToken => abort.Token;

    /// <summary>Drops the body and abandons the request if it is still running.</summary>
    public void Dispose()
    {
        if (!IsDone)
        {
            abort.Cancel();
        }

        bytes = null;
        text = null;
    }

    internal void Succeed(int status, string finalUrl, byte[] body)
    {
        if (IsDone)
        {
            return;
        }

        StatusCode = status;
        FinalUrl = finalUrl;
        bytes = abort.IsCancellationRequested ? null : body;
        if (abort.IsCancellationRequested)
        {
            Error = "Request aborted";
        }

        Finish();
    }

    internal void Fail(string error, int status = 0)
    {
        if (IsDone)
        {
            return;
        }

        StatusCode = status;
        Error = error;
        bytes = null;
        Finish();
    }

    private void Finish()
    {
        IsDone = true;
        abort.Dispose();
        Completed?.Invoke(this);
    }
}
