using Tavrelo.Platform;

namespace Tavrelo.Reader;

/// <summary>Loading a chapter's script from the package and handing it to the interpreter.</summary>
public sealed partial class BookReaderMgr
{
    public void LoadChapter(int i)
    {
        mCurChapterIndex = i;
        if (!LoadChapterScript(i, out var content))
        {
            Log.Error("加载章节脚本信息失败 章节Index=" + i);
            return;
        }

        HandChapterToInterpreter(content, i);
    }

    /// <summary>The script "Books/(book)/script/chapter(i)" built into the package, not a downloaded one.</summary>
    public bool LoadChapterScript(int chapterIndex, out string content)
    {
        var text = PackageStore.Current.ReadText(string.Format(null, "Books/{0}/script/chapter({1})", bookName, chapterIndex));
        content = text ?? "";
        return text != null;
    }

    // The interpreter compiles the text with the book name and chapter number and loads its command tree.
    partial void HandChapterToInterpreter(string content, int chapter);
}
