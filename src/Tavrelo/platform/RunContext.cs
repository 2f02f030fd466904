using System.Collections.Concurrent;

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

    private readonly ConcurrentDictionary<Type, object> m_parts = new();
    private readonly Lock m_partsGate = new();
    private PackageStore? m_package;
    private string? m_dataPath;

    /// <summary>
    /// The run of this thread: the one it entered (which flows on to the tasks and threads it starts, and which the
    /// engine enters for its frames), else the process's run, for hosts and tests that run one at a time.
    /// </summary>
    public static RunContext Current => s_entered.Value ?? Volatile.Read(ref s_process);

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
        var previous = s_entered.Value;
        s_entered.Value = context;
        return new Scope(previous);
    }

    /// <summary>The part of type <typeparamref name="T"/> this run keeps, made on first use.</summary>
    public T Part<T>() where T : class, new()
    {
        if (m_parts.TryGetValue(typeof(T), out var part))
        {
            return (T)part;
        }

        // Made once under the gate: a part's constructor may read the store or start work.
        lock (m_partsGate)
        {
            if (m_parts.TryGetValue(typeof(T), out part))
            {
                return (T)part;
            }

            var made = new T();
            m_parts[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>The part of type <typeparamref name="T"/> if this run has one.</summary>
    public T? Find<T>() where T : class => m_parts.TryGetValue(typeof(T), out var part) ? (T)part : null;

    /// <summary>Sets (or, with null, drops) the part of type <typeparamref name="T"/>.</summary>
    public void Put<T>(T? part) where T : class
    {
        if (part == null)
        {
            m_parts.TryRemove(typeof(T), out _);
        }
        else
        {
            m_parts[typeof(T)] = part;
        }
    }

    /// <summary>Drops the part of type <typeparamref name="T"/> if it is <paramref name="part"/>.</summary>
    public void Remove<T>(T part) where T : class
    {
        if (m_parts.TryGetValue(typeof(T), out var held) && ReferenceEquals(held, part))
        {
            m_parts.TryRemove(new KeyValuePair<Type, object>(typeof(T), held));
        }
    }

    /// <summary>Leaves an entered run: the thread's previous run is current again.</summary>
    public readonly struct Scope(RunContext? previous) : IDisposable
    {
        public void Dispose() => s_entered.Value = previous;
    }
}
