using Tavrelo.Platform;

namespace Tavrelo.Config;

/// <summary>One value of the client table, downloaded at every start; rows are known by id.</summary>
public class ConfigClientData : ConfigRowAutoParse
{
    public int val;
}

/// <summary>The client table, read from the downloaded file in the data directory rather than the package.</summary>
public class ConfigClientDataList : TConfigList<ConfigClientData>
{
    public const string ClientConfigPath = "ResourcesDisk/ConfigClient.txt";

    public override void ParseCSV(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(DataDirectory.Combine(ClientConfigPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        LoadContent(path, text);
    }
}
