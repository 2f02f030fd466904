/*
 * Sets up a compiler with the golden book's word lists and listens to the static Log for as long
 * as the fixture lives. Compile runs a whole chapter and returns the commands of the initial
 * frame, while Line goes through CompileLineForTest to compile a single line. Dispose must be
 * called, or the static event would keep the fixture alive and go on filling its Errors.
 */
using System.Runtime.CompilerServices;
using Tavrelo.Platform;
using Tavrelo.Script.Compiler;
using Tavrelo.Script.Model;
using Tavrelo.Script.Runtime;

namespace Tavrelo.Tests.Script.Compiler;

/// <summary>Compiles scripts against the golden test book's word lists and records what the compiler logs.</summary>
public sealed class ScriptFixture : IDisposable
{
    public ScriptFixture()
    {
        var problems = new List<string>();
        Words = BookScriptWordListsReader.Parse(File.ReadAllText(Path.Combine(GoldenDir, "book.words")), problems);
        // A word list with problems fails here, before it can show up as odd compile results in
        // the tests.
        Assert.Empty(problems);
        Compiler = new BookScriptParserList(Words);
        Log.WriteToStandardError = false;
        Log.Written += Record;
    }

    public static string GoldenDir => Path.Combine(SourceDir(), "..", "golden");

    public BookScriptWordLists Words { get; }

    public List<string> Errors { get; } = [];

    public BookScriptParserList Compiler { get; }

    public List<BookScriptCmd> Compile(string script, string book = "book", int chapter = 1)
    {
        Compiler.ParseContent(book, chapter, script);
        return Compiler.GetInitialFrame().cmdList;
    }

    /// <summary>The one command a single line compiles to.</summary>
    public BookScriptCmd Line(string line) => Compiler.CompileLineForTest(line);

    public void Dispose()
    {
        Log.Written -= Record;
        Log.WriteToStandardError = true;
    }

    private void Record(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
        {
            Errors.Add(message);
        }
    }

    /// <summary>
    /// The compiler fills in the path of this source file at the call, so the golden folder is
    /// found relative to the sources and not to the build output.
    /// </summary>
    private static string SourceDir([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
}

internal static class CompilerTestExtensions
{
    public static BookScriptCmd CompileLineForTest(this BookScriptParserList compiler, string line)
    {
        // The parser is set up anew before each line, as CompileLine is called here without
        // ParseContent.
        compiler.InitParser();
        return compiler.CompileLine(0, line)!;
    }
}
