/*
 * Checks how the package store finds files below a root folder when the asked path differs in
 * case, slashes or extension from the name on disk. Each test writes its files into a fresh
 * temporary folder before it builds the store.
 */
using Tavrelo.Platform;

namespace Tavrelo.Tests.Platform;

public sealed class PackageStoreTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("tavrelo-package-").FullName;

    public void Dispose() => Directory.Delete(m_root, recursive: true);

    private void Write(string relative, string text)
    {
        var path = Path.Combine(m_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Theory]
    [InlineData("Books/x/script/chapter(1)")]
    [InlineData("books/X/script/chapter(1).txt")]
    [InlineData("BOOKS\\x\\SCRIPT\\Chapter(1)")]
    [InlineData("/books/x/script/chapter(1)")]
    public void Finds_files_without_regard_to_case_or_extension(string path)
    {
        // The text starts with a byte order mark, which ReadText must strip for the result to
        // equal "line one".
        Write("books/X/script/chapter(1).txt", "\uFEFFline one");
        var store = new PackageStore(m_root);
        Assert.Equal("line one", store.ReadText(path));
    }

    [Fact]
    public void Prefers_the_asked_extension_and_answers_null_for_missing_files()
    {
        Write("Books/a/cover/cover_a.png", "png");
        Write("Books/a/cover/cover_a.json", "json");
        Write("Config/Book.txt", "table");
        var store = new PackageStore(m_root);
        Assert.EndsWith(".png", store.Find("books/a/cover/cover_a", ".png"));
        // Both files match the bare name; asked for text, the store passes over the .png and reads
        // the .json.
        Assert.Equal("json", store.ReadText("books/a/cover/cover_a"));
        Assert.Null(store.ReadText("Books/a/cover/missing"));
        // A path that names a folder is not a file, so it is answered with null.
        Assert.Null(store.Find("Books/a"));
        // Listed paths are relative to the root and keep the case on disk, though "config" was
        // asked.
        Assert.Equal(["Config/Book.txt"], store.ListFolder("config"));
    }
}
