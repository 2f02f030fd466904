using System.Globalization;
using Tavrelo.Platform;

namespace Tavrelo.Config;

/// <summary>The accessories worn with one outfit of a character.</summary>
public class ConfigStoryCloth
{
    public string roleName = "";
    public int clothID;
    public int acc_necklace;
    public int acc_earring;
    public int acc_braceletL;
    public int acc_braceletR;
    public int acc_handbag;
    public int acc_hat;
    public int acc_glasses;
}

/// <summary>
/// The accessory table shared by all books. Its text is sectioned by character: "[name]" opens a section,
/// "[end]" closes it, '#' starts a comment, and each row is eight tab-separated integers.
/// </summary>
public class ConfigStoryClothList
{
    private const string WrongText = "load story cloth config wrong";
    private const int RowCells = 8;

    public List<ConfigStoryCloth> mClothList = [];

    public void LoadContent(string content)
    {
        string? section = null;
        foreach (var raw in (content ?? "").Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            if (line == "[end]")
            {
                section = null;
            }
            else if (line.StartsWith('['))
            {
                if (section != null)
                {
                    Log.Error(WrongText);
                    return;
                }

                section = line.Trim('[', ']').ToLowerInvariant();
            }
            else if (section == null || !TryParseRow(line, section, out var cloth))
            {
                Log.Error(WrongText);
            }
            else
            {
                mClothList.Add(cloth);
            }
        }
    }

    /// <summary>The first row of an outfit whose section name contains the character's name.</summary>
    public ConfigStoryCloth? FindCloth(string roleName, int clothID)
    {
        var key = ConfigText.Given(roleName);
        return mClothList.Find(c => c.clothID == clothID && c.roleName.Contains(key, StringComparison.Ordinal));
    }

    private static bool TryParseRow(string line, string section, out ConfigStoryCloth cloth)
    {
        cloth = new ConfigStoryCloth { roleName = section };
        var cells = line.Split('\t');
        if (cells.Length != RowCells)
        {
            return false;
        }

        var n = new int[RowCells];
        for (var i = 0; i < RowCells; i++)
        {
            if (!int.TryParse(cells[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out n[i]))
            {
                return false;
            }
        }

        cloth.clothID = n[0];
        cloth.acc_necklace = n[1];
        cloth.acc_earring = n[2];
        cloth.acc_braceletL = n[3];
        cloth.acc_braceletR = n[4];
        cloth.acc_handbag = n[5];
        cloth.acc_hat = n[6];
        cloth.acc_glasses = n[7];
        return true;
    }
}
