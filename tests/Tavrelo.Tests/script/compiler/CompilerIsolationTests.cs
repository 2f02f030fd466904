/*
 * Checks that compilers share no state that shows in their results. Two books that differ in roles
 * and items are first compiled on one thread, with a fresh compiler per script, as the reference.
 * Eight threads then compile the same scripts over and over, and their listings and problems must
 * equal the reference of their book.
 */
using Tavrelo.Script.Compiler;
using Tavrelo.Script.Model;

namespace Tavrelo.Tests.Script.Compiler;

/// <summary>Compilers on several threads at once, each with its own book, give what each gives alone.</summary>
public sealed class CompilerIsolationTests : IDisposable
{
    private readonly ScriptFixture m_fixture = new();

    public void Dispose() => m_fixture.Dispose();

    [Fact]
    public async Task Compilers_of_different_books_on_many_threads_do_not_see_each_other()
    {
        // The second book lacks a role and an item the scripts use, so its listings differ from the first's.
        var other = new BookScriptWordLists { MainPlayer = "ben" };
        other.Roles.AddRange(m_fixture.Words.Roles.Where(r => r != "mary"));
        other.ItemSigns.Add("badge");
        other.AvatarRows.AddRange(m_fixture.Words.AvatarRows);
        IBookScriptData[] books = [m_fixture.Words, other];
        var scripts = Directory.EnumerateFiles(ScriptFixture.GoldenDir, "*.txt", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal).Select(File.ReadAllText).ToArray();

        var alone = books.Select(b => scripts.Select(s => Listing(new BookScriptParserList(b), s)).ToArray()).ToArray();
        // If both books gave the same listings, a mix-up between them would go unnoticed below.
        Assert.NotEqual(alone[0], alone[1]);

        const int Threads = 8;
        var results = new string[Threads][];
        using var start = new Barrier(Threads);
        var runs = Enumerable.Range(0, Threads).Select(t => Task.Factory.StartNew(() =>
        {
            // Even threads take the first book and odd ones the second. The compiler is reused for
            // 20 rounds, so a result that depended on earlier scripts would differ from the
            // reference too.
            var compiler = new BookScriptParserList(books[t % 2]);
            // No thread starts compiling until all eight have a compiler, which makes the work
            // overlap.
            start.SignalAndWait();
            var mine = new List<string>();
            for (var round = 0; round < 20; round++)
            {
                mine.AddRange(scripts.Select(s => Listing(compiler, s)));
            }

            // Each thread writes only its own slot, so no lock is needed, and the slots are read
            // after WhenAll.
            results[t] = [.. mine];
        }, TaskCreationOptions.LongRunning)).ToArray();
        await Task.WhenAll(runs);

        for (var t = 0; t < Threads; t++)
        {
            Assert.Equal(Enumerable.Repeat(alone[t % 2], 20).SelectMany(l => l), results[t]);
        }
    }

    private static string Listing(BookScriptParserList compiler, string script)
    {
        compiler.ParseContent("book", 1, script);
        // Runs before Problems is read, as the pair and jump checks add their reports there.
        compiler.CheckGrammer();
        var listing = BookScriptListing.ToText(compiler.GetInitialFrame(), compiler.BuildCmdTree());
        return listing + string.Join("\n", compiler.Problems.Select(p => $"{p.Cmd.lineNumber}: {p.Message}"));
    }
}
