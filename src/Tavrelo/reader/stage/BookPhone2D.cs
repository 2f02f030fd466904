using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Script.Model;

namespace Tavrelo.Reader;

/// <summary>The phone-call presenter: the caller's icon and name, then the caller's figure in its slot.</summary>
public sealed class BookPhone2D : SingletonObject<BookPhone2D>
{
    public Transform? slotRole;
    public GameObject? nodeRoleRender;
    public GameObject? nodeCall;
    public Text? textProRoleName;
    public Image? headIcon;
    public string mRoleName = "";

    public void Show() => GameObject.SetActive(true);

    public void Hide() => GameObject.SetActive(false);

    /// <summary>Shows the call screen for a caller: name, and face icon when it is on the device.</summary>
    public void SetProperty(string roleName)
    {
        mRoleName = roleName;
        if (textProRoleName != null)
        {
            textProRoleName.Content = roleName;
        }

        nodeRoleRender?.SetActive(false);
        nodeCall?.SetActive(true);
        var icon = StageAssets.LoadIconFace(roleName);
        if (icon != null && headIcon != null)
        {
            headIcon.Sprite = icon;
        }
    }

    /// <summary>Switches from the call screen to the caller's figure, placed in the figure slot.</summary>
    public void LoadRole()
    {
        var roles = BookRoleMgr.Get();
        roles?.LoadRole(mRoleName, EFaceExpress.idle);
        if (roles?.curRole is { } actor && slotRole != null)
        {
            actor.Transform.SetParent(slotRole);
            StageAssets.ResetLocal(actor.Transform);
        }

        nodeRoleRender?.SetActive(true);
        nodeCall?.SetActive(false);
    }
}
