/*
 * Walks slash-separated names one segment per level: the leading segments pick child folders and
 * the last one picks a file entry. Adding creates the folders it misses, while lookups only read
 * and answer null at the first gap. Each walk starts from the node it is called on, so a subtree
 * can be searched or collected by itself.
 */
using Tavrelo.Platform;

namespace Tavrelo.Resources;

/// <summary>A folder node of a file list's lookup tree; maps enumerate in insertion order.</summary>
public sealed class FileListDir
{
    public string dirName = "";
    public FileListDir? parDir;
    public OrderedDictionary<string, FileSystemInfo> fileList = new(StringComparer.Ordinal);
    public OrderedDictionary<string, FileListDir> dirList = new(StringComparer.Ordinal);

    /// <summary>
    /// Lower-cases only the name being sought. AddFile stores segments as given, so a key added
    /// with capitals cannot be reached from here.
    /// </summary>
    public FileSystemInfo? Find(string fileName) => Find(fileName.ToLowerInvariant().Split('/'), 0);

    public FileSystemInfo? Find(string[] nameList, int i)
    {
        var node = this;
        for (; i < nameList.Length - 1; i++)
        {
            if (!node.dirList.TryGetValue(nameList[i], out node))
            {
                return null;
            }
        }

        return i < nameList.Length ? node.fileList.GetValueOrDefault(nameList[i]) : null;
    }

    /// <summary>The folder node at the given segments, or null.</summary>
    public FileListDir? FindDir(string[] nameList, int count)
    {
        var node = this;
        for (var i = 0; i < count && node != null; i++)
        {
            node = node.dirList.GetValueOrDefault(nameList[i]);
        }

        return node;
    }

    public void AddFile(string fileName, FileSystemInfo file) => AddFile(fileName.Split('/'), 0, file);

    public void AddFile(string[] nameList, int i, FileSystemInfo fileInfo)
    {
        var node = this;
        for (; i < nameList.Length - 1; i++)
        {
            if (!node.dirList.TryGetValue(nameList[i], out var child))
            {
                child = new FileListDir { dirName = nameList[i], parDir = node };
                node.dirList.Add(nameList[i], child);
            }

            node = child;
        }

        // Adding the same path again replaces the entry but keeps its place in the enumeration
        // order.
        node.fileList[nameList[i]] = fileInfo;
    }

    public void CollectAllFiles(List<FileSystemInfo> result)
    {
        result.AddRange(fileList.Values);
        foreach (var dir in dirList.Values)
        {
            dir.CollectAllFiles(result);
        }
    }

    /// <summary>Drops every child folder except "cover", which a removed book keeps for the lobby.</summary>
    public void Remove()
    {
        // ToList takes a snapshot of the names, because the dictionary changes inside the loop.
        // Files directly in this folder stay.
        foreach (var name in dirList.Keys.Where(k => k != "cover").ToList())
        {
            dirList.Remove(name);
        }
    }

    public void RemoveDirEntry(FileListDir dir)
    {
        // Matches by dirName, not by instance.
        if (!dirList.Remove(dir.dirName))
        {
            Log.Error("dir not exist in dirList:" + dir.dirName);
        }
    }
}
