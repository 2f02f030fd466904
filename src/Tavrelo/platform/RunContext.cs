namespace Tavrelo.Platform;

/// <summary>
/// Everything one run of the game holds: the settings, the package, the store, the data folder, the audio
/// device, the engine (and with it the clock), and the state each part of the game keeps for the run, by type.
/// The host fills it once. The names game code uses (<c>Prefs.Store</c>, <c>Engine.Current</c>, <c>X.Get()</c>,
/// <c>X.Instance</c>) are fronts over the current context, so two runs on two threads never see each other.
/// </summary>
public sealed class RunContext
{
    private static readonly AsyncLocal<RunContext?> s_entered = new();
    private static RunContext s_process = new();
    private static bool s_anyEntered;
    private static Func<RunContext?>? s_ambient;
    private static int s_partKinds;

    // Indexed by the part's kind (see Kind<T>): a lookup is an array read, on paths run for every command.
    private object?[] m_parts = new object?[32];
    private readonly Lock m_partsGate = new();
    private PackageStore? m_package;
    private string? m_dataPath;

    /// <summary>
    /// The run of this thread: the one it entered (which flows on to the tasks and threads it starts, and which the
    /// engine enters for its frames), else the host's run of the moment (see <see cref="UseAmbient"/>), else the
    /// process's run, for hosts that run one at a time.
    /// </summary>
    public static RunContext Current =>
        (Volatile.Read(ref s_anyEntered) ? s_entered.Value : null) ?? Volatile.Read(ref s_ambient)?.Invoke() ?? Volatile.Read(ref s_process);

    /// <summary>The process's run, current wherever no run was entered.</summary>
    public static RunContext Process => Volatile.Read(ref s_process);

    public Settings Settings { get; set; } = new();

    /// <summary>The package; the one beside the program until the host sets another.</summary>
    public PackageStore Package
    {
        get => m_package ??= new PackageStore(PackageStore.Locate());
        set => m_package = value;
    }

    public IPreferenceStore Store { get; set; } = new MemoryPreferenceStore();

    /// <summary>The data folder; the user's data folder + "Tavrelo" unless a setting names another.</summary>
    public string DataPath
    {
        get => m_dataPath ??= DataDirectory.Default(Settings);
        set => m_dataPath = System.IO.Path.GetFullPath(value);
    }

    public IAudioDevice? AudioDevice { get; set; }

    /// <summary>The engine of this run, which also holds its clock.</summary>
    public Engine? Engine { get; set; }

    /// <summary>Raised for every log line written in this run (see <see cref="Log.Written"/>).</summary>
    internal event Action<LogLevel, string>? LogWritten;

    internal void RaiseLogWritten(LogLevel level, string message) => LogWritten?.Invoke(level, message);

    /// <summary>
    /// Lets a host that runs many things at once in one process without entering a run for each (a test runner,
    /// whose tests build their objects before any code of theirs could enter one) name the run of the moment
    /// wherever no run was entered; null from <paramref name="find"/> means the process's run.
    /// </summary>
    public static void UseAmbient(Func<RunContext?>? find) => Volatile.Write(ref s_ambient, find);

    /// <summary>Replaces the process's run with a fresh one: a new run in the same process, with nothing left of the last.</summary>
    public static RunContext StartProcessRun()
    {
        var fresh = new RunContext();
        Volatile.Write(ref s_process, fresh);
        return fresh;
    }

    /// <summary>Makes <paramref name="context"/> current on this thread (and what it starts) until the scope is disposed.</summary>
    public static Scope Enter(RunContext context)
    {
        Volatile.Write(ref s_anyEntered, true);
        var previous = s_entered.Value;
        s_entered.Value = context;
        return new Scope(previous);
    }

    /// <summary>The part of type <typeparamref name="T"/> this run keeps, made on first use.</summary>
    public T Part<T>() where T : class, new()
    {
        if (Find<T>() is { } part)
        {
            return part;
        }

        // Made once under the gate: a part's constructor may read the store or start work.
        lock (m_partsGate)
        {
            if (Find<T>() is { } made)
            {
                return made;
            }

            made = new T();
            Put(made);
            return made;
        }
    }

    /// <summary>The part of type <typeparamref name="T"/> if this run has one.</summary>
    public T? Find<T>() where T : class
    {
        var parts = Volatile.Read(ref m_parts);
        var kind = Kind<T>.Index;
        return kind < parts.Length ? (T?)Volatile.Read(ref parts[kind]) : null;
    }

    /// <summary>Sets (or, with null, drops) the part of type <typeparamref name="T"/>.</summary>
    public void Put<T>(T? part) where T : class
    {
        lock (m_partsGate)
        {
            var kind = Kind<T>.Index;
            if (kind >= m_parts.Length)
            {
                var grown = new object?[Math.Max(kind + 1, m_parts.Length * 2)];
                Array.Copy(m_parts, grown, m_parts.Length);
                Volatile.Write(ref m_parts, grown);
            }

            Volatile.Write(ref m_parts[kind], part);
        }
    }

    /// <summary>Drops the part of type <typeparamref name="T"/> if it is <paramref name="part"/>.</summary>
    public void Remove<T>(T part) where T : class
    {
        lock (m_partsGate)
        {
            if (ReferenceEquals(Find<T>(), part))
            {
                Put<T>(null);
            }
        }
    }

    /// <summary>Leaves an entered run: the thread's previous run is current again.</summary>
    public readonly struct Scope(RunContext? previous) : IDisposable
    {
        public void Dispose() => s_entered.Value = previous;
    }

    // A number for each kind of part, given on first use and the same in every run.
    private static class Kind<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_partKinds) - 1;
    }
}
