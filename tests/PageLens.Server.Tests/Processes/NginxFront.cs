/*
 * Runs a private nginx process for a test and cleans up after it. StartAsync writes a
 * configuration into a temporary folder, launches nginx in the foreground and polls it over HTTP,
 * so the caller receives an instance that already answers. The configuration spreads requests over
 * the given instance ports and keeps its pid file, logs, cache and scratch files in that folder.
 * DisposeAsync ends the process before the folder goes, because nginx writes there as long as it
 * runs.
 */
using System.Diagnostics;

namespace PageLens.Server.Tests;

/// <summary>
/// nginx on a free loopback port in front of some server instances, with the locations of the
/// deploy folder's configuration included as they are.
/// </summary>
public sealed class NginxFront : IAsyncDisposable
{
    private const string Binary = "/usr/sbin/nginx";

    private readonly Process process;
    private readonly TempDirectory folder;

    private NginxFront(Process process, TempDirectory folder, int port)
    {
        this.process = process;
        this.folder = folder;
        BaseAddress = new Uri($"http://127.0.0.1:{port}/");
    }

    public Uri BaseAddress { get; }

    public string ErrorLog => File.Exists(folder.Sub("error.log")) ? File.ReadAllText(folder.Sub("error.log")) : "";

    /// <summary>
    /// Climbs from the test output folder towards the root and returns the first match, so the
    /// depth of the build output does not matter.
    /// </summary>
    public static string LocationsFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "deploy", "nginx", "pagelens-locations.conf");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException("deploy/nginx/pagelens-locations.conf not found above " + AppContext.BaseDirectory);
    }

    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private static void LetWorkersWrite(TempDirectory folder)
    {
        // Workers of an nginx started as root run as nobody: they must be able to write here.
        foreach (var sub in new[] { "cache", "temp" })
        {
            Directory.CreateDirectory(folder.Sub(sub));
            // 0x1FF is octal 777: any user may create files here. The folder above gets 0x1ED,
            // octal 755, which lets workers pass through it without writing to it.
            File.SetUnixFileMode(folder.Sub(sub), (UnixFileMode)0x1FF);
        }
        File.SetUnixFileMode(folder.Path, (UnixFileMode)0x1ED);
    }

    public static async Task<NginxFront> StartAsync(IEnumerable<int> instancePorts)
    {
        Skip.IfNot(File.Exists(Binary) && OperatingSystem.IsLinux(), "skipped: nginx is not installed (apt-get install nginx)");
        var folder = new TempDirectory();
        // The Skip call above already rules out other systems, but the platform analyzer accepts a
        // Linux-only method only behind a direct check like this.
        if (OperatingSystem.IsLinux())
        {
            LetWorkersWrite(folder);
        }
        var port = ServerProcess.FreePort();
        // Ports 5001 and 5002 would give two server lines, with the indentation and line break
        // carried in the text itself. One failed attempt takes an instance out of rotation for
        // five seconds. With no ports the upstream is empty and nginx refuses to start.
        var upstream = string.Concat(instancePorts.Select(p => $"        server 127.0.0.1:{p} max_fails=1 fail_timeout=5s;\n"));
        // The double dollar sign keeps nginx's single braces literal, and doubled braces insert
        // values. "daemon off" makes the started process the nginx master itself, which HasExited
        // and Kill depend on.
        var config = $$"""
            daemon off;
            worker_processes 2;
            pid {{folder.Sub("nginx.pid")}};
            error_log {{folder.Sub("error.log")}} warn;
            events { worker_connections 1024; }
            http {
                access_log off;
                client_body_temp_path {{folder.Sub("temp")}}/body;
                proxy_temp_path {{folder.Sub("temp")}}/proxy;
                fastcgi_temp_path {{folder.Sub("temp")}}/fastcgi;
                uwsgi_temp_path {{folder.Sub("temp")}}/uwsgi;
                scgi_temp_path {{folder.Sub("temp")}}/scgi;
                upstream pagelens_api {
            {{upstream}}        keepalive 64;
                }
                proxy_cache_path {{folder.Sub("cache")}} levels=1:2 keys_zone=pagelens_content:16m max_size=1g inactive=1d use_temp_path=off;
                server {
                    listen 127.0.0.1:{{port}};
                    include {{LocationsFile()}};
                }
            }
            """;
        await File.WriteAllTextAsync(folder.Sub("nginx.conf"), config);
        var info = new ProcessStartInfo(Binary)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-p", folder.Path, "-c", folder.Sub("nginx.conf") })
        {
            info.ArgumentList.Add(arg);
        }
        var process = Process.Start(info)!;
        var front = new NginxFront(process, folder, port);
        using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // Once this moment has passed, the catch filter below stops matching and the connection
        // error reaches the caller.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            // A rejected configuration makes nginx exit at once, so this check reports its error
            // text instead of polling until the deadline.
            if (process.HasExited)
            {
                var error = await process.StandardError.ReadToEndAsync();
                await front.DisposeAsync();
                throw new InvalidOperationException("nginx did not start: " + error);
            }
            try
            {
                // GetAsync does not throw on an error status, so even a 404 or 502 proves that
                // nginx is listening.
                using var response = await probe.GetAsync(new Uri(front.BaseAddress, "nginx-probe"));
                return front;
            }
            catch (HttpRequestException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(50);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            // The workers are children of the master, so the whole tree has to be killed.
            process.Kill(entireProcessTree: true);
        }
        await process.WaitForExitAsync();
        process.Dispose();
        folder.Dispose();
    }
}
