using System.Text;

namespace Tavrelo.ContentHost.Tests;

/// <summary>
/// A content root with one file of each kind a book uses, a secret beside the root, and links that lead
/// out of the root in the ways a link can: a file, a folder, a relative way up, a chain of two,
/// and a link whose target reads as inside but passes through a link that is not.
/// </summary>
public sealed class ContentRootFixture : IDisposable
{
    public const string Secret = "secret-outside-the-root-4f1c";

    public ContentRootFixture()
    {
        Top = Path.Combine(Path.GetTempPath(), "tavrelo-content-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Top, "content");
        Outside = Path.Combine(Top, "outside");
        Directory.CreateDirectory(Path.Combine(Root, "sub"));
        Directory.CreateDirectory(Outside);
        File.WriteAllText(Path.Combine(Outside, "secret.txt"), Secret);

        Write("hello.txt", Encoding.UTF8.GetBytes("第一章 hello\n"));
        Write("sub/list.json", Encoding.UTF8.GetBytes("""{"a":1}"""));
        Write("music.mp3", Bytes(3000, 1));
        Write("photo.jpg", Bytes(2000, 2));
        Write("icon.png", Bytes(1000, 3));
        Write("data.bin", Bytes(500, 4));
        Write("big.bin", Bytes(100 * 1024, 5));

        File.CreateSymbolicLink(Path.Combine(Root, "inner.txt"), "hello.txt");
        File.CreateSymbolicLink(Path.Combine(Root, "link.txt"), Path.Combine(Outside, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(Root, "out"), Outside);
        Directory.CreateSymbolicLink(Path.Combine(Root, "up"), Path.Combine("..", "outside"));
        File.CreateSymbolicLink(Path.Combine(Root, "hop.txt"), Path.Combine(Outside, "secret.txt"));
        File.CreateSymbolicLink(Path.Combine(Root, "chain.txt"), "hop.txt");
        File.CreateSymbolicLink(Path.Combine(Root, "via.txt"), Path.Combine("out", "secret.txt"));
    }

    public string Top { get; }

    public string Root { get; }

    public string Outside { get; }

    public byte[] Read(string relative) => File.ReadAllBytes(Path.Combine(Root, relative));

    public void Dispose() => Directory.Delete(Top, recursive: true);

    private void Write(string relative, byte[] bytes) => File.WriteAllBytes(Path.Combine(Root, relative), bytes);

    private static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
