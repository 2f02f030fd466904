namespace Tavrelo.Testing;

/// <summary>
/// Test classes whose outcome leans on real time passing at an even pace beside the game's clock (reads at once
/// compared with each alone, where a sound decoding beside the main thread lands before or after a line): on a
/// machine full of other tests that pace is lost, so they run alone, after the classes that run at the same time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "needs real time at an even pace";
}
