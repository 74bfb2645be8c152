using System.Net.Sockets;
using System.Text;

namespace PageLens.Server.Tests;

public abstract class ContentTests(Store store) : IAsyncLifetime
{
    private ServerHarness h = null!;

    public async Task InitializeAsync() => h = await ServerHarness.StartAsync(store);

    public async Task DisposeAsync() => await h.DisposeAsync();

    [SkippableFact]
    public async Task Every_url_in_the_answers_downloads_with_its_length_and_bytes()
    {
        var urls = new List<string>();
        foreach (var id in new[] { 1001, 1002 })
        {
            var (_, answer) = await h.PostAsync("api/book/getArBook", $$$"""{"requestObject":{"bookId":"{{{id}}}"}}""");
            var book = answer.GetProperty("data").GetProperty("list")[0];
            urls.AddRange(JsonShape.Strings(book.GetProperty("identificationUrlList")));
            urls.AddRange(JsonShape.Strings(book.GetProperty("resourceAndUrlList")));
            urls.Add(book.GetProperty("arCoverPhoto").GetString()!);
        }
        var (_, cover) = await h.GetAsync("api/arCoverFileVersion/getArCoverFile");
        urls.AddRange(JsonShape.Strings(cover.GetProperty("data").GetProperty("arCoverFileList")));
        Assert.Equal(11, urls.Count);

        var prefix = h.Server.ContentBaseUrl.ToString();
        foreach (var url in urls)
        {
            Assert.StartsWith(prefix, url);
            var expected = h.Library.Read(url[prefix.Length..]);
            using var response = await h.Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
            Assert.Equal(200, (int)response.StatusCode);
            Assert.Equal(expected.Length, response.Content.Headers.ContentLength);
            Assert.NotEqual(true, response.Headers.TransferEncodingChunked);
            Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());
        }

        using var head = await h.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, urls[0]));
        Assert.Equal(200, (int)head.StatusCode);
        Assert.Equal(h.Library.Read("xiaoxiong/xiaoxiong.xml").Length, head.Content.Headers.ContentLength);
    }

    [SkippableFact]
    public async Task A_large_file_is_sent_whole_with_its_length_up_front()
    {
        var big = new byte[3 * 1024 * 1024 + 17];
        new Random(6).NextBytes(big);
        h.Library.Write("xiaoxiong/xiaoxiong2.bundle", big);
        h.Library.Save();
        await h.Server.PublishAsync(h.Library.Dir);

        using var response = await h.Http.GetAsync("Android/StreamingAssets/xiaoxiong/xiaoxiong2.bundle", HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(big.Length, response.Content.Headers.ContentLength);
        Assert.Equal("application/octet-stream", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(big, await response.Content.ReadAsByteArrayAsync());
    }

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
        await File.WriteAllTextAsync(Path.Combine(h.DataDirectory, "secret.txt"), marker);
        await File.WriteAllTextAsync(Path.Combine(Path.GetDirectoryName(h.DataDirectory)!, "secret-outside.txt"), marker);

        var (status, text) = await RawGetAsync(target);
        Assert.DoesNotContain(marker, text);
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
            Assert.NotEqual(200, status);
        }
    }

    /// <summary>Sends the request line as written: an HTTP client would tidy the dots and escapes away first.</summary>
    private async Task<(int Status, string Text)> RawGetAsync(string target)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(h.Server.BaseAddress.Host, h.Server.BaseAddress.Port);
        await using var stream = client.GetStream();
        var request = $"GET {target} HTTP/1.1\r\nHost: {h.Server.BaseAddress.Authority}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var memory = new MemoryStream();
        await stream.CopyToAsync(memory);
        var text = Encoding.UTF8.GetString(memory.ToArray());
        var status = int.Parse(text.Split(' ', 3)[1], System.Globalization.CultureInfo.InvariantCulture);
        return (status, text);
    }
}

public sealed class ContentTestsOnSqlite() : ContentTests(Store.Sqlite);

public sealed class ContentTestsOnPostgres() : ContentTests(Store.Postgres);
