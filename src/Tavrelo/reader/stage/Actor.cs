using System.Numerics;
using Tavrelo.Platform;
using Tavrelo.Script.Model;
using Slot = Tavrelo.Reader.ActorAvatar.EAvatar;

namespace Tavrelo.Reader;

/// <summary>
/// The on-stage figure of a role: its names, facing and position, the picture that draws it, and its avatar
/// slots, which it fills from the story's avatar kinds (an outfit also brings its accessories).
/// </summary>
public sealed class Actor : Component
{
    private const float OffscreenDistance = 5f;

    public ActorAnimationMgr? mAnimationMgr;
    public ActorAvatar? mAvatar;
    public int mFacing = 1;
    public string roleName = "";
    public string nickName = "";
    public string lastName = "";
    public string countryName = "";
    public EScenePos scenePos;
    public ActorImage? mImage;
    public object? mDiamondAvatarEffect;

    /// <summary>Whether the book lists this role as one the player plays.</summary>
    public bool isMainPlayer => BookReaderMgr.Get()?.IsMainPlayer(roleName) ?? false;

    // A figure made from a template gets its parts from it; one assembled by hand finds them itself.
    protected internal override void Awake() => FindParts();

    /// <summary>Dresses a story kind: an outfit also applies the accessories its row in the outfit table gives.</summary>
    public void ChangeAvatar(EAvatar avatarType, int i)
    {
        if (avatarType == EAvatar.outfit)
        {
            ChangeOutfit(i);
            return;
        }

        var slot = ActorAvatarKinds.SlotOf(avatarType);
        if (slot != Slot.nil)
        {
            ChangeAvatar(slot, i);
        }
    }

    /// <summary>Closes the slot of a story kind; closing an outfit leaves its accessories on.</summary>
    public void CloseAvatar(EAvatar avatarType)
    {
        var slot = ActorAvatarKinds.SlotOf(avatarType);
        if (slot != Slot.nil)
        {
            CloseAvatar(slot);
        }
    }

    public void ChangeAvatar(Slot avatar, int i) => FindParts().mAvatar?.ChangeAvatar(avatar, i);

    public void CloseAvatar(Slot avatar) => FindParts().mAvatar?.CloseAvatar(avatar);

    public void SetVisible(bool v)
    {
        GameObject.SetActive(v);
        mImage?.GameObject.SetActive(v);
    }

    public void TurnRight() => mFacing = -1;

    public void TurnLeft() => mFacing = 1;

    public void SetFacing(int n) => mFacing = n;

    public ActorImage? GetImage() => mImage;

    public void SetPos(Vector3 pos) => ImageTransform.Position = pos;

    public Vector3 GetPos() => ImageTransform.Position;

    /// <summary>Where the figure waits off stage: beyond the player's edge for the player, the other edge otherwise.</summary>
    public Vector3 GetOffscreenPos() => GetPos() + new Vector3(isMainPlayer ? -OffscreenDistance : OffscreenDistance, 0f, 0f);

    public void SetAlpha(float a) => mImage?.SetAlpha(a);

    public void PlayAnimation(string anim, bool canReplay)
    {
    }

    public void Show(float duration)
    {
    }

    public void Hide(float duration)
    {
    }

    public void LoadDiamondAvatarEffect()
    {
    }

    public void UnloadDiamondAvatarEffect()
    {
    }

    private Transform ImageTransform => FindParts().mImage?.Transform ?? Transform;

    // Also called before Awake: a figure dressed while its object is inactive has not awoken yet.
    private Actor FindParts()
    {
        mAvatar ??= GameObject.GetComponentInChildren<ActorAvatar>(includeInactive: true);
        mImage ??= GameObject.GetComponentInChildren<ActorImage>(includeInactive: true);
        mAnimationMgr ??= GameObject.GetComponentInChildren<ActorAnimationMgr>(includeInactive: true);
        return this;
    }

    private void ChangeOutfit(int i)
    {
        var cloth = BookReaderMgr.Get()?.configClothList.FindCloth(roleName, i);
        ChangeAvatar(Slot.cloth, i);
        if (cloth == null)
        {
            return;
        }

        foreach (var (slot, index) in ActorAvatarKinds.Accessories(cloth))
        {
            if (index <= 0)
            {
                CloseAvatar(slot);
            }
            else
            {
                ChangeAvatar(slot, index);
            }
        }
    }
}
