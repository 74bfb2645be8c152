using System.Net;

namespace PageLens.Module.Tests.Support;

/// <summary>An answer that sends its headers and a first part of the body, then waits for the test to release the rest.</summary>
public sealed class GatedBody
{
    private readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _started = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public GatedBody(byte[] body, int firstPart)
    {
        Body = body;
        FirstPart = firstPart;
    }

    public byte[] Body { get; }

    public int FirstPart { get; }

    /// <summary>Completes once the first part has been sent.</summary>
    public Task Started => _started.Task;

    public void Release() => _gate.TrySetResult();

    public async Task Serve(HttpListenerContext ctx)
    {
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.ContentLength64 = Body.Length;
        await ctx.Response.OutputStream.WriteAsync(Body.AsMemory(0, FirstPart));
        await ctx.Response.OutputStream.FlushAsync();
        _started.TrySetResult();
        await _gate.Task;
        await ctx.Response.OutputStream.WriteAsync(Body.AsMemory(FirstPart));
        ctx.Response.Close();
    }
}
