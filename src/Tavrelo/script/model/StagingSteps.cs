using Tavrelo.Config;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Resources;

namespace Tavrelo.Script.Model;

/// <summary>Loads a background; finished as soon as it began.</summary>
public class BookSubCmdLoadScene(string sceneName) : BookSubCmd
{
    public string mSceneName = sceneName;

    public override void Do() => CmdContext.Reader?.LoadBackground(mSceneName);

    public override void ImmediateDo()
    {
        if (CmdContext.Story?.sceneName == mSceneName)
        {
            CmdContext.Reader?.LoadBackground(mSceneName);
        }
    }
}

/// <summary>Holds its command for a length of frame time; taps do not shorten it.</summary>
public class BookSubCmdWaitForSeconds(float second) : BookSubCmd
{
    public float mSecond = second;
    public float mCurTime;

    public override void Begin()
    {
        mCurTime = 0;
        isFinished = false;
    }

    public override void Run()
    {
        if (mCurTime < mSecond)
        {
            mCurTime += Engine.Current?.DeltaTime ?? 0f;
            if (mCurTime >= mSecond)
            {
                isFinished = true;
            }
        }
        else
        {
            isFinished = true;
        }
    }
}

/// <summary>The resource checks of the commands: each address is requested at most once per run.</summary>
internal static class StagingResources
{
    public static void Check(BookScriptCmd cmd, ResourceRef resource)
    {
        switch (resource.Use)
        {
            case EResourceUse.Background:
                CheckBackground(cmd, resource.Name);
                break;
            case EResourceUse.Music:
                CheckSound(cmd, resource.Name, BookScriptCmd_PlayMusic.paths);
                break;
            case EResourceUse.Sound:
                CheckSound(cmd, resource.Name, BookScriptCmd_PlaySound.paths);
                break;
            case EResourceUse.Face:
                if (CmdContext.Reader?.HasFace(resource.Name) != true)
                {
                    cmd.LogError("face not found:" + resource.Name);
                }

                break;
        }
    }

    private static void CheckBackground(BookScriptCmd cmd, string sceneName)
    {
        if (BookGameLinks.GameType == EGameType.NoScene)
        {
            return;
        }

        var reader = CmdContext.Reader;
        if (reader?.LoadBackground(sceneName) != true)
        {
            cmd.LogError("bg not found:" + sceneName);
        }

        var row = reader?.FindRes(EResSubDir.bg, sceneName);
        if (row == null)
        {
            Log.Error("表中不存在" + sceneName);
            return;
        }

        Request(BookScriptCmd_Scene.paths, "ResourcesDisk/" + row.LocalPath() + ".jpg");
    }

    public static void CheckSound(BookScriptCmd cmd, string name, HashSet<string> paths)
    {
        var reader = CmdContext.Reader;
        if (reader == null)
        {
            return;
        }

        var resName = reader.MusicResName(name);
        var disk = FileSystemMgr.Get()?.diskFileSystem?.stream as DiskStream;
        if (disk == null || !File.Exists(disk.GetFilePath(resName, ".mp3")))
        {
            cmd.LogError("sound not found:" + name);
        }

        Request(paths, "ResourcesDisk/" + resName + ".mp3");
    }

    public static void Request(HashSet<string> paths, string url)
    {
        if (paths.Add(url))
        {
            ResDownloadMgr.Get()?.StartLoad(url, GameConst.GetCDNUrl(), "", true, _ => { });
        }
    }
}
