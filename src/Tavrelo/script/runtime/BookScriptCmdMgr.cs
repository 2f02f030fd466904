using Tavrelo.Core;

namespace Tavrelo.Script.Runtime;

/// <summary>The interpreter of one chapter. This file holds the one-shot tap flag that tap-waiting steps consume.</summary>
public partial class BookScriptCmdMgr : SingletonObject<BookScriptCmdMgr>
{
    public bool mIsContinued;

    public bool IsContinued() => mIsContinued;

    public void UseContinue() => mIsContinued = false;
}
