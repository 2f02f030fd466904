using System.Diagnostics;

namespace Tavrelo.Platform;

/// <summary>Opens addresses (web pages, "mailto:" links) with the desktop's handler; hosts and tests may replace it.</summary>
public static class UrlOpener
{
    /// <summary>What opens an address; the system handler unless replaced.</summary>
    public static Action<string> Handler
    {
        get => RunContext.Current.Part<Links>().Handler;
        set => RunContext.Current.Part<Links>().Handler = value;
    }

    public static void OpenURL(string url)
    {
        try
        {
            Handler(url);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            Log.Error($"OpenURL failed: {url}: {e.Message}");
        }
    }

    /// <summary>Hands the address to the desktop as one argument, never through a shell.</summary>
    public static void OpenWithSystem(string url)
    {
        var info = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(url) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { url } };
        using var process = Process.Start(info);
    }

    private sealed class Links
    {
        public Action<string> Handler = OpenWithSystem;
    }
}
