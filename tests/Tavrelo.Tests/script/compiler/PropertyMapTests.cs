/*
 * Applies each key=value step to BookScriptCmdPropertyMap and to a plain list of pairs that serves
 * as the model, then compares order, count and lookups. A step with a new key adds it; a step with
 * a known key overwrites the value where it stands.
 */
using Tavrelo.Script.Model;
using EPropertyName = Tavrelo.Script.Model.BookScriptCmdPropertyList.EPropertyName;

namespace Tavrelo.Tests.Script.Compiler;

/// <summary>The property map keeps first-seen order and one value per kind, however many it holds.</summary>
public sealed class PropertyMapTests
{
    [Theory]
    [InlineData("tag=a")]
    [InlineData("tag=a tag=b")]
    [InlineData("cost=1 tag=a cost=2")]
    [InlineData("message=m button=b tag=t id=i tag=u cost=3 message=n condition=c")]
    public void Map_behaves_like_an_ordered_list_of_pairs(string steps)
    {
        var map = new BookScriptCmdPropertyMap();
        var expected = new List<KeyValuePair<EPropertyName, string>>();
        foreach (var step in steps.Split(' '))
        {
            var key = Enum.Parse<EPropertyName>(step[..step.IndexOf('=')]);
            var value = step[(step.IndexOf('=') + 1)..];
            var at = expected.FindIndex(p => p.Key == key);
            // TryAdd must refuse a known key; only then does the indexer replace the value. After
            // "cost=1 tag=a cost=2" the model holds cost=2, then tag=a, because cost keeps its
            // first place.
            Assert.Equal(at < 0, map.TryAdd(key, value));
            if (at < 0)
            {
                expected.Add(new(key, value));
            }
            else
            {
                map[key] = value;
                expected[at] = new(key, value);
            }
        }

        Assert.Equal(expected, map.ToList());
        Assert.Equal(expected.Count, map.Count);
        // Going through the whole enum also tests absent keys, for which the lookup must return
        // the fallback "-", a value that no step uses.
        foreach (var key in Enum.GetValues<EPropertyName>())
        {
            var at = expected.FindIndex(p => p.Key == key);
            Assert.Equal(at >= 0, map.ContainsKey(key));
            Assert.Equal(at >= 0 ? expected[at].Value : "-", map.GetValueOrDefault(key, "-"));
        }

        Assert.Throws<KeyNotFoundException>(() => new BookScriptCmdPropertyMap()[EPropertyName.tag]);
    }
}
