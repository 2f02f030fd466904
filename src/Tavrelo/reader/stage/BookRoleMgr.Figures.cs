using Tavrelo.Platform;
using Tavrelo.Script.Model;

namespace Tavrelo.Reader;

/// <summary>Role figures: made once per role and reading, dressed in the saved outfit, hidden when they leave.</summary>
public sealed partial class BookRoleMgr
{
    public const string RoleLayer = "BookRole";

    public List<Actor> mActorList = [];
    public Actor? mCurRole;

    public Actor? curRole => mCurRole;

    /// <summary>Brings a role on stage unless it is already the one there (names compared exactly).</summary>
    public void LoadRole(string roleName, EFaceExpress face)
    {
        if (mCurRole == null || mCurRole.roleName != roleName)
        {
            LoadActor(roleName);
        }
    }

    /// <summary>Shows a role's figure, facing inwards, as the role on stage.</summary>
    public Actor? LoadActor(string roleName)
    {
        var actor = GetRole(roleName);
        if (actor != null)
        {
            actor.SetVisible(true);
            actor.SetFacing(actor.isMainPlayer ? -1 : 1);
            mCurRole = actor;
        }

        return actor;
    }

    /// <summary>The role's figure, made (hidden, dressed from the story data) when it has none yet.</summary>
    public Actor? GetRole(string roleName)
    {
        var found = FindRole(roleName);
        if (found != null)
        {
            return found;
        }

        var model = mChangeModelList.TryGetValue(roleName, out var substitute) ? substitute : roleName;
        var go = StageAssets.LoadRole(model);
        if (go == null)
        {
            return null;
        }

        go.Transform.SetParent(Transform);
        StageAssets.ResetLocal(go.Transform);
        StageAssets.SetLayerRecursively(go, RoleLayer);

        var actor = go.GetComponent<Actor>() ?? go.AddComponent<Actor>();
        actor.roleName = roleName;
        actor.SetVisible(false);

        if (BookReaderMgr.Get() is { } reader)
        {
            foreach (var avatar in reader.storyData.GetRole(roleName).avatarList)
            {
                if (avatar.index <= 0)
                {
                    actor.CloseAvatar(avatar.avatarType);
                }
                else
                {
                    actor.ChangeAvatar(avatar.avatarType, avatar.index);
                }
            }
        }

        mActorList.Add(actor);
        return actor;
    }

    public Actor? FindRole(string roleName) =>
        mActorList.Find(a => !a.IsDestroyed && string.Equals(a.roleName, roleName, StringComparison.OrdinalIgnoreCase));

    /// <summary>Takes the role on stage off it: back under this object (it may be on the phone), hidden.</summary>
    public void UnloadCurRole()
    {
        if (mCurRole == null)
        {
            return;
        }

        if (!mCurRole.IsDestroyed)
        {
            mCurRole.Transform.SetParent(Transform);
            StageAssets.ResetLocal(mCurRole.Transform);
            mCurRole.SetVisible(false);
        }

        mCurRole = null;
    }

    public void Reset() => UnloadCurRole();
}
