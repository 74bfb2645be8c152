using System.Net.Http.Headers;

namespace PageLens.Module.net;

/// <summary>What a file answer says about the file: its length, whether a break can be resumed, and its hash.</summary>
internal sealed record FileShape(long Length, RangeConditionHeaderValue? Validator, byte[]? Sha256)
{
    /// <summary>A range is only asked for against a strong validator: a weak one could splice two versions.</summary>
    public bool Resumable => Validator is not null;

    public static FileShape Of(HttpResponseMessage response)
    {
        RangeConditionHeaderValue? validator = null;
        if (response.Headers.AcceptRanges.Contains("bytes"))
        {
            if (response.Headers.ETag is { IsWeak: false } tag)
            {
                validator = new RangeConditionHeaderValue(tag);
            }
            else if (response.Content.Headers.LastModified is { } modified)
            {
                validator = new RangeConditionHeaderValue(modified);
            }
        }

        return new FileShape(response.Content.Headers.ContentLength ?? -1, validator, ReprDigest(response));
    }

    /// <summary>The SHA-256 of the whole file from a "Repr-Digest: sha-256=:BASE64:" header, or null.</summary>
    private static byte[]? ReprDigest(HttpResponseMessage response)
    {
        if (!response.Headers.TryGetValues("Repr-Digest", out var values))
        {
            return null;
        }

        foreach (var item in values.SelectMany(v => v.Split(',')))
        {
            var text = item.Trim();
            const string prefix = "sha-256=:";
            if (text.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && text.EndsWith(':') && text.Length > prefix.Length + 1)
            {
                var buffer = new byte[32];
                if (Convert.TryFromBase64String(text[prefix.Length..^1], buffer, out var written) && written == 32)
                {
                    return buffer;
                }
            }
        }

        return null;
    }
}
