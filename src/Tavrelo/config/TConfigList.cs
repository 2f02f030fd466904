using Tavrelo.Platform;

namespace Tavrelo.Config;

/// <summary>A global table the catalogue loads by name and links once all are loaded.</summary>
public interface IConfigList
{
    void Load(string path);

    void LinkInfo();
}

/// <summary>A table of rows in file order, looked up by id.</summary>
public class TConfigList<T> : IConfigList where T : ConfigRow, new()
{
    public List<T> mValues = [];

    public List<T> values => mValues;

    public virtual void Load(string path)
    {
        if (mValues.Count == 0)
        {
            ParseCSV(path);
        }
    }

    public virtual void LinkInfo()
    {
        foreach (var row in mValues)
        {
            row.LinkInfo();
        }
    }

    /// <summary>Reads "Config/" + path from the package; a missing table stays empty.</summary>
    public virtual void ParseCSV(string path)
    {
        var text = PackageStore.Current.ReadText("Config/" + path);
        if (text != null)
        {
            LoadContent(path, text);
        }
    }

    public void LoadContent(string path, string content)
    {
        mValues.Clear();
        AppendContent(path, content);
    }

    public void AppendContent(string path, string content)
    {
        var csv = new CSV(path, content, '\t');
        for (var i = 0; i < csv.GetRowNum(); i++)
        {
            var row = new T();
            row.Parse(csv, i);
            mValues.Add(row);
        }
    }

    public T? Find(int id) => mValues.Find(r => r.GetKeyID() == id);
}

/// <summary>A table of rows keyed by the value of the row class's first own field.</summary>
public class TConfigDictionary<T> : IConfigList where T : ConfigRow, new()
{
    public Dictionary<object, T> mValues = [];

    public Dictionary<object, T> values => mValues;

    public virtual void Load(string path)
    {
        if (mValues.Count > 0)
        {
            return;
        }

        var text = PackageStore.Current.ReadText("System/Config/" + path);
        if (text != null)
        {
            LoadContent(path, text);
        }
    }

    public virtual void LinkInfo()
    {
        foreach (var row in mValues.Values)
        {
            row.LinkInfo();
        }
    }

    public void LoadContent(string path, string content)
    {
        mValues.Clear();
        var keyField = ConfigRowAutoParse.FieldsOf(typeof(T))[0];
        var csv = new CSV(path, content, '\t');
        for (var i = 0; i < csv.GetRowNum(); i++)
        {
            var row = new T();
            row.Parse(csv, i);
            var key = keyField.GetValue(row);
            // A repeated key is a fault of the table; the first row keeps the key instead of the load failing.
            if (key == null)
            {
                Log.Error($"{path}: row {i + 1} has no key");
            }
            else if (!mValues.TryAdd(key, row))
            {
                Log.Error($"{path}: row {i + 1} repeats the key {key}");
            }
        }
    }

    public T? Find(object key) => mValues.GetValueOrDefault(key);
}
