using System.Collections.Concurrent;
using Tavrelo.Config;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.Script.Compiler;
using Tavrelo.Script.Model;

namespace Tavrelo.Cli.Check;

/// <summary>One book opened for checking: its tables, word lists, scripts, and compilers to lend to workers.</summary>
public sealed class BookContext
{
    private readonly ConcurrentBag<BookScriptParserList> m_compilers = [];

    private BookContext(ConfigBookData config, int tableLine, BookReaderMgr reader, PackageStore package)
    {
        Config = config;
        TableLine = tableLine;
        Reader = reader;
        Package = package;
        Data = new BookReaderScriptData(reader);
        Words = BookWords.From(Data, reader);
        Scripts = FindScripts(package, config.ResourceName);
    }

    public ConfigBookData Config { get; }

    /// <summary>The book's line in the book table.</summary>
    public int TableLine { get; }

    public BookReaderMgr Reader { get; }

    public PackageStore Package { get; }

    public IBookScriptData Data { get; }

    public BookWords Words { get; }

    /// <summary>Chapter numbers that have a script in the package, with the script's full path, in number order.</summary>
    public SortedDictionary<int, string> Scripts { get; }

    public string Name => Config.ResourceName;

    public static BookContext Open(ConfigBookData config, int tableLine, PackageStore package)
    {
        var reader = new BookReaderMgr();
        reader.OpenBook(config);
        return new BookContext(config, tableLine, reader, package);
    }

    /// <summary>The full path of a book table, or where it would be.</summary>
    public string TablePath(string file) =>
        Package.Find($"books/{Name}/config/{file}", ".txt") ?? Path.Combine(Package.Root, "books", Name, "config", file + ".txt");

    /// <summary>Runs <paramref name="work"/> with a compiler of this book's word lists that no other thread uses meanwhile.</summary>
    public T WithCompiler<T>(Func<BookScriptParserList, T> work)
    {
        var compiler = m_compilers.TryTake(out var c) ? c : new BookScriptParserList(Data);
        try
        {
            return work(compiler);
        }
        finally
        {
            m_compilers.Add(compiler);
        }
    }

    private static SortedDictionary<int, string> FindScripts(PackageStore package, string book)
    {
        var result = new SortedDictionary<int, string>();
        foreach (var file in package.ListFolder($"Books/{book}/script"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (name.StartsWith("chapter(", StringComparison.OrdinalIgnoreCase) && name.EndsWith(')')
                && int.TryParse(name.AsSpan(8, name.Length - 9), out var chapter) && package.Find(file) is { } path)
            {
                result[chapter] = path;
            }
        }

        return result;
    }
}
