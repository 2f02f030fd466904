using Tavrelo.Config;
using Tavrelo.State;

namespace Tavrelo.State;

public sealed partial class Def
{
    /// <summary>The books record.</summary>
    public BookDataManager m_BookDataManager = new();

    // The user record comes first: the books record is stored under the user's unique id. The shop's
    // lists are the purchase side's and are set up there.
    partial void OnLoadDatas()
    {
        UserDataManager.Instance.LoadUserData(this);
        m_BookDataManager.Init(ConfigBookData);
    }
}
