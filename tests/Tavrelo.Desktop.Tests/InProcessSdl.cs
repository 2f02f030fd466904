namespace Tavrelo.Desktop.Tests;

/// <summary>Test classes that open SDL in the test process: its video, audio and event queue are one per process, so they take turns.</summary>
[CollectionDefinition(Name)]
public sealed class InProcessSdl
{
    public const string Name = "SDL in the test process";
}
