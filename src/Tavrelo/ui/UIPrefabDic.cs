using System.Text.Json;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Resources;

namespace Tavrelo.UI;

/// <summary>The window dictionary: window class name → template path below "Prefab/UI/".</summary>
public static class UIPrefabDic
{
    public static Dictionary<string, string> UIPrefabs => RunState.UIPrefabs;

    /// <summary>Reads the dictionary text named by the start-up setting; a bad entry is logged and skipped.</summary>
    public static void Init()
    {
        var text = ResLoader.LoadText(GameConst.UIPrefabJson);
        if (text == null)
        {
            Platform.Log.Error($"UIPrefabDic: no dictionary text at {GameConst.UIPrefabJson}");
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Platform.Log.Error($"UIPrefabDic: {GameConst.UIPrefabJson} is not a JSON object");
                return;
            }

            UIPrefabs.Clear();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String)
                {
                    UIPrefabs[p.Name] = p.Value.GetString()!;
                }
                else
                {
                    Platform.Log.Error($"UIPrefabDic: the entry {p.Name} is not a string");
                }
            }
        }
        catch (JsonException e)
        {
            Platform.Log.Error($"UIPrefabDic: {GameConst.UIPrefabJson} is not valid JSON: {e.Message}");
        }
    }

    private static OfRun RunState => RunContext.Current.Part<OfRun>();

    // What this keeps for one run; a new run starts from these values.
    private sealed class OfRun
    {
        public readonly Dictionary<string, string> UIPrefabs = [];
    }
}
