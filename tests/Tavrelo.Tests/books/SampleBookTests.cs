/*
 * Holds the shipped tables, chapter scripts and published content folder against one another.
 * LoadDef attaches a Def to a GameObject and runs one engine frame, Open creates a reader for one
 * book, and PublishedList loads FileSystem.txt, the list that resource names are matched against.
 * Objects made by LoadDef and Open are recorded in m_objects and destroyed in Dispose, after which
 * the previous PackageStore is put back. Two more tests compare the file list with the disk and
 * cap the total size.
 */
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Tavrelo.Config;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.Resources;
using Tavrelo.State;

namespace Tavrelo.Tests.Books;

/// <summary>
/// The books that ship with the program, read from the real package and content folders: their tables load,
/// every chapter is there and of a readable length, and every picture, sound and face they name is published.
/// </summary>
public sealed partial class SampleBookTests : IDisposable
{
    /// <summary>
    /// Has to stay above the next two fields: static initialisers run in textual order, and
    /// Path.Combine throws on a null s_repo.
    /// </summary>
    private static readonly string s_repo = FindRepo();
    private static readonly string s_package = Path.Combine(s_repo, "package");
    private static readonly string s_disk = Path.Combine(s_repo, "content", "ResourcesDisk");

    private readonly PackageStore m_previous = PackageStore.Current;
    /// <summary>
    /// Objects are added as soon as they are created, so Dispose can destroy them even when a later
    /// step or an assertion throws.
    /// </summary>
    private readonly List<GameObject> m_objects = [];

    public SampleBookTests() => PackageStore.Current = new PackageStore(s_package);

    public void Dispose()
    {
        // The objects go first, while the store they worked with is still the current one.
        m_objects.ForEach(GameObject.DestroyImmediate);
        PackageStore.Current = m_previous;
    }

    public static TheoryData<string> Books => new() { "QuietLine", "Saltmere", "PellFinch" };

    private Def LoadDef()
    {
        var engine = new Engine(new ManualClock());
        var global = new GameObject("GlobalObj");
        m_objects.Add(global);
        var def = global.AddComponent<Def>();
        // The frame runs before def is returned, so callers read the tables only after the
        // component has been through it.
        engine.RunFrame();
        return def;
    }

    private BookReaderMgr Open(ConfigBookData book)
    {
        var go = new GameObject("BookReader");
        m_objects.Add(go);
        var reader = go.AddComponent<BookReaderMgr>();
        reader.OpenBook(book);
        return reader;
    }

    private static FileList PublishedList()
    {
        var list = new FileList();
        list.Load(Path.Combine(s_disk, "FileSystem.txt"));
        return list;
    }

