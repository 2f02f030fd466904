using System.Globalization;
using System.Text;
using Tavrelo.Config;
using Tavrelo.Platform;

namespace Tavrelo.Resources;

/// <summary>What a file list needs of its resource root to delete a downloaded file from the device.</summary>
public interface IFileRemover
{
    void Remove(string fileName);
}

/// <summary>
/// A list of resource files with sizes and digests, as the content server lists them ("FileSystem.txt") or
/// as the device has downloaded them ("LocalFileSystem.txt"). The list keeps file order; a tree over the
/// lower-case, extension-less keys answers lookups.
/// </summary>
public sealed class FileList
{
    public const string Header = "File\tSize\tMd5\tLastWriteTime\n";

    public string mFileListPath = "";
    public List<FileSystemInfo> mFileList = [];
    public FileListDir mRootDir = new();

    // Exact-name index over mFileList so loading a long list is not quadratic.
    private readonly Dictionary<string, FileSystemInfo> m_byName = new(StringComparer.Ordinal);

    /// <summary>Remembers the path and merges the file there when it exists; a missing file is an empty list.</summary>
    public void Load(string path)
    {
        mFileListPath = path;
        string content;
        try
        {
            if (!File.Exists(path))
            {
                return;
            }

            content = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(e.Message);
            return;
        }

        Load(path, content);
    }

    /// <summary>Merges the rows of a list text into this list; rows with a known name update it in place.</summary>
    public void Load(string path, string content)
    {
        var csv = new CSV(path, content, '\t');
        for (var i = 0; i < csv.GetRowNum(); i++)
        {
            Add(
                csv.GetRowValue(i, "File").TrimEnd('\r'),
                CSV.ParseInt(csv.GetRowValue(i, "Size")),
                csv.GetRowValue(i, "Md5").Trim(),
                CSV.ParseInt(csv.GetRowValue(i, "LastWriteTime")));
        }
    }

    public FileSystemInfo Add(string fileName, int size, string md5, int lastWriteTime)
    {
        var info = GetSystemInfo(fileName);
        info.fileName = fileName;
        info.size = size;
        info.md5 = md5 ?? "";
        info.lastWriteTime = lastWriteTime;
        info.Init();
        mRootDir.AddFile(info.fileNameNoExt, info);
        return info;
    }

    /// <summary>Writes the whole list, replacing the file only once the new text is complete on disk.</summary>
    public void Save()
    {
        if (string.IsNullOrEmpty(mFileListPath))
        {
            Log.Error("FileList.Save: the list has no path; Load it first");
            return;
        }

        var sb = new StringBuilder(Header);
        foreach (var f in mFileList)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{f.fileName}\t{f.size}\t{f.md5}\t{f.lastWriteTime}\n");
        }

        var temp = mFileListPath + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(mFileListPath));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            File.WriteAllText(temp, sb.ToString(), new UTF8Encoding(false));
            File.Move(temp, mFileListPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>The entry under a key (no extension, '/' separators); the key is lower-cased here.</summary>
    public FileSystemInfo? FindInfo(string fileName) => mRootDir.Find(fileName ?? "");

    /// <summary>The entry with exactly this listed name; a new empty entry is appended when there is none.</summary>
    public FileSystemInfo GetSystemInfo(string fileName)
    {
        if (!m_byName.TryGetValue(fileName, out var info))
        {
            info = new FileSystemInfo { fileName = fileName };
            mFileList.Add(info);
            m_byName.Add(fileName, info);
        }

        return info;
    }

    public List<FileSystemInfo> GetFileList() => mFileList;

    public FileListDir? FindBookDir(string bookName) =>
        mRootDir.dirList.TryGetValue("books", out var books) ? books.dirList.GetValueOrDefault(bookName) : null;

    public Dictionary<string, FileListDir> GetAllBookDir() =>
        mRootDir.dirList.TryGetValue("books", out var books)
            ? books.dirList.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal)
            : new Dictionary<string, FileListDir>(StringComparer.Ordinal);

    public void CollectBookList(List<string> bookList)
    {
        if (mRootDir.dirList.TryGetValue("books", out var books))
        {
            bookList.AddRange(books.dirList.Keys);
        }
    }

    public void CollectBookRes(string bookName, string subDir, List<FileSystemInfo> fileList)
    {
        var book = bookName.ToLowerInvariant();
        var dir = subDir.ToLowerInvariant();
        fileList.AddRange(mFileList.Where(f => f.bookInfo is { } b && b.bookName == book && b.bookSubDir == dir));
    }

    public void CollectEditorBgRes(List<FileSystemInfo> fileList) =>
        fileList.AddRange(mFileList.Where(f => f.bookInfo?.bookSubDir == "bg"));

    public void CollectEditorRoleRes(List<FileSystemInfo> fileList) =>
        fileList.AddRange(mFileList.Where(f => f.storyEditorInfo?.subDir == "role"));

    public void CollectEditorRoleOutfitRes(string roleName, List<FileSystemInfo> fileList) =>
        fileList.AddRange(mFileList.Where(f =>
            f.storyEditorInfo is { subDir: "outfits" } e && e.roleName == roleName));

    public void CollectSystemRes(List<FileSystemInfo> fileList) =>
        fileList.AddRange(mFileList.Where(f => f.IsSystem()));

    /// <summary>Deletes a book's downloaded files, keeping its cover so the lobby can still show the book.</summary>
    public void RemoveBookRes(IFileRemover fileSystem, string bookName)
    {
        var bookDir = FindBookDir(bookName);
        if (bookDir == null)
        {
            return;
        }

        var files = new List<FileSystemInfo>();
        bookDir.CollectAllFiles(files);
        foreach (var file in files.Where(f => !IsCover(f)))
        {
            mFileList.Remove(file);
            m_byName.Remove(file.fileName);
            RemoveFromTree(file);
            fileSystem.Remove(file.fileName);
        }

        bookDir.Remove();
        Save();
    }

    private static bool IsCover(FileSystemInfo file) =>
        file.bookInfo != null
            ? file.bookInfo.bookSubDir == "cover"
            : file.fileNameNoExt[(file.fileNameNoExt.LastIndexOf('/') + 1)..] == "cover";

    private void RemoveFromTree(FileSystemInfo file)
    {
        var segments = file.fileNameNoExt.Split('/');
        var dir = mRootDir.FindDir(segments, segments.Length - 1);
        if (dir != null && dir.fileList.TryGetValue(segments[^1], out var stored) && stored == file)
        {
            dir.fileList.Remove(segments[^1]);
        }
    }
}
