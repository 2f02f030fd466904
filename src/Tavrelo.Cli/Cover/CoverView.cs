using Tavrelo.Script.Model;
using Tavrelo.State;

namespace Tavrelo.Cli.Cover;

/// <summary>
/// The reading window as the explorer's readings need it: it keeps the options a choice shows and an armed
/// countdown, and picks as the window's buttons and countdown do, price check included.
/// </summary>
internal sealed class CoverView : IBookGameView
{
    private readonly List<BookScriptCmd_SelectBranchOption> m_shown = [];

    public IReadOnlyList<BookScriptCmd_SelectBranchOption> Shown => m_shown;

    public float CountdownSeconds { get; private set; } = -1f;

    public string CountdownDefault { get; private set; } = "";

    public void Reset(float countdownSeconds, string countdownDefault)
    {
        m_shown.Clear();
        CountdownSeconds = countdownSeconds;
        CountdownDefault = countdownDefault;
    }

    public void AddBookScriptCmd(BookScriptCmd cmd, bool isUpdate)
    {
    }

    public void ShowChoiceCmd(BookScriptCmd_SwitchModule choice)
    {
        m_shown.Clear();
        m_shown.AddRange(choice.GetShowButtonCmdList().OfType<BookScriptCmd_SelectBranchOption>());
    }

    public void SetTimedOption(float time, string defaultOption)
    {
        CountdownSeconds = time;
        CountdownDefault = (defaultOption ?? "").ToLowerInvariant();
    }

    public void ShowScene()
    {
    }

    /// <summary>A tap on the option with this letter; false when its price is not covered and the shop opens instead.</summary>
    public bool Pick(string letter)
    {
        var option = m_shown.Find(o => o.option.ToLowerInvariant() == letter);
        if (option == null)
        {
            return false;
        }

        var price = option.GetCost();
        if (price > 0 && !option.IsHasBuyOption() && UserDataManager.Instance.m_UserData.GetDiamond() < price)
        {
            return false;
        }

        CountdownSeconds = -1f;
        CountdownDefault = "";
        m_shown.Clear();
        option.OnSelectThis();
        return true;
    }

    /// <summary>The countdown running out: the default option is picked, when it is on show.</summary>
    public bool RunOut() => CountdownSeconds > 0f && Pick(CountdownDefault);
}
