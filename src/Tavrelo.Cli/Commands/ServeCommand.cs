/*
 * Runs an HTTP content server and a UDP time responder side by side until a signal arrives. Run
 * turns the options into an Options record, starts the HTTP server and then the time responder,
 * prints where they listen and blocks on an event. Stop, called for SIGINT or SIGTERM, sets that
 * event, after which Run closes both and returns 0. If either fails to start, its own error is
 * printed and the usage code returned.
 */
using System.CommandLine;
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Tavrelo.Cli.Check;
using Tavrelo.ContentHost;
using Tavrelo.Platform;

namespace Tavrelo.Cli.Commands;

/// <summary>Serves a content folder over HTTP and the local clock over NTP until stopped.</summary>
public sealed class ServeCommand : CliCommand
{
    public override string Name => "serve";

    public override string Summary => "serve a content folder and the local time on this machine";

    public override string Help => """
        Usage: tavrelo serve [--content DIR] [--port N] [--address A] [--time-port N]

        Serves the files of a content folder read-only over HTTP, and answers network time queries
        (NTP over UDP) from this machine's clock, until Ctrl+C or SIGTERM. Each request is logged.

          --content DIR    the folder to serve (default: ./content, else the nearest one above, else the one
                           beside the package that check would use)
          --address A      the IP address to listen on (default: 127.0.0.1)
          --port N         the HTTP port (default: a free port)
          --time-port N    the UDP port for time queries (default: a free port)

        Exit codes: 0 stopped by a signal, 2 bad options, a missing folder or a port in use.
        """;

    private readonly Option<string> m_content = new("--content") { HelpName = "DIR", Description = "the folder to serve" };
    private readonly Option<string> m_address = new("--address") { HelpName = "A", Description = "the IP address to listen on" };
    private readonly Option<string> m_port = new("--port") { HelpName = "N", Description = "the HTTP port" };
    private readonly Option<string> m_timePort = new("--time-port") { HelpName = "N", Description = "the UDP port for time queries" };

    public override void Declare(Command command)
    {
        command.Add(m_content);
        command.Add(m_address);
        command.Add(m_port);
        command.Add(m_timePort);
    }

    public override int Run(ParseResult parse, TextWriter stdout, TextWriter stderr)
    {
        if (!TryParse(parse, out var options, out var error))
        {
            stderr.WriteLine($"tavrelo serve: {error}");
            stderr.WriteLine("Run 'tavrelo serve --help' for the options.");
            return CliApp.Usage;
        }

        // Request lines are written from the server's callback while this thread prints its own,
        // so both go through one synchronized writer.
        var output = TextWriter.Synchronized(stdout);
        // The handlers are in place before anything starts, and the event stays set, so a signal
        // during start-up makes the later Wait return at once. The usings unwind in reverse, so
        // both handlers are gone before the event is disposed.
        using var stopped = new ManualResetEventSlim();
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Stop(c, stopped));
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Stop(c, stopped));

        var server = new ContentServer(options.Content, options.Address, options.Port,
            r => output.WriteLine($"{DateTime.Now:HH:mm:ss} {r}"));
        using var time = new TimeResponder(options.Address, options.TimePort);

        // Start failures are reported once, below, in this command's own words.
        var echo = Log.WriteToStandardError;
        // The earlier value is put back in the finally even when a start throws, so later log
        // lines behave as the caller had them.
        Log.WriteToStandardError = false;
        string? baseAddress;
        IPEndPoint? timeEndPoint;
        try
        {
            baseAddress = server.StartAsync().GetAwaiter().GetResult();
            // The time responder is started only once the HTTP server is up, so at most one start
            // error needs reporting.
            timeEndPoint = baseAddress == null ? null : time.Start();
        }
        finally
        {
            Log.WriteToStandardError = echo;
        }

        try
        {
            if (baseAddress == null || timeEndPoint == null)
            {
                // A missing base address is tested first, because the responder was not started in
                // that case and the error is the server's. The finally still closes an HTTP server
                // that started before the time port failed.
                stderr.WriteLine($"tavrelo serve: {(baseAddress == null ? server.StartError : time.StartError)}");
                return CliApp.Usage;
            }

            output.WriteLine($"Serving {server.ContentRoot}");
            output.WriteLine($"  files: {baseAddress}");
            // The end point comes from the responder, not from the options, so it shows the real
            // port when 0 asked for a free one.
            output.WriteLine($"  time:  udp {FormatEndPoint(timeEndPoint)} (NTP)");
            output.WriteLine("Stop with Ctrl+C.");
            // Flushed before the wait so that a program reading through a pipe gets the addresses
            // while the server runs.
            output.Flush();

            stopped.Wait();
            time.Stop();
            server.StopAsync().GetAwaiter().GetResult();
            output.WriteLine("Stopped.");
            return 0;
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Called on another thread than the one waiting in Run, so it only signals and leaves the
    /// closing to Run. A second signal sets an event that is already set, which changes nothing.
    /// </summary>
    private static void Stop(PosixSignalContext context, ManualResetEventSlim stopped)
    {
        // Leave the process running so that the servers close their ports and the command returns 0.
        context.Cancel = true;
        stopped.Set();
    }

    /// <summary>
    /// An IPv6 address contains colons itself, so it is put in brackets to keep the port apart.
    /// </summary>
    private static string FormatEndPoint(IPEndPoint endPoint) =>
        endPoint.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6
            ? $"[{endPoint.Address}]:{endPoint.Port}"
            : $"{endPoint.Address}:{endPoint.Port}";

    private sealed record Options(string Content, string Address, int Port, int TimePort);

    /// <summary>
    /// Starts from the defaults and replaces what was given. Only the ports are checked here; the
    /// address is passed on as typed. On false, error holds the message and options must not be
    /// used.
    /// </summary>
    private bool TryParse(ParseResult parse, out Options options, out string error)
    {
        options = new Options(DefaultContent(), "127.0.0.1", 0, 0);
        error = "";
        if (parse.GetValue(m_content) is { } content)
        {
            options = options with { Content = Path.GetFullPath(content) };
        }

        if (parse.GetValue(m_address) is { } address)
        {
            options = options with { Address = address };
        }

        foreach (var option in new[] { m_port, m_timePort })
        {
            if (parse.GetValue(option) is not { } value)
            {
                continue;
            }

            // Digits only, so "-1" and "+80" are refused, and so is a number too large for an int;
            // 65535 passes and 65536 does not. Zero passes and asks for a free port.
            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > IPEndPoint.MaxPort)
            {
                error = $"{option.Name} '{value}' is not a port number (0 to {IPEndPoint.MaxPort})";
                return false;
            }

            // The loop goes over exactly two options, so whatever is not the HTTP port is the time
            // port.
            options = option == m_port ? options with { Port = port } : options with { TimePort = port };
        }

        return true;
    }

    private static string DefaultContent()
    {
        var cwd = Environment.CurrentDirectory;
        // The package is located first because the content folder may be found beside it.
        return Path.GetFullPath(PackageLocator.Content(cwd, PackageLocator.Package(cwd)));
    }
}
