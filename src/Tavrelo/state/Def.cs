using System.Reflection;
using Tavrelo.Config;
using Tavrelo.Core;

namespace Tavrelo.State;

/// <summary>
/// The catalogue of global tables, attached to the start-up object. Each field whose type is a table is
/// loaded from "Config/" + the field's name when the catalogue comes alive, then all are linked, then the
/// saved records are read.
/// </summary>
public sealed partial class Def : SingletonObject<Def>
{
    public ConfigBookDataList ConfigBookData = new();
    public ConfigShopDataList ConfigGoodsData = new();
    public ConfigWordParamList ConfigWordParam = new();
    public ConfigFeedbackDataList ConfigFeedbackData = new();
    public ConfigSignDaysDataList ConfigSignDaysData = new();

    protected internal override void Awake()
    {
        LoadTables();
        LoadDatas();
    }

    /// <summary>Loads and links every table field; also used by tools that need the tables without a game.</summary>
    public void LoadTables()
    {
        var tables = GetType()
            .GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
            .Where(f => f.FieldType.Name.StartsWith("Config", StringComparison.Ordinal))
            .OrderBy(f => f.MetadataToken)
            .Select(f => (f.Name, Table: f.GetValue(this) as IConfigList))
            .Where(t => t.Table != null)
            .ToList();
        foreach (var (name, table) in tables)
        {
            table!.Load(name);
        }

        foreach (var (_, table) in tables)
        {
            table!.LinkInfo();
        }
    }

    /// <summary>Reads the user record, then the books record, then sets up the shop.</summary>
    public void LoadDatas() => OnLoadDatas();

    // The records side (user data, books record, shop lists) implements this in its own part of Def.
    partial void OnLoadDatas();
}
