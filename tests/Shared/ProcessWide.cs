namespace Tavrelo.Testing;

/// <summary>
/// Test classes that change what the whole process shares (the current folder, environment variables, the log
/// file): they run alone, after the classes that run at the same time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "changes the whole process";
}
