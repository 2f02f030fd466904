using Tavrelo.Platform;

namespace Tavrelo.Core;

/// <summary>Getting the network time: done once a time server has answered, with that answer's time.</summary>
public sealed class NetworkTimeOperation : AsyncOperation
{
    /// <summary>The network time of the run; the empty date-time until done.</summary>
    public DateTime Time { get; private set; }

    /// <summary>Passes over the servers that ended with no answer so far.</summary>
    public int FailedPasses { get; private set; }

    internal void PassFailed() => FailedPasses++;

    internal void Finish(DateTime time)
    {
        Time = time;
        Complete();
    }
}
