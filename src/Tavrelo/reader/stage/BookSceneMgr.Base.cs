using Tavrelo.Core;

namespace Tavrelo.Reader;

/// <summary>The reading scene's background and the effect objects in front of it.</summary>
public sealed partial class BookSceneMgr : SingletonObject<BookSceneMgr>
{
}