    [Fact]
    public void The_global_tables_describe_three_books_seven_sign_in_days_and_both_legal_addresses()
    {
        var def = LoadDef();

        // Compares in order, so moving rows in the book table fails the test as well as adding or
        // removing one.
        Assert.Equal(["QuietLine", "Saltmere", "PellFinch"], def.ConfigBookData.values.Select(b => b.ResourceName));
        // The cover key has no file extension; for Saltmere it is
        // "Books/Saltmere/cover/cover_Saltmere".
        Assert.All(def.ConfigBookData.values, b =>
        {
            Assert.Equal(3, b.ChapterCount);
            Assert.NotEmpty(b.Summary);
            Assert.True(PackageStore.Current.Exists($"Books/{b.ResourceName}/cover/cover_{b.ResourceName}"), b.ResourceName + " has no cover");
        });
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], def.ConfigSignDaysData.values.Select(d => d.day));
        // Each day pays one currency; the last day pays both.
        Assert.All(def.ConfigSignDaysData.values.SkipLast(1), d => Assert.Single(d.reward.kvs));
        // The seventh day's reward is compared in cell order: the first pair must be worth 30 and
        // the second 3.
        Assert.Equal([30, 3], def.ConfigSignDaysData.values[^1].reward.kvs.Select(kv => kv.Value.intValue));
        foreach (var key in new[] { "END USER LICENSE AGREEMENT", "PRIVACY POLICY" })
        {
            Assert.StartsWith("https://", def.ConfigWordParam.GetParamValue(key, ""), StringComparison.Ordinal);
        }

        Assert.NotEmpty(def.ConfigFeedbackData.values);
        Assert.All(def.ConfigGoodsData.values, g => Assert.True(g.awardNum > 0));
    }

    [Theory]
    [MemberData(nameof(Books))]
    public void Every_chapter_is_there_and_every_scene_music_sound_and_face_it_names_is_published(string resourceName)
    {
        var def = LoadDef();
        var book = def.ConfigBookData.FindByResourceName(resourceName)!;
        var reader = Open(book);
        var published = PublishedList();

        // Five characters of the book, then the four unknown speakers; the first is the reader's own.
        Assert.Equal(9, reader.GetRoleList().Count);
        // "unknown" is appended because the speakers without a face of their own need a published
        // icon as well; IsUnknownPlayer decides which form of key is looked up.
        var roles = reader.configResList.OfKind(EResSubDir.role).Select(r => r.sourceName).ToList();
        foreach (var role in roles.Append("unknown"))
        {
            var icon = FaceIconKey(book.ShortName, role, reader.IsUnknownPlayer(role));
            Assert.True(published.FindInfo(icon) != null, $"no face icon {icon}");
        }

        // Problems are collected instead of asserted one by one, so a single run lists all the
        // missing resources of a book.
        var problems = new List<string>();
        for (var chapter = 1; chapter <= book.ChapterCount; chapter++)
        {
            Assert.True(reader.LoadChapterScript(chapter, out var script), $"chapter {chapter} missing");
            // Trim also removes the "\r" of a Windows line end. Blank lines and "//" comments are
            // dropped first, so the length limits and the begin and end checks see script lines
            // alone.
            var lines = script.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith("//", StringComparison.Ordinal)).ToList();
            // Both bounds are inclusive: 120 and 250 lines pass, 119 and 251 fail.
            Assert.InRange(lines.Count, 120, 250);
            Assert.Equal("begin", lines[0]);
            Assert.Equal("end", lines[^1]);

            foreach (var line in lines)
            {
                // Group 1 is the keyword and group 2 the resource name; lines of other forms do
                // not match and are skipped.
                var m = ResourceLine().Match(line);
                if (!m.Success)
                {
                    continue;
                }

                // Both "play music" and "play sound" are looked up under the music kind and expect
                // an .mp3; scenes are looked up under bg and expect a .jpg.
                var kind = m.Groups[1].Value == "scene" ? EResSubDir.bg : EResSubDir.music;
                var row = reader.configResList.FindRes(kind, m.Groups[2].Value);
                var ext = kind == EResSubDir.bg ? ".jpg" : ".mp3";
                // Two different mistakes are told apart: the script uses a name the book's
                // resource list lacks, or the list has the row but its path is not among the
                // published files.
                if (row == null)
                {
                    problems.Add($"chapter {chapter}: '{m.Groups[2].Value}' is not in the {kind} list");
                }
                else if (published.mFileList.All(f => f.fileName != row.LocalPath() + ext))
                {
                    problems.Add($"chapter {chapter}: {row.LocalPath()}{ext} is not published");
                }
            }

            // Each chapter needs at least one download row. FileName is compared as it stands,
            // whereas the paths above get their extension added.
            var downloads = reader.configChapterResList.values.Where(r => r.Chapter == chapter).ToList();
            Assert.NotEmpty(downloads);
            problems.AddRange(downloads.Where(d => published.mFileList.All(f => f.fileName != d.FileName)).Select(d => $"chapter {chapter}: download {d.FileName} is not published"));
        }

        Assert.Empty(problems);
    }

    [Fact]
    public void The_published_file_list_matches_the_files_byte_for_byte()
    {
        // ToDictionary throws on a repeated key, so a file listed twice fails the test here.
        var listed = PublishedList().mFileList.ToDictionary(f => f.fileName, StringComparer.Ordinal);
        // Disk paths are made relative and given "/" separators to match the form used in the
        // list. FileSystem.txt is left out because it is the list itself.
        var onDisk = Directory.EnumerateFiles(s_disk, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(s_disk, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(n => n != "FileSystem.txt")
            .Order(StringComparer.Ordinal)
            .ToList();

        // Comparing the names first guarantees that the lookups by name in the loop below find an
        // entry.
        Assert.Equal(onDisk, listed.Keys.Order(StringComparer.Ordinal));
        foreach (var name in onDisk)
        {
            var bytes = File.ReadAllBytes(Path.Combine(s_disk, name));
            // ToHexString gives upper-case digits and the comparison is exact, so the list must
            // hold upper-case MD5 values. Changing any file in the content folder means updating
            // its size and hash in the list.
            Assert.Equal((bytes.Length, Convert.ToHexString(MD5.HashData(bytes))), (listed[name].size, listed[name].md5));
        }
    }

    [Fact]
    public void Package_and_content_stay_under_twenty_five_megabytes()
    {
        // s_disk lies inside the content folder, so the published files are already counted and
        // must not be added separately.
        var bytes = new[] { s_package, Path.Combine(s_repo, "content") }
            .SelectMany(d => Directory.EnumerateFiles(d, "*", SearchOption.AllDirectories))
            .Sum(f => new FileInfo(f).Length);
        // The upper bound is 26,214,400 bytes, inclusive; the lower bound of 1 makes empty folders
        // fail.
        Assert.InRange(bytes, 1, 25L * 1024 * 1024);
    }

    /// <summary>
    /// Unknown speakers share one icon, whatever the book or role. Otherwise the key is built from
    /// both: "TD" and "mia" give "books/common/icon/face_thumb/TD_mia_1_1_thumb".
    /// </summary>
    private static string FaceIconKey(string shortName, string role, bool unknown) =>
        unknown ? "books/common/icon/face_thumb/common_female_thumb" : $"books/common/icon/face_thumb/{shortName}_{role}_1_1_thumb";

    /// <summary>
    /// The name starts with a letter and ends at the first character that is not a word character:
    /// "* play music Rain_01 loop" gives "play music" and "Rain_01". The method body comes from the
    /// regex source generator, which is why the class is partial.
    /// </summary>
    [GeneratedRegex(@"^\*\s*(scene|play\s+music|play\s+sound)\s+([A-Za-z]\w*)", RegexOptions.IgnoreCase)]
    private static partial Regex ResourceLine();

    private static string FindRepo()
    {
        // Looks for the solution file in each folder on the way up, so the tests do not depend on
        // how deep the build output lies.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Tavrelo.slnx")))
            {
                return d.FullName;
            }
        }

        throw new InvalidOperationException("the repository root (Tavrelo.slnx) is not above " + AppContext.BaseDirectory);
    }
}
