using Tavrelo.State;

namespace Tavrelo.Reader;

public sealed partial class BookReaderMgr
{
    /// <summary>The current story state; replaced whole when reading starts.</summary>
    public StoryDataMgr storyData = new();
}
