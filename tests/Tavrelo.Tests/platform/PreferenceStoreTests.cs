using Tavrelo.Platform;
using Tavrelo.Tests.TestSupport;

namespace Tavrelo.Tests.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("tavrelo-prefs-").FullName;

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Fact]
    public void Values_keep_their_kind_and_survive_reopening()
    {
        var path = Path.Combine(m_dir, "prefs.db");
        using (var store = new SqlitePreferenceStore(path))
        {
            store.SetInt("count", 7);
            store.SetString("name", "Ada \u4e2d\u6587 \"quoted\"");
            store.SetString("empty", "");
            store.SetInt("gone", 1);
            store.DeleteKey("gone");
            store.SetInt("count", -3);
        }

        using var reopened = new SqlitePreferenceStore(path);
        Assert.Equal(-3, reopened.GetInt("count"));
        Assert.Equal("Ada \u4e2d\u6587 \"quoted\"", reopened.GetString("name"));
        Assert.True(reopened.HasKey("empty"));
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal(["count", "empty", "name"], reopened.Keys);
        // A key read as the other kind answers the default, as a missing key does.
        Assert.Equal(5, reopened.GetInt("name", 5));
        Assert.Equal("none", reopened.GetString("count", "none"));
    }

    [Fact]
    public void Every_reported_write_survives_a_killed_writer()
    {
        var random = new Random(20261223);
        for (var run = 0; run < 4; run++)
        {
            var path = Path.Combine(m_dir, $"killed{run}.db");
            using var child = ChildProcess.Start("prefs-writes", path, "100000");
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            var stopAfter = random.Next(20, 400);
            var lastCommitted = -1;
            while (lastCommitted < stopAfter)
            {
                var line = child.StandardOutput.ReadLine();
                Assert.NotNull(line);
                lastCommitted = int.Parse(line["committed ".Length..]);
            }

            child.Kill();
            child.WaitForExit();

            using var store = new SqlitePreferenceStore(path);
            for (var i = 0; i <= lastCommitted; i++)
            {
                Assert.Equal(i, store.GetInt($"int{i}", -1));
            }

            // The child went on writing after the last line read; the string is whole and no older than that line.
            var last = store.GetString("last");
            Assert.StartsWith("value ", last);
            var n = int.Parse(last["value ".Length..]);
            Assert.True(n >= lastCommitted, $"last string {n} is older than the reported write {lastCommitted}");
            Assert.Equal(n, store.GetInt($"int{n}", -1));
        }
    }
}
