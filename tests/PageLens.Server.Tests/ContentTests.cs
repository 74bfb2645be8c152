/*
 * Checks how published files are delivered: that advertised URLs download with the right bytes,
 * that paths cannot climb out of the content folder, and that tags, conditional requests and
 * ranges follow HTTP. Each test gets its own harness, holding a running server, a data folder and
 * a source library that serves as the expected content. Tests that need new content write to the
 * library, save it and publish it, in that order, before requesting it. Most requests go through
 * an HTTP client, while the path tests write to a raw socket. Subclasses at the end run the tests
 * on SQLite and PostgreSQL.
 */
using System.Net.Sockets;
using System.Text;

namespace PageLens.Server.Tests;

public abstract class ContentTests(Store store) : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync before the test body runs, once per test case, so changes to the
    /// library or data folder stay within that case.
    /// </summary>
    private ServerHarness h = null!;

    public async Task InitializeAsync() => h = await ServerHarness.StartAsync(store);

    public async Task DisposeAsync() => await h.DisposeAsync();

    [SkippableFact]
    public async Task Every_url_in_the_answers_downloads_with_its_length_and_bytes()
    {
        var urls = new List<string>();
        foreach (var id in new[] { 1001, 1002 })
        {
            // The raw string opens with three dollar signs, so only triple braces insert a value
            // and the closing braces of the JSON stay literal.
            var (_, answer) = await h.PostAsync("api/book/getArBook", $$$"""{"requestObject":{"bookId":"{{{id}}}"}}""");
            var book = answer.GetProperty("data").GetProperty("list")[0];
            urls.AddRange(JsonShape.Strings(book.GetProperty("identificationUrlList")));
            urls.AddRange(JsonShape.Strings(book.GetProperty("resourceAndUrlList")));
            urls.Add(book.GetProperty("arCoverPhoto").GetString()!);
        }
        var (_, cover) = await h.GetAsync("api/arCoverFileVersion/getArCoverFile");
        urls.AddRange(JsonShape.Strings(cover.GetProperty("data").GetProperty("arCoverFileList")));
        // A fixed count keeps the loop below from passing just because the answers listed few or
        // no URLs.
        Assert.Equal(11, urls.Count);

        var prefix = h.Server.ContentBaseUrl.ToString();
        foreach (var url in urls)
        {
            Assert.StartsWith(prefix, url);
            // What follows the content base address is the file's path within the library, so the
            // same string finds the expected bytes on disk.
            var expected = h.Library.Read(url[prefix.Length..]);
            // Reading only the headers first matters: once a body is buffered the client can
            // compute a length itself, and a missing Content-Length would go unnoticed.
            using var response = await h.Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
            Assert.Equal(200, (int)response.StatusCode);
            Assert.Equal(expected.Length, response.Content.Headers.ContentLength);
            // The property is a nullable bool, so this accepts both null and false.
            Assert.NotEqual(true, response.Headers.TransferEncodingChunked);
            Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());
        }

        using var head = await h.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, urls[0]));
        Assert.Equal(200, (int)head.StatusCode);
        // A HEAD answer has no body, so this length can come only from the header. The first
        // collected URL is the XML file of book 1001.
        Assert.Equal(h.Library.Read("xiaoxiong/xiaoxiong.xml").Length, head.Content.Headers.ContentLength);
    }

    [SkippableFact]
    public async Task A_large_file_is_sent_whole_with_its_length_up_front()
    {
        // 3 MiB plus 17 bytes is 3,145,745, which does not divide evenly into power-of-two
        // buffers, so a lost final partial block would show.
        var big = new byte[3 * 1024 * 1024 + 17];
        // The fixed seed gives the same bytes on each run.
        new Random(6).NextBytes(big);
        h.Library.Write("xiaoxiong/xiaoxiong2.bundle", big);
        h.Library.Save();
        await h.Server.PublishAsync(h.Library.Dir);

        using var response = await h.Http.GetAsync("Android/StreamingAssets/xiaoxiong/xiaoxiong2.bundle", HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(big.Length, response.Content.Headers.ContentLength);
        Assert.Equal("application/octet-stream", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(big, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The targets mix plain dots, dots and slashes escaped in either letter case, backslashes,
    /// doubled slashes, a null character and a drive letter. In the doubly escaped row, one
    /// decoding turns %252e into %2e, and only a second would make it a dot.
    /// </summary>
    public static TheoryData<string> Escapes => new()
    {
        "/Android/StreamingAssets/../secret.txt",
        "/Android/StreamingAssets/../../secret-outside.txt",
        "/Android/StreamingAssets/%2e%2e/secret.txt",
        "/Android/StreamingAssets/%2E%2E/%2E%2E/secret-outside.txt",
        "/Android/StreamingAssets/..%2fsecret.txt",
        "/Android/StreamingAssets/..%2F..%2Fsecret-outside.txt",
        "/Android/StreamingAssets/xiaoxiong/..%2f..%2fsecret.txt",
        "/Android/StreamingAssets/..%5csecret.txt",
        "/Android/StreamingAssets/..\\secret.txt",
        "/Android/StreamingAssets/%252e%252e/secret.txt",
        "/Android/StreamingAssets//secret.txt",
        "/Android/StreamingAssets/%2Fsecret.txt",
        "/Android/StreamingAssets/xiaoxiong/%00.bundle",
        "/Android/StreamingAssets/./../secret.txt",
        "/Android/StreamingAssets/..",
        "/Android/StreamingAssets/.../secret.txt",
        "/Android/StreamingAssets/~/secret.txt",
        "/Android/StreamingAssets/C:/secret.txt",
    };

    [SkippableTheory]
    [MemberData(nameof(Escapes))]
    public async Task No_request_path_reaches_a_file_outside_the_content_folder(string target)
    {
        const string marker = "SECRET-MARKER-7f3a";
        // Real files are planted one level and two levels up, because without them a path that did
        // escape would also end in 404 and the test would prove nothing.
        await File.WriteAllTextAsync(Path.Combine(h.DataDirectory, "secret.txt"), marker);
        await File.WriteAllTextAsync(Path.Combine(Path.GetDirectoryName(h.DataDirectory)!, "secret-outside.txt"), marker);

        var (status, text) = await RawGetAsync(target);
        Assert.DoesNotContain(marker, text);
        // A SQLite database file begins with this text, so its absence shows that the database was
        // not sent instead.
        Assert.DoesNotContain("SQLite format", text);
        Assert.True(status is 400 or 404, $"{target}: {status}");
    }

    [SkippableFact]
    public async Task The_database_is_not_served()
    {
        foreach (var target in new[] { "/Android/StreamingAssets/../pagelens.db", "/Android/StreamingAssets/..%2Fpagelens.db", "/pagelens.db" })
        {
            var (status, text) = await RawGetAsync(target);
            Assert.DoesNotContain("SQLite format", text);
            // Any status but 200 will do here, since the check on the text above is the main one.
            Assert.NotEqual(200, status);
        }
    }

    private const string Bundle = "Android/StreamingAssets/xiaoxiong/xiaoxiong1.bundle";

    /// <summary>
    /// The body is buffered before this returns, so the request can be disposed here while the
    /// caller still reads the response. The caller disposes the response.
    /// </summary>
    private async Task<HttpResponseMessage> SendAsync(string path, params (string Name, string Value)[] headers)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        foreach (var (name, value) in headers)
        {
            // Adds the value as written, without the client's own parsing, so the server sees
            // exactly the text of the test case.
            request.Headers.TryAddWithoutValidation(name, value);
        }
        return await h.Http.SendAsync(request);
    }

    [SkippableFact]
    public async Task Content_carries_a_strong_tag_of_its_bytes_and_asks_caches_to_revalidate()
    {
        using var response = await SendAsync(Bundle);
        var bytes = h.Library.Read("xiaoxiong/xiaoxiong1.bundle");
        Assert.Equal(200, (int)response.StatusCode);
        // The tag is the SHA-256 of the bytes as 64 lowercase hex digits within double quotes, so
        // it depends on the content alone.
        Assert.Equal($"\"{Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes))}\"", response.Headers.ETag?.ToString());
        Assert.False(response.Headers.ETag!.IsWeak);
        Assert.NotNull(response.Content.Headers.LastModified);
        // In HTTP, no-cache lets a cache store the answer but makes it check with the server
        // before reusing it.
        Assert.Equal("public, no-cache", response.Headers.CacheControl?.ToString());
        Assert.Contains("bytes", response.Headers.AcceptRanges);

        // Another instance, or the same one after a restart, tags the same bytes the same.
        await h.RestartAsync();
        using var again = await SendAsync(Bundle);
        Assert.Equal(response.Headers.ETag, again.Headers.ETag);
        // The modification time must survive the restart as well, so it cannot be the moment the
        // server started.
        Assert.Equal(response.Content.Headers.LastModified, again.Content.Headers.LastModified);
    }

    [SkippableFact]
    public async Task Conditional_and_range_requests_are_answered_from_the_tag_and_the_length()
    {
        var bytes = h.Library.Read("xiaoxiong/xiaoxiong1.bundle");
        var n = bytes.Length;
        string tag;
        DateTimeOffset modified;
        using (var first = await SendAsync(Bundle))
        {
            // The tag and time come from a real answer, so the cases below compare against what
            // this server handed out.
            tag = first.Headers.ETag!.ToString();
            modified = first.Content.Headers.LastModified!.Value;
        }
        var http = System.Globalization.CultureInfo.InvariantCulture;
        // A null body means the body is not checked, while an empty array demands an empty one.
        // Byte ranges include both ends. The bundle holds the 18 bytes of "xiaoxiong-bundle-1", so
        // bytes=-3 gives 15-17/18, bytes=2-68 is cut to 2-17/18, and bytes=18- starts past the
        // last index, 17, and gets 416.
        var cases = new (string Why, (string, string)[] Headers, int Status, byte[]? Body, string? ContentRange)[]
        {
            ("current tag", [("If-None-Match", tag)], 304, [], null),
            ("stale tag", [("If-None-Match", "\"0000\"")], 200, bytes, null),
            ("one of several tags", [("If-None-Match", $"\"0000\", {tag}")], 304, [], null),
            ("not modified since", [("If-Modified-Since", modified.ToString("R", http))], 304, [], null),
            ("modified since", [("If-Modified-Since", modified.AddDays(-1).ToString("R", http))], 200, bytes, null),
            ("first bytes", [("Range", "bytes=0-4")], 206, bytes[..5], $"bytes 0-4/{n}"),
            ("the rest", [("Range", "bytes=5-")], 206, bytes[5..], $"bytes 5-{n - 1}/{n}"),
            ("the last bytes", [("Range", "bytes=-3")], 206, bytes[^3..], $"bytes {n - 3}-{n - 1}/{n}"),
            ("end past the end", [("Range", $"bytes=2-{n + 50}")], 206, bytes[2..], $"bytes 2-{n - 1}/{n}"),
            ("start past the end", [("Range", $"bytes={n}-")], 416, null, $"bytes */{n}"),
            ("start far past the end", [("Range", $"bytes={n + 1000}-{n + 2000}")], 416, null, $"bytes */{n}"),
            ("range of the current version", [("Range", "bytes=5-"), ("If-Range", tag)], 206, bytes[5..], $"bytes 5-{n - 1}/{n}"),
            ("range of a stale version", [("Range", "bytes=5-"), ("If-Range", "\"0000\"")], 200, bytes, null),
        };
        foreach (var (why, headers, status, body, range) in cases)
        {
            using var response = await SendAsync(Bundle, headers);
            // Assert.True is used for its message, which names the failing case.
            Assert.True(status == (int)response.StatusCode, $"{why}: {(int)response.StatusCode}");
            // When the expected range is null, the header must be absent, so a full 200 answer may
            // not carry one.
            Assert.True(range == response.Content.Headers.ContentRange?.ToString(), $"{why}: {response.Content.Headers.ContentRange}");
            if (body is not null)
            {
                var received = await response.Content.ReadAsByteArrayAsync();
                Assert.True(body.SequenceEqual(received), why);
            }
        }
    }

    [SkippableFact]
    public async Task A_new_version_has_a_new_tag_and_a_stale_tag_gets_the_new_bytes()
    {
        string old;
        using (var first = await SendAsync(Bundle))
        {
            old = first.Headers.ETag!.ToString();
        }
        // Write, save and publish must come in this order, as publishing reads the library folder.
        h.Library.Write("xiaoxiong/xiaoxiong1.bundle", "second edition of the bundle");
        h.Library.Save();
        await h.Server.PublishAsync(h.Library.Dir);

        using var response = await SendAsync(Bundle, ("If-None-Match", old));
        Assert.Equal(200, (int)response.StatusCode);
        Assert.NotEqual(old, response.Headers.ETag?.ToString());
        Assert.Equal("second edition of the bundle", await response.Content.ReadAsStringAsync());
        // If-Range with the old tag must turn the partial request into a full 200 answer;
        // otherwise a client would join the end of the new file to the start of the old one.
        using var resumed = await SendAsync(Bundle, ("Range", "bytes=7-"), ("If-Range", old));
        Assert.Equal(200, (int)resumed.StatusCode);
    }

    [SkippableFact]
    public async Task Files_laid_out_by_path_by_an_earlier_server_are_taken_in_when_they_match_their_record()
    {
        // What an earlier server left: each file at its path under content/, no objects.
        await h.Server.DisposeAsync();
        // The server is stopped before its folder is rearranged. With the objects gone, the bytes
        // can come only from the files copied below.
        Directory.Delete(Path.Combine(h.DataDirectory, "objects"), recursive: true);
        foreach (var path in new[] { "xiaoxiong/xiaoxiong1.bundle", "xiaoxiong/xiaoxiong2.bundle" })
        {
            var target = Path.Combine(h.DataDirectory, "content", path);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(h.Library.Dir, path), target);
        }
        // This file no longer matches what was recorded when it was published, while the first
        // bundle is left as it was.
        File.WriteAllText(Path.Combine(h.DataDirectory, "content", "xiaoxiong/xiaoxiong2.bundle"), "changed after it was published");

        await h.RestartAsync();
        Assert.Equal("xiaoxiong-bundle-1", await h.Http.GetStringAsync(Bundle));
        using var changed = await SendAsync("Android/StreamingAssets/xiaoxiong/xiaoxiong2.bundle");
        // A file that differs from its record is treated as missing; the altered text must not be
        // served.
        Assert.Equal(404, (int)changed.StatusCode);

        // Publishing the library again restores whatever was missing.
        await h.Server.PublishAsync(h.Library.Dir);
        Assert.Equal("xiaoxiong-bundle-2", await h.Http.GetStringAsync("Android/StreamingAssets/xiaoxiong/xiaoxiong2.bundle"));
    }

    /// <summary>Sends the request line as written: an HTTP client would tidy the dots and escapes away first.</summary>
    private async Task<(int Status, string Text)> RawGetAsync(string target)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(h.Server.BaseAddress.Host, h.Server.BaseAddress.Port);
        await using var stream = client.GetStream();
        // Connection: close makes the server end the stream after its answer, which is what lets
        // the copy below finish.
        var request = $"GET {target} HTTP/1.1\r\nHost: {h.Server.BaseAddress.Authority}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var memory = new MemoryStream();
        await stream.CopyToAsync(memory);
        var text = Encoding.UTF8.GetString(memory.ToArray());
        // Splitting "HTTP/1.1 404 Not Found" into at most three parts leaves the status at index
        // 1. The returned text holds headers and body together, so the callers' checks cover both.
        var status = int.Parse(text.Split(' ', 3)[1], System.Globalization.CultureInfo.InvariantCulture);
        return (status, text);
    }
}

/// <summary>
/// Each subclass only picks the store; xUnit finds the inherited tests through it.
/// </summary>
public sealed class ContentTestsOnSqlite() : ContentTests(Store.Sqlite);

public sealed class ContentTestsOnPostgres() : ContentTests(Store.Postgres);
