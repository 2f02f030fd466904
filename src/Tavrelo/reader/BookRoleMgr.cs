using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Resources;

namespace Tavrelo.Reader;

/// <summary>The reading scene's characters: face icons for the speech bubbles, and model substitutions.</summary>
public sealed partial class BookRoleMgr : SingletonObject<BookRoleMgr>
{
    public Dictionary<string, string> mChangeModelList = [];

    /// <summary>Role <paramref name="from"/> uses the figure of role <paramref name="to"/> from now on.</summary>
    public void SetChangeModel(string from, string to) => mChangeModelList[from] = to;

    /// <summary>
    /// Delivers a role's face icon to <paramref name="act"/>: at once when it is on the device, else when its
    /// download ends (with no sprite when it failed). False, and no call, when the server does not list it.
    /// </summary>
    public bool DownLoadHeadIcon(string roleName, Action<string, Sprite?> act)
    {
        var reader = BookReaderMgr.Get();
        var files = FileSystemMgr.Get();
        var disk = files?.diskFileSystem;
        if (reader == null || files == null || disk == null)
        {
            return false;
        }

        var name = reader.storyResLoader.IconFaceResName(roleName);
        if (disk.IsFileExists(name))
        {
            act(roleName, files.GetSpriteFromDisk(name));
            return true;
        }

        var download = disk.DownloadFile(name, true);
        if (download == null)
        {
            return false;
        }

        download.onDownloadFinished += _ => act(roleName, files.GetSpriteFromDisk(name));
        return true;
    }
}
