/*
 * Starts EmbeddedServices over a temporary content folder and checks which content and time
 * addresses the game ends up with. With empty settings the process serves both itself; with
 * configured servers it hosts neither. GameConst and NetworkTime are read through static members,
 * so a test looks at them only after StartAsync has run.
 */
using System.Text;
using Tavrelo.Core;
using Tavrelo.Platform;

namespace Tavrelo.ContentHost.Tests;

public sealed class EmbeddedServicesTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("tavrelo-embedded-").FullName;

    public EmbeddedServicesTests()
    {
        Directory.CreateDirectory(Path.Combine(m_root, "ResourcesDisk"));
        File.WriteAllText(Path.Combine(m_root, "ResourcesDisk", "ConfigClient.txt"), "id\tval\n1\t3\n", new UTF8Encoding(false));
    }

    public void Dispose()
    {
        // NetworkTime's instance is shared by the whole process, so it is reset for the next test.
        NetworkTime.ResetInstance();
        Directory.Delete(m_root, recursive: true);
    }

    [Fact]
    public async Task With_nothing_configured_the_game_reads_its_content_and_time_from_the_process_itself()
    {
        var settings = new Settings();
        await using var services = await EmbeddedServices.StartAsync(settings, m_root);

        Assert.NotNull(services.ContentBase);
        Assert.EndsWith("/p20-cdn/", GameConst.CDN_URL_DEV, StringComparison.Ordinal);
        Assert.EndsWith("/update/", GameConst.CDN_URL_RELEASE, StringComparison.Ordinal);
        using var http = new HttpClient();
        foreach (var baseUrl in new[] { GameConst.CDN_URL_DEV, GameConst.CDN_URL_RELEASE, services.ContentBase })
        {
            // The addresses differ, two of them in their folder, yet each must lead to the same
            // file, with the query ignored.
            Assert.Equal("id\tval\n1\t3\n", await http.GetStringAsync(baseUrl + GameConst.ClientConfigPath + "?v=1"));
        }

        Assert.Equal([services.TimeServer!], NetworkTime.TimeServers());
        var answer = NetworkTime.GetInstance().GetTimeByIP(services.TimeServer!);
        // Duration drops the sign, so an answer may be up to a second ahead or behind.
        Assert.InRange((answer - DateTime.Now).Duration(), TimeSpan.Zero, TimeSpan.FromSeconds(1));
    }

    [Fact]
    public async Task Configured_servers_are_used_as_they_are()
    {
        var settings = new Settings();
        settings.Set("ContentServer", "http://cdn.example/p20-cdn");
        settings.Set("TimeServers", "time.example:1234;ntp.example");
        await using var services = await EmbeddedServices.StartAsync(settings, m_root);

        Assert.Null(services.ContentBase);
        Assert.Null(services.TimeServer);
        // The setting has no trailing slash, but the address read back does.
        Assert.Equal("http://cdn.example/p20-cdn/", GameConst.GetCDNUrl());
        Assert.Equal(["time.example:1234", "ntp.example"], NetworkTime.TimeServers());
    }
}
