using Tavrelo.Config;
using Tavrelo.Platform;

namespace Tavrelo.Cli.Cover;

/// <summary>
/// A reading of its own for one worker thread: its own run (store, engine, settings, every part's state)
/// set as the walk sets them, and the chapter compiled into it. Entered by whichever thread runs its steps.
/// </summary>
internal sealed class CoverWorker : IDisposable
{
    private readonly CoverScope m_scope;
    private int m_chapter;

    public CoverWorker(ConfigBookData config, PackageStore package)
    {
        Context = new RunContext { Package = package };
        using var run = RunContext.Enter(Context);
        m_scope = new CoverScope();
        Reading = new CoverReading(config);
    }

    public RunContext Context { get; }

    public CoverReading Reading { get; }

    /// <summary>Compiles <paramref name="chapter"/> unless it is the one loaded; call inside <see cref="Context"/>.</summary>
    public void Load(int chapter)
    {
        if (m_chapter != chapter)
        {
            Reading.LoadChapter(chapter);
            m_chapter = chapter;
        }
    }

    public void Dispose()
    {
        using var run = RunContext.Enter(Context);
        Reading.Dispose();
        m_scope.Dispose();
    }
}
