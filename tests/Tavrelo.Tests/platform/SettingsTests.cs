using Tavrelo.Platform;

namespace Tavrelo.Tests.Platform;

public sealed class SettingsTests
{
    [Fact]
    public void Environment_overrides_the_file_and_the_command_line_overrides_both()
    {
        var dir = Directory.CreateTempSubdirectory("tavrelo-settings-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, Settings.FileName),
                """{ "ContentServer": "http://file/", "TimeServers": "a;b:124", "WindowWidth": 600, "SupportMail": "x@y" }""");
            var env = new Dictionary<string, string> { ["TAVRELO_CONTENTSERVER"] = "http://env/", ["TAVRELO_WINDOWWIDTH"] = "700" };
            var settings = Settings.Load(dir, ["--windowwidth", "800", "play", "--SupportMail=z@w", "--unknown"], out var rest, env);

            Assert.Equal("http://env/", settings.ContentServer);
            Assert.Equal(800, settings.WindowWidth);
            Assert.Equal("z@w", settings.SupportMail);
            Assert.Equal(["a", "b:124"], settings.TimeServers);
            Assert.Equal(["play", "--unknown"], rest);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
