using Tavrelo.Config;
using Tavrelo.Resources;

namespace Tavrelo.Cli.Check;

/// <summary>A file a chapter needs downloaded before it opens, and the first script line that needs it.</summary>
public sealed record NeededFile(EStoryResType Type, string Key, string FileName, string What, ChapterFacts.Use Use);

/// <summary>What a chapter's script makes the reader download: backgrounds, music and sounds, faces of its speakers.</summary>
public static class ChapterResources
{
    /// <summary>The lookup form of a listed file name: lower case, "/" separators, no extension ('-' reads as '/').</summary>
    public static string Key(string fileName)
    {
        var name = fileName.Replace('\\', '/').Trim();
        var slash = name.LastIndexOf('/');
        var dot = name.LastIndexOf('.');
        if (dot > slash)
        {
            name = name[..dot];
        }

        return name.ToLowerInvariant().Replace('-', '/');
    }

    /// <summary>
    /// The files of one chapter, each once, in the order the script first uses them. Names the tables lack are
    /// left out: the chapter check reports those. A published file gives its listed name, else a name is made.
    /// </summary>
    public static List<NeededFile> Needed(BookContext book, ChapterFacts facts, FileList remote)
    {
        var result = new List<NeededFile>();
        var seen = new HashSet<string>(StringComparer.Ordinal);

        void Add(EStoryResType type, string path, string extension, string what, ChapterFacts.Use use)
        {
            var key = Key(path);
            if (seen.Add(key))
            {
                var listed = remote.FindInfo(key)?.fileName;
                result.Add(new NeededFile(type, key, listed ?? path + extension, what, use));
            }
        }

        foreach (var use in facts.Backgrounds)
        {
            if (book.Reader.configResList.FindRes(EResSubDir.bg, use.Name.ToLowerInvariant()) is { } row)
            {
                Add(EStoryResType.Scene, row.LocalPath(), ".jpg", $"background '{use.Name}'", use);
            }
        }

        foreach (var use in facts.Music.Concat(facts.Sounds).OrderBy(u => u.Line))
        {
            if (book.Reader.configResList.FindRes(EResSubDir.music, use.Name.ToLowerInvariant()) is { } row)
            {
                Add(EStoryResType.Sound, row.LocalPath(), ".mp3", $"sound '{use.Name}'", use);
            }
        }

        foreach (var use in facts.Speakers)
        {
            var role = book.Reader.configResList.FindRes(EResSubDir.role, use.Name.ToLowerInvariant());
            if (role != null && !book.Reader.IsUnknownPlayer(use.Name))
            {
                Add(EStoryResType.IconFace, FacePath(book.Config.ShortName, role.sourceName), ".png", $"face of {role.sourceName}", use);
            }
        }

        return result;
    }

    public static string FacePath(string shortName, string role) =>
        string.Format(null, "Books/Common/icon/face_thumb/{0}_{1}_1_1_thumb", shortName, role);
}
