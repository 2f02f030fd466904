using BenchmarkDotNet.Attributes;
using Tavrelo.Platform;

namespace Tavrelo.Bench;

/// <summary>Laying out one chat bubble's text at its width: what every new line of a chapter costs before it draws.</summary>
[MemoryDiagnoser]
public class TextLayoutBenchmarks
{
    private const string Latin = "Theo (nervous): I am. I was. Listen, there's a man in my compartment who isn't a passenger, and he has a keycard.";
    private const string Cjk = "午前二時十四分。雨は真夜中から窓を叩いている。テーブルの上で、伏せた電話が震え始めた。「もしもし？」";

    private Font m_font = null!;

    [GlobalSetup]
    public void Setup() => m_font = Font.Default;

    [Benchmark]
    public int LatinBubble() => TextLayout.Build(Latin, m_font, 40, FontStyle.Normal, 1f, 800).Lines.Count;

    [Benchmark]
    public int CjkBubble() => TextLayout.Build(Cjk, m_font, 40, FontStyle.Normal, 1f, 800).Lines.Count;
}
