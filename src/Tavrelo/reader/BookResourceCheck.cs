/*
 * Tries to find what a command names on the device and logs through the command when that fails. A
 * background or sound then goes on to Request even after a failed local load, and Request starts a
 * download unless the address is already in the set it is given. Faces are only checked, never
 * requested here.
 */
using Tavrelo.Config;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Resources;
using Tavrelo.Script.Model;

namespace Tavrelo.Reader;

/// <summary>The reader's check of the resources a command uses: each address is requested at most once per run.</summary>
internal static class BookResourceCheck
{
    public static void Check(BookReaderMgr reader, BookScriptCmd cmd, ResourceRef resource)
    {
        switch (resource.Use)
        {
            case EResourceUse.Background:
                CheckBackground(reader, cmd, resource.Name);
                break;
            case EResourceUse.Music:
                CheckSound(reader, cmd, resource.Name, BookScriptCmd_PlayMusic.paths);
                break;
            case EResourceUse.Sound:
                CheckSound(reader, cmd, resource.Name, BookScriptCmd_PlaySound.paths);
                break;
            case EResourceUse.Face:
                if (reader.storyResLoader.LoadIconFace(resource.Name, 1, 1) == null)
                {
                    cmd.LogError("face not found:" + resource.Name);
                }

                break;
        }
    }

    private static void CheckBackground(BookReaderMgr reader, BookScriptCmd cmd, string sceneName)
    {
        if (BookGameLinks.GameType == EGameType.NoScene)
        {
            return;
        }

        // LoadBG also makes this the scene's held background, so the check changes state; a
        // failure is logged but does not stop the request below.
        if (reader.sceneMgr?.LoadBG(sceneName) == null)
        {
            cmd.LogError("bg not found:" + sceneName);
        }

        var row = reader.configResList.FindRes(EResSubDir.bg, sceneName);
        if (row == null)
        {
            Log.Error("表中不存在" + sceneName);
            return;
        }

        Request(BookScriptCmd_Scene.paths, "ResourcesDisk/" + row.LocalPath() + ".jpg");
    }

    private static void CheckSound(BookReaderMgr reader, BookScriptCmd cmd, string name, HashSet<string> paths)
    {
        // Maps the short name to the path in the book's resource table, which is what both the
        // disk lookup and the download address are built from.
        var resName = reader.storyResLoader.MusicResName(name);
        var disk = FileSystemMgr.Get()?.diskFileSystem?.stream as DiskStream;
        if (disk == null || !File.Exists(disk.GetFilePath(resName, ".mp3")))
        {
            cmd.LogError("sound not found:" + name);
        }

        Request(paths, "ResourcesDisk/" + resName + ".mp3");
    }

    private static void Request(HashSet<string> paths, string url)
    {
        // Add returns false for an address already in the set, so a background used by two
        // commands starts one download.
        if (paths.Add(url))
        {
            ResDownloadMgr.Get()?.StartLoad(url, GameConst.GetCDNUrl(), "", true, _ => { });
        }
    }
}
