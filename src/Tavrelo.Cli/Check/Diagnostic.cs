using System.Text.Json;

namespace Tavrelo.Cli.Check;

public enum Severity
{
    Warning,
    Error,
}

/// <summary>One problem an author must see: where it is (1-based line and column) and why, in plain words.</summary>
public sealed record Diagnostic(string File, int Line, int Column, Severity Severity, string Message)
{
    public override string ToString() =>
        $"{File}:{Line}:{Column}: {(Severity == Severity.Error ? "error" : "warning")}: {Message}";
}

/// <summary>What one run of the checker found, in a stable order: books as given, then files, then lines.</summary>
public sealed record CheckResult(IReadOnlyList<Diagnostic> Diagnostics, int Books, int Chapters)
{
    public int Errors => Diagnostics.Count(d => d.Severity == Severity.Error);

    public int Warnings => Diagnostics.Count(d => d.Severity == Severity.Warning);

    public string Summary =>
        $"tavrelo check: {Chapters} chapter(s) of {Books} book(s), {Errors} error(s), {Warnings} warning(s)";

    public void WriteText(TextWriter output)
    {
        foreach (var d in Diagnostics)
        {
            output.WriteLine(d.ToString());
        }

        output.WriteLine(Summary);
    }

    public void WriteJson(TextWriter output)
    {
        var document = new
        {
            diagnostics = Diagnostics.Select(d => new
            {
                file = d.File,
                line = d.Line,
                column = d.Column,
                severity = d.Severity == Severity.Error ? "error" : "warning",
                message = d.Message,
            }),
            books = Books,
            chapters = Chapters,
            errors = Errors,
            warnings = Warnings,
            summary = Summary,
        };
        output.WriteLine(JsonSerializer.Serialize(document, s_json));
    }

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };
}

/// <summary>Collects the problems of one file; lines and columns are 1-based.</summary>
public sealed class DiagnosticList(string file)
{
    private readonly List<Diagnostic> m_items = [];

    public string File => file;

    public IReadOnlyList<Diagnostic> Items => m_items;

    public void Error(int line, int column, string message) => m_items.Add(new Diagnostic(file, line, column, Severity.Error, message));

    public void Warning(int line, int column, string message) => m_items.Add(new Diagnostic(file, line, column, Severity.Warning, message));

    /// <summary>The problems in line and column order; problems on the same place keep the order they were found in.</summary>
    public IEnumerable<Diagnostic> Sorted() => m_items.OrderBy(d => d.Line).ThenBy(d => d.Column);
}
