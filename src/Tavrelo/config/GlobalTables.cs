namespace Tavrelo.Config;

/// <summary>One book of the lobby. <c>id</c> keys the books record and the story-state records.</summary>
public class ConfigBookData : ConfigRowAutoParse
{
    public int BigBookId;
    public string GlobalName = "";
    public string ShortName = "";

    /// <summary>The book's folder name in resource paths and scripts.</summary>
    public string ResourceName = "";
    public int ChapterCount;
    public string Summary = "";
}

public class ConfigBookDataList : TConfigList<ConfigBookData>
{
    /// <summary>The first book whose folder name is <paramref name="resourceName"/>, ignoring case.</summary>
    public ConfigBookData? FindByResourceName(string resourceName) =>
        mValues.Find(b => string.Equals(b.ResourceName, resourceName, StringComparison.OrdinalIgnoreCase));
}

public class ConfigShopData : ConfigRowAutoParse
{
    public int payId;
    public string desc = "";
    public int awardType;
    public int payItem;
    public int awardNum;
    public string googlePlayItemId = "";
    public int payUsd;
    public string iconName = "";
}

public class ConfigShopDataList : TConfigList<ConfigShopData>
{
}

/// <summary>A named parameter. Reads only its three columns, so <c>id</c> stays 0.</summary>
public class ConfigWordParam : ConfigRow
{
    public string key = "";
    public int intVal;
    public string stringVal = "";

    public override void Parse(CSV csv, int line)
    {
        csv.GetRowValue(line, "key", out key);
        csv.GetRowValue(line, "intVal", out intVal, 0);
        csv.GetRowValue(line, "stringVal", out stringVal);
    }
}

public class ConfigWordParamList : TConfigList<ConfigWordParam>
{
    /// <summary>Integer parameters stand for floats in hundredths.</summary>
    public const float FloatDenominator = 100f;

    public ConfigWordParam? FindParam(string key) => mValues.Find(p => p.key == key);

    public int GetParamValue(string key, int defaultValue) => FindParam(key)?.intVal ?? defaultValue;

    public float GetParamValue(string key, float defaultValue) =>
        FindParam(key) is { } p ? p.intVal / FloatDenominator : defaultValue;

    public string GetParamValue(string key, string defaultValue) => FindParam(key)?.stringVal ?? defaultValue;
}

public class ConfigFeedbackData : ConfigRowAutoParse
{
    public string title = "";
    public string answer = "";
}

public class ConfigFeedbackDataList : TConfigList<ConfigFeedbackData>
{
}

/// <summary>One sign-in day with its reward pairs. Reads only its three columns, so <c>id</c> stays 0.</summary>
public class ConfigSignDaysData : ConfigRow
{
    public int day;
    public KeyValueList reward = new();
    public string icon = "";

    public override void Parse(CSV csv, int line)
    {
        csv.GetRowValue(line, "day", out day, 0);
        csv.GetRowValue(line, "reward", out reward);
        csv.GetRowValue(line, "icon", out icon);
    }
}

public class ConfigSignDaysDataList : TConfigList<ConfigSignDaysData>
{
}
