using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tavrelo.Core;
using Tavrelo.Platform;

namespace Tavrelo.ContentHost;

/// <summary>One answered request: the method, the path as requested, the status and the body bytes sent.</summary>
public sealed record ContentRequest(string Method, string Path, int Status, long Bytes)
{
    public override string ToString() => $"{Method} {Path} {Status} {Bytes}";
}

/// <summary>
/// The content server: the files of a content root, read-only over HTTP on one address and port. Start
/// and stop it in-process; it never handles the process's signals, so the game or tool that hosts it keeps
/// its own Ctrl+C.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    private readonly Action<ContentRequest>? m_requestLogged;
    private WebApplication? m_app;
    private RootedFileProvider? m_files;

    /// <param name="contentRoot">The folder served as "/".</param>
    /// <param name="address">An IP address or "localhost"; the loopback address unless told.</param>
    /// <param name="port">The port, or 0 for a free one.</param>
    /// <param name="requestLogged">Called for each answered request, on a server thread; without it each goes to the log.</param>
    public ContentServer(string contentRoot, string address = "127.0.0.1", int port = 0, Action<ContentRequest>? requestLogged = null)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        Address = address;
        Port = port;
        m_requestLogged = requestLogged;
    }

    public string ContentRoot { get; }

    public string Address { get; }

    /// <summary>The port asked for, then the one bound once started.</summary>
    public int Port { get; private set; }

    /// <summary>The bound base address such as "http://127.0.0.1:5000/"; null while not running.</summary>
    public string? BaseAddress { get; private set; }

    /// <summary>Why the last start failed, in plain words; empty when it did not.</summary>
    public string StartError { get; private set; } = "";

    public bool IsRunning => m_app != null;

    /// <summary>
    /// Binds and starts serving. Answers the base address, or null when the folder is missing, the address is
    /// not one or the port is taken; the reason is logged and kept in <see cref="StartError"/>.
    /// </summary>
    public async Task<string?> StartAsync(CancellationToken cancellationToken = default)
    {
        if (m_app != null)
        {
            return BaseAddress;
        }

        StartError = "";
        if (!Directory.Exists(ContentRoot))
        {
            return Fail($"the content folder {ContentRoot} does not exist");
        }

        if (!TryParseAddress(Address, out var ip))
        {
            return Fail($"'{Address}' is not an IP address");
        }

        if (Port is < 0 or > IPEndPoint.MaxPort)
        {
            return Fail($"{Port} is not a port number");
        }

        var files = new RootedFileProvider(ContentRoot);
        var app = Build(ip, files);
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            await app.DisposeAsync().ConfigureAwait(false);
            files.Dispose();
            return Fail(IsAddressInUse(e) ? $"port {Port} on {Address} is already in use" : $"cannot listen on {Address}:{Port}: {e.Message}");
        }

        m_app = app;
        m_files = files;
        var bound = app.Services.GetRequiredService<IServer>()
            .Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        Port = new Uri(bound).Port;
        BaseAddress = $"http://{FormatHost(ip)}:{Port}/";
        return BaseAddress;
    }

    public async Task StopAsync()
    {
        var app = m_app;
        if (app == null)
        {
            return;
        }

        m_app = null;
        BaseAddress = null;
        try
        {
            await app.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            await app.DisposeAsync().ConfigureAwait(false);
            m_files?.Dispose();
            m_files = null;
        }
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    /// <summary>The default content root: the "content" folder beside the program or above it.</summary>
    public static string LocateContentRoot(string? start = null)
    {
        for (var d = new DirectoryInfo(start ?? AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "content");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <summary>The content types of the files a book is made of; anything else goes out as bytes.</summary>
    public static FileExtensionContentTypeProvider CreateContentTypes()
    {
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".txt"] = "text/plain; charset=utf-8";
        types.Mappings[".json"] = "application/json; charset=utf-8";
        types.Mappings[".mp3"] = "audio/mpeg";
        types.Mappings[".jpg"] = "image/jpeg";
        types.Mappings[".png"] = "image/png";
        return types;
    }

    private WebApplication Build(IPAddress ip, RootedFileProvider files)
    {
        // The empty builder reads no configuration files, variables or arguments: nothing of the content
        // folder or the environment changes what is served.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(ip, Port);
        });
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Logging.AddProvider(new PlatformLoggerProvider());

        // A transfer still running when the server stops gets a moment to finish, not the default half minute.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
        var app = builder.Build();
        app.Use(LogRequest);
        app.Use(RefuseWrites);
        app.Use(StripBasePath);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ContentTypeProvider = CreateContentTypes(),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        return app;
    }

    private async Task LogRequest(HttpContext context, RequestDelegate next)
    {
        var path = context.Request.Path.Value ?? "/";
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            var bytes = HttpMethods.IsHead(context.Request.Method) ? 0 : context.Response.ContentLength ?? 0;
            var request = new ContentRequest(context.Request.Method, path, context.Response.StatusCode, bytes);
            if (m_requestLogged != null)
            {
                m_requestLogged(request);
            }
            else
            {
                Log.Info(request.ToString());
            }
        }
    }

    /// <summary>
    /// The content root is also served under the development and release base paths of the build settings,
    /// so a game built for either finds its files on this host.
    /// </summary>
    public static readonly string[] BasePaths = ["/" + GameConst.DevBasePath.TrimEnd('/'), "/" + GameConst.ReleaseBasePath.TrimEnd('/')];

    private static Task StripBasePath(HttpContext context, RequestDelegate next)
    {
        foreach (var basePath in BasePaths)
        {
            if (context.Request.Path.StartsWithSegments(basePath, StringComparison.Ordinal, out var rest))
            {
                context.Request.PathBase = context.Request.PathBase.Add(basePath);
                context.Request.Path = rest;
                break;
            }
        }

        return next(context);
    }

    private static Task RefuseWrites(HttpContext context, RequestDelegate next)
    {
        if (HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method))
        {
            return next(context);
        }

        context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
        context.Response.Headers.Allow = "GET, HEAD";
        return Task.CompletedTask;
    }

    private string? Fail(string reason)
    {
        StartError = reason;
        Log.Error($"content host: {reason}");
        return null;
    }

    private static bool TryParseAddress(string text, out IPAddress ip)
    {
        if (string.Equals(text, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            ip = IPAddress.Loopback;
            return true;
        }

        return IPAddress.TryParse(text.Trim('[', ']'), out ip!);
    }

    private static string FormatHost(IPAddress ip) =>
        ip.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{ip}]" : ip.ToString();

    private static bool IsAddressInUse(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse }
                || x.GetType().Name == "AddressInUseException")
            {
                return true;
            }
        }

        return false;
    }

    // Started inside another program: stopping is that program's call, not a console signal's.
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
