using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Tavrelo.ContentHost;
using Tavrelo.Platform;

namespace Tavrelo.Cli.Commands;

/// <summary>Serves a content folder over HTTP and the local clock over NTP until stopped.</summary>
public sealed class ServeCommand : ICliCommand
{
    public string Name => "serve";

    public string Summary => "serve a content folder and the local time on this machine";

    public string Help => """
        Usage: tavrelo serve [--content DIR] [--port N] [--address A] [--time-port N]

        Serves the files of a content folder read-only over HTTP, and answers network time queries
        (NTP over UDP) from this machine's clock, until Ctrl+C or SIGTERM. Each request is logged.

          --content DIR    the folder to serve (default: ./content, else the content folder of the program)
          --address A      the IP address to listen on (default: 127.0.0.1)
          --port N         the HTTP port (default: a free port)
          --time-port N    the UDP port for time queries (default: a free port)

        Exit codes: 0 stopped by a signal, 2 bad options, a missing folder or a port in use.
        """;

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (!TryParse(args, out var options, out var error))
        {
            stderr.WriteLine($"tavrelo serve: {error}");
            stderr.WriteLine("Run 'tavrelo serve --help' for the options.");
            return CliApp.Usage;
        }

        var output = TextWriter.Synchronized(stdout);
        using var stopped = new ManualResetEventSlim();
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Stop(c, stopped));
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Stop(c, stopped));

        var server = new ContentServer(options.Content, options.Address, options.Port,
            r => output.WriteLine($"{DateTime.Now:HH:mm:ss} {r}"));
        using var time = new TimeResponder(options.Address, options.TimePort);

        // Start failures are reported once, below, in this command's own words.
        var echo = Log.WriteToStandardError;
        Log.WriteToStandardError = false;
        string? baseAddress;
        IPEndPoint? timeEndPoint;
        try
        {
            baseAddress = server.StartAsync().GetAwaiter().GetResult();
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
                stderr.WriteLine($"tavrelo serve: {(baseAddress == null ? server.StartError : time.StartError)}");
                return CliApp.Usage;
            }

            output.WriteLine($"Serving {server.ContentRoot}");
            output.WriteLine($"  files: {baseAddress}");
            output.WriteLine($"  time:  udp {FormatEndPoint(timeEndPoint)} (NTP)");
            output.WriteLine("Stop with Ctrl+C.");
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

    private static void Stop(PosixSignalContext context, ManualResetEventSlim stopped)
    {
        // Leave the process running so that the servers close their ports and the command returns 0.
        context.Cancel = true;
        stopped.Set();
    }

    private static string FormatEndPoint(IPEndPoint endPoint) =>
        endPoint.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6
            ? $"[{endPoint.Address}]:{endPoint.Port}"
            : $"{endPoint.Address}:{endPoint.Port}";

    private sealed record Options(string Content, string Address, int Port, int TimePort);

    private static bool TryParse(string[] args, out Options options, out string error)
    {
        options = new Options(DefaultContent(), "127.0.0.1", 0, 0);
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (name is not ("--content" or "--port" or "--address" or "--time-port"))
            {
                error = $"unknown option '{name}'";
                return false;
            }

            if (i + 1 >= args.Length)
            {
                error = $"{name} needs a value";
                return false;
            }

            var value = args[++i];
            switch (name)
            {
                case "--content":
                    options = options with { Content = Path.GetFullPath(value) };
                    break;
                case "--address":
                    options = options with { Address = value };
                    break;
                case "--port" or "--time-port":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > IPEndPoint.MaxPort)
                    {
                        error = $"{name} '{value}' is not a port number (0 to {IPEndPoint.MaxPort})";
                        return false;
                    }

                    options = name == "--port" ? options with { Port = port } : options with { TimePort = port };
                    break;
            }
        }

        return true;
    }

    private static string DefaultContent()
    {
        var here = Path.Combine(Directory.GetCurrentDirectory(), "content");
        return Directory.Exists(here) ? here : ContentServer.LocateContentRoot();
    }
}
