using System.Net;

namespace Kestrel.Framework.WebRequest;

/// <summary>
/// One HTTP exchange running on .NET's threads, readable from the main thread while it runs: the status once
/// the headers are in, the body bytes received so far, and how it ended. The transfer thread appends to the
/// receive buffer under a lock and the main thread copies out of it under the same lock, so the main thread
/// never sees a half-written length.
/// </summary>
public sealed class WebRequestTransfer : IDisposable
{
    private const int ReadChunkSize = 16 * 1024;
    private const int InitialBufferSize = 4 * 1024;
    private const int MaxPresizedBuffer = 16 * 1024 * 1024;

    // one client for the process: connections are pooled and sockets are not exhausted by many short requests;
    // the pool owns time-outs, so the client has none of its own
    private static readonly HttpClient s_Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly Lock _lock = new();
    private readonly CancellationTokenSource _cts = new();
    private byte[] _buffer = new byte[InitialBufferSize];
    private int _length;
    private int _statusCode;
    private WebRequestTransferResult _result;
    private string? _error;
    private byte[]? _body;
    private int _disposed;

    private WebRequestTransfer()
    {
    }

    /// <summary>Sends the request; the transfer owns and disposes it.</summary>
    public static WebRequestTransfer Send(HttpRequestMessage request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var transfer = new WebRequestTransfer();
        // off the main thread from the first byte: name resolution and connecting can block
        _ = Task.Run(() => transfer.RunAsync(request));
        return transfer;
    }

    public static WebRequestTransfer Get(string uri) => Send(new HttpRequestMessage(HttpMethod.Get, uri));

    public static WebRequestTransfer Post(string uri, byte[] body, string contentType = "application/octet-stream")
    {
        ArgumentNullException.ThrowIfNull(body);
        var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return Send(new HttpRequestMessage(HttpMethod.Post, uri) { Content = content });
    }

    public static WebRequestTransfer PostForm(string uri, WebRequestForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return Send(new HttpRequestMessage(HttpMethod.Post, uri) { Content = new FormUrlEncodedContent(form.Fields) });
    }

    /// <summary>The HTTP status code, 0 until the response headers have arrived.</summary>
    public int StatusCode
    {
        get
        {
            lock (_lock)
            {
                return _statusCode;
            }
        }
    }

    /// <summary>Body bytes received so far.</summary>
    public int ReceivedLength
    {
        get
        {
            lock (_lock)
            {
                return _length;
            }
        }
    }

    public WebRequestTransferResult Result
    {
        get
        {
            lock (_lock)
            {
                return _result;
            }
        }
    }

    /// <summary>True once the transfer has ended, whatever the outcome.</summary>
    public bool IsDone => Result != WebRequestTransferResult.InProgress;

    /// <summary>True once a 2xx response has been received to its last byte.</summary>
    public bool IsBodyComplete => Result == WebRequestTransferResult.Success;

    /// <summary>Why the transfer failed; null while it runs or when it succeeded.</summary>
    public string? Error
    {
        get
        {
            lock (_lock)
            {
                return _error;
            }
        }
    }

    /// <summary>Status, length and outcome at one instant.</summary>
    public WebRequestTransferSnapshot Snapshot()
    {
        lock (_lock)
        {
            return new WebRequestTransferSnapshot(_statusCode, _length, _result);
        }
    }

    /// <summary>
    /// Copies received bytes starting at <paramref name="offset"/> into <paramref name="destination"/>, as many as
    /// fit and have arrived; returns how many were copied.
    /// </summary>
    public int CopyReceived(int offset, Span<byte> destination)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        lock (_lock)
        {
            int n = Math.Min(destination.Length, _length - offset);
            if (n <= 0)
            {
                return 0;
            }

            _buffer.AsSpan(offset, n).CopyTo(destination);
            return n;
        }
    }

    /// <summary>The whole body (a fresh array, made once); null until the body is complete.</summary>
    public byte[]? GetBody()
    {
        lock (_lock)
        {
            if (_result != WebRequestTransferResult.Success)
            {
                return null;
            }

            return _body ??= _buffer.AsSpan(0, _length).ToArray();
        }
    }

    /// <summary>Cancels the transfer if it still runs; it then ends as aborted.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        // not disposed: the transfer thread may still be reading the token, and without timers there is nothing to free
        _cts.Cancel();
    }

    private async Task RunAsync(HttpRequestMessage request)
    {
        var token = _cts.Token;
        try
        {
            using var response = await s_Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            lock (_lock)
            {
                _statusCode = code;
            }

            if (!response.IsSuccessStatusCode)
            {
                Finish(WebRequestTransferResult.ProtocolError, StatusText(code, response.ReasonPhrase));
                return;
            }

            long? declared = response.Content.Headers.ContentLength;
            if (declared is > InitialBufferSize and <= MaxPresizedBuffer)
            {
                lock (_lock)
                {
                    Array.Resize(ref _buffer, (int)declared.Value);
                }
            }

            var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                var chunk = new byte[ReadChunkSize];
                while (true)
                {
                    int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
                    if (n == 0)
                    {
                        break;
                    }

                    Append(chunk, n);
                }
            }

            Finish(WebRequestTransferResult.Success, null);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            Finish(WebRequestTransferResult.Aborted, "Request aborted");
        }
        catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.InvalidResponse)
        {
            Finish(WebRequestTransferResult.DataProcessingError, e.Message);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            Finish(WebRequestTransferResult.ConnectionError, e.Message);
        }
        catch (Exception e)
        {
            Finish(WebRequestTransferResult.DataProcessingError, e.Message);
        }
        finally
        {
            request.Dispose();
        }
    }

    private void Append(byte[] chunk, int count)
    {
        lock (_lock)
        {
            int needed = _length + count;
            if (needed > _buffer.Length)
            {
                Array.Resize(ref _buffer, Math.Max(needed, _buffer.Length * 2));
            }

            Buffer.BlockCopy(chunk, 0, _buffer, _length, count);
            _length = needed;
        }
    }

    private void Finish(WebRequestTransferResult result, string? error)
    {
        lock (_lock)
        {
            if (_result == WebRequestTransferResult.InProgress)
            {
                _result = result;
                _error = error;
            }
        }
    }

    private static string StatusText(int code, string? reasonPhrase)
    {
        string reason = string.IsNullOrEmpty(reasonPhrase) ? ((HttpStatusCode)code).ToString() : reasonPhrase;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{StatusPrefix}{code} {reason}");
    }

    private const string StatusPrefix = "HTTP ";

    /// <summary>
    /// The HTTP status a failure's message names when the server did answer, with an error status; null when the
    /// request failed without an answer (no connection, a time-out, a broken transfer).
    /// </summary>
    public static int? AnsweredStatus(string? errorMessage)
    {
        if (errorMessage is null || !errorMessage.StartsWith(StatusPrefix, StringComparison.Ordinal))
        {
            return null;
        }

        var rest = errorMessage.AsSpan(StatusPrefix.Length);
        int space = rest.IndexOf(' ');
        return int.TryParse(space < 0 ? rest : rest[..space], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int code)
            ? code
            : null;
    }
}
