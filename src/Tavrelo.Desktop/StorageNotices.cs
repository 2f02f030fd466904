using System.Collections;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.UI;

namespace Tavrelo.Desktop;

/// <summary>
/// Tells the reader, once each, that progress is not being saved or that a damaged store was set aside.
/// The message waits for the lobby: a popup opened on the start screen would go with it.
/// </summary>
public sealed class StorageNotices
{
    public const string DiskFullText = "Not enough disk space: progress is not being saved";

    private readonly HashSet<string> m_shown = [];
    private readonly object m_gate = new();
    private Engine? m_engine;
    private readonly List<string> m_waiting = [];

    public const string SettingsUnreadableText = "The settings file " + Settings.FileName + " cannot be read: progress is not being saved";

    public static string NoRecordKeyText(string problem) => $"The settings have no usable record key ({problem}): progress is not being saved";

    public static string DamagedText(string asidePath) =>
        $"Saved progress could not be read. The damaged file was kept as {Path.GetFileName(asidePath)} and a new one was started.";

    /// <summary>The engine that shows the messages; those asked for before it existed are shown then.</summary>
    public void Attach(Engine engine)
    {
        lock (m_gate)
        {
            m_engine = engine;
            foreach (var text in m_waiting)
            {
                Post(engine, text);
            }

            m_waiting.Clear();
        }
    }

    public void Show(string text)
    {
        lock (m_gate)
        {
            if (!m_shown.Add(text))
            {
                return;
            }

            if (m_engine == null)
            {
                m_waiting.Add(text);
            }
            else
            {
                Post(m_engine, text);
            }
        }
    }

    private static void Post(Engine engine, string text) =>
        engine.MainThread.Post(() => engine.Routines.Start(OpenInLobby(engine, text)));

    private static IEnumerator OpenInLobby(Engine engine, string text)
    {
        while (engine.ActiveScene.Name is "" or nameof(ESenceType.Start))
        {
            yield return null;
        }

        Log.Warning(text);
        UIConfirmPopupWindow.Open(text);
    }
}
