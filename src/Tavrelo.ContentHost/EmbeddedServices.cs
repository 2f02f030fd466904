using Tavrelo.Core;
using Tavrelo.Platform;

namespace Tavrelo.ContentHost;

/// <summary>
/// The embedded default: with no content server configured, the game serves its bundled content from a
/// host inside the process; with no time servers configured, the same host answers time queries on a
/// loopback port. A machine with no network at all can then run the game.
/// </summary>
public sealed class EmbeddedServices : IAsyncDisposable
{
    private ContentServer? m_content;
    private TimeResponder? m_time;

    /// <summary>The base address of the embedded content host, or null when a configured server is used.</summary>
    public string? ContentBase { get; private set; }

    /// <summary>The loopback time server ("127.0.0.1:PORT"), or null when configured servers are used.</summary>
    public string? TimeServer { get; private set; }

    /// <summary>Starts what the settings leave unconfigured and points the game's constants and clock at it.</summary>
    public static async Task<EmbeddedServices> StartAsync(Settings settings, string? contentRoot = null)
    {
        var services = new EmbeddedServices();
        GameConst.Configure(settings);
        if (string.IsNullOrWhiteSpace(GameConst.GetCDNUrl()))
        {
            var root = contentRoot ?? ContentServer.LocateContentRoot();
            services.m_content = new ContentServer(root, requestLogged: r => Log.Info("content " + r));
            var address = await services.m_content.StartAsync().ConfigureAwait(false);
            if (address != null)
            {
                services.ContentBase = address;
                GameConst.CDN_URL_DEV = address + GameConst.DevBasePath;
                GameConst.CDN_URL_RELEASE = address + GameConst.ReleaseBasePath;
            }
        }

        if (settings.TimeServers.Count == 0)
        {
            services.m_time = new TimeResponder();
            if (services.m_time.Start() is { } endPoint)
            {
                services.TimeServer = endPoint.ToString();
                NetworkTime.UseTimeServers([services.TimeServer]);
            }
        }
        else
        {
            NetworkTime.UseTimeServers(settings.TimeServers);
        }

        return services;
    }

    public async ValueTask DisposeAsync()
    {
        m_time?.Dispose();
        if (m_content != null)
        {
            await m_content.DisposeAsync().ConfigureAwait(false);
        }
    }
}
