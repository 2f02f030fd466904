using Tavrelo.Core;

namespace Tavrelo.Reader;

/// <summary>The reading scene's characters: their figures on stage and the figures they borrow.</summary>
public sealed partial class BookRoleMgr : SingletonObject<BookRoleMgr>
{
    public Dictionary<string, string> mChangeModelList = [];

    /// <summary>Role <paramref name="from"/> uses the figure of role <paramref name="to"/> from now on.</summary>
    public void SetChangeModel(string from, string to) => mChangeModelList[from] = to;
}
