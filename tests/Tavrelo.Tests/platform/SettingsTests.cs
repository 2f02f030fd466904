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

    [Theory]
    [InlineData("{\n  \"WindowWidth\": 600,\n  \"BuildType\" \"Release\"\n}", "tavrelo.json:3:15: ")]
    [InlineData("{ \"WindowWidth\": 600,, }", "tavrelo.json:1:22: ")]
    [InlineData("{\n  \"BuildType\": \"Rel", "tavrelo.json:2:")]
    [InlineData("[1, 2]", "tavrelo.json:1:1: the settings must be one JSON object")]
    public void A_malformed_file_is_reported_by_line_and_column(string json, string start)
    {
        var e = Assert.Throws<SettingsException>(() => LoadFrom(json));
        Assert.StartsWith(start, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("LineNumber", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Unknown_settings_are_warned_about_once_each_with_the_near_name()
    {
        var settings = LoadFrom("""{ "WindowWidht": 600, "Fullscreen": true, "WindowHeight": 700 }""");

        Assert.Equal(
        [
            "tavrelo.json: unknown setting 'WindowWidht' is ignored (did you mean 'WindowWidth'?)",
            "tavrelo.json: unknown setting 'Fullscreen' is ignored",
        ], settings.Warnings);
        Assert.Equal((540, 700), (settings.WindowWidth, settings.WindowHeight));
    }

    [Fact]
    public void Without_the_file_the_built_in_values_keep_records_readable()
    {
        var settings = Settings.Load(Path.GetTempPath(), [], out _, new Dictionary<string, string>(), withoutFile: true);
        Assert.Equal(16, settings.RecordKey.Length);
        Assert.Equal(16, settings.RecordIV.Length);
    }

    private static Settings LoadFrom(string json)
    {
        var dir = Directory.CreateTempSubdirectory("tavrelo-settings-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, Settings.FileName), json);
            return Settings.Load(dir, [], out _, new Dictionary<string, string>());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
