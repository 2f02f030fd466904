using Tavrelo.Platform;

namespace Tavrelo.Core;

/// <summary>The scenes of the application; a scene's name is its enumerator's name.</summary>
public enum ESenceType
{
    Start = 0,
    Menu = 1,
    BookReader = 2,
}

/// <summary>The stage layout of the reading window.</summary>
public enum EGameType
{
    Random = 0,
    NoScene = 1,
    TopScene = 2,
    FullScene = 3,
}

/// <summary>Build-wide constants and settings.</summary>
public static class GameConst
{
    public const string GlobalObjName = "GlobalObj";
    public const float FloatDenominator = 100.0f;

    /// <summary>The path part of the development and release content-server bases.</summary>
    public const string DevBasePath = "p20-cdn/";
    public const string ReleaseBasePath = "update/";

    /// <summary>2 is a release build: the release content server, and the log shows errors only.</summary>
    public static int ProjectType
    {
        get => RunState.ProjectType;
        set => RunState.ProjectType = value;
    }

    public static readonly string GameVersion = "1.0.3";
    public static readonly string UIPrefabJson = "Config/Prefab/UIPrefab";
    public static readonly (int x, int y) CanvasResolution = (1080, 1920);

    public static string CDN_URL_DEV
    {
        get => RunState.CDN_URL_DEV;
        set => RunState.CDN_URL_DEV = value;
    }

    public static string CDN_URL_RELEASE
    {
        get => RunState.CDN_URL_RELEASE;
        set => RunState.CDN_URL_RELEASE = value;
    }

    public static bool editorMode
    {
        get => RunState.editorMode;
        set => RunState.editorMode = value;
    }

    public static readonly string ClientConfigPath = "ResourcesDisk/ConfigClient.txt";

    public static string EmailUrl
    {
        get => RunState.EmailUrl;
        set => RunState.EmailUrl = value;
    }

    /// <summary>Takes the build settings: build type, content-server bases and support mail.</summary>
    public static void Configure(Settings settings)
    {
        ProjectType = settings.IsRelease ? 2 : 1;
        CDN_URL_DEV = WithSlash(settings.Get("ContentServer"));
        CDN_URL_RELEASE = WithSlash(settings.Get("ContentServerRelease"));
        EmailUrl = settings.SupportMail;
    }

    public static string GetCDNUrl() => ProjectType == 2 ? CDN_URL_RELEASE : CDN_URL_DEV;

    public static string GetCDNUrlByType(int type) => type != 0 ? CDN_URL_RELEASE : CDN_URL_DEV;

    private static string WithSlash(string url) =>
        url.Length == 0 || url.EndsWith('/') ? url : url + "/";

    private static OfRun RunState => RunContext.Current.Part<OfRun>();

    // What this keeps for one run; a new run starts from these values.
    private sealed class OfRun
    {
        public int ProjectType = 1;
        public string CDN_URL_DEV = "";
        public string CDN_URL_RELEASE = "";
        public bool editorMode = true;
        public string EmailUrl = "";
    }
}
