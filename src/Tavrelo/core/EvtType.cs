namespace Tavrelo.Core;

/// <summary>Global events that logic objects raise and windows handle.</summary>
public enum EvtType
{
    UpdateDiamond = 0,
    UpdateTicket = 1,
    EffectAddMoney = 2,
    OpenAlbun = 3,
    GetTimeError = 4,
    DownloadNetworkError = 5,
}
