using System.Text;

namespace PageLens.Module.net;

/// <summary>A completed request as handed to a web-service callback.</summary>
public sealed class WebRequestResult
{
    private byte[]? _data;
    private string? _text;

    internal WebRequestResult()
    {
    }

    public bool isDone { get; internal set; }

    /// <summary>No answer was received: no connection, DNS or TLS failure, a broken transfer, or a file that could not be written.</summary>
    public bool isNetworkError { get; internal set; }

    /// <summary>The server answered with a status of 400 or more.</summary>
    public bool isHttpError { get; internal set; }

    public string? error { get; internal set; }

    public long responseCode { get; internal set; }

    /// <summary>The answer's body; null for file downloads and once the result has been released.</summary>
    public byte[]? data => _data;

    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped); null when there is no body.</summary>
    public string? text
    {
        get
        {
            if (_text is null && _data is not null)
            {
                var bytes = _data.AsSpan();
                if (bytes.StartsWith("\uFEFF"u8))
                {
                    bytes = bytes[3..];
                }

                _text = Encoding.UTF8.GetString(bytes);
            }

            return _text;
        }
    }

    /// <summary>Downloaded bytes of the body so far.</summary>
    public long downloadedBytes { get; internal set; }

    internal void SetBody(byte[]? body)
    {
        _data = body;
        _text = null;
    }

    /// <summary>Drops the body so that a large answer is not kept alive by a caller that held on to the result.</summary>
    internal void Release()
    {
        _data = null;
        _text = null;
    }
}
