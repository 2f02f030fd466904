using Tavrelo.Core;
using Tavrelo.Platform;

namespace Tavrelo.Reader;

/// <summary>The reading scene's background: loads the picture of a background name and holds it.</summary>
public sealed partial class BookSceneMgr : SingletonObject<BookSceneMgr>
{
    public object? maskImage;
    public Sprite? mBGSprite;
    public string mBGName = "";
    public Coroutine? mCo;

    public string bgName => mBGName;

    public Sprite? GetBgSprite() => mBGSprite;

    public bool IsSceneEmpty() => mBGSprite == null;

    /// <summary>The picture of a background name; the one already held when the name is the same.</summary>
    public Sprite? LoadBG(string name)
    {
        if (name == mBGName && mBGSprite != null)
        {
            return mBGSprite;
        }

        mBGName = name;
        mBGSprite = null;
        var sprite = BookReaderMgr.Get()?.storyResLoader.LoadBGImage(name);
        if (sprite != null)
        {
            mBGSprite = sprite;
        }
        else
        {
            Log.Error("Load scene failed:" + name);
        }

        return mBGSprite;
    }
}
