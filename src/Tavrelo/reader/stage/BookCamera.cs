using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Script.Model;

namespace Tavrelo.Reader;

/// <summary>
/// The reading scene's camera object: its cameras, the distance presets, the picture they all draw into, and
/// the full-screen effect of the main camera.
/// </summary>
public sealed class BookCamera : SingletonObject<BookCamera>
{
    private const float AvatarSize = 4.5f;
    private const float NearSize = 4f;
    private const float CloseupSize = 3f;

    public Camera? thisCamera;
    public Transform? cameraNode;
    public float mInitSize;
    public ECameraDis mCameraDis = ECameraDis.Far;
    public EScenePos mPosTypeScene = EScenePos.middle;
    public EScenePos mPosTypeRole = EScenePos.middle;
    public RenderTexture? mRT;
    public List<Camera> mCameraList = [];
    public CameraDisInfo[] mCameraDisInfoList = new CameraDisInfo[(int)ECameraDis.Count];
    public float mDisOffsetX;

    private CameraFilter? mPostEffect;

    public enum ECameraDis
    {
        Far = 0,
        Near = 1,
        Closeup = 2,
        Avatar = 3,
        Count = 4,
    }

    /// <summary>A camera preset: height, orthographic size and sideways offset.</summary>
    public sealed class CameraDisInfo
    {
        public float offsetX;
        public float y;
        public float size;
    }

    public ECameraDis cameraDis => mCameraDis;

    public RenderTexture? rt => mRT;

    protected internal override void Start()
    {
        mCameraList = GameObject.GetComponentsInChildren<Camera>(includeInactive: true);
        thisCamera ??= GameObject.GetComponent<Camera>() ?? mCameraList.FirstOrDefault();
        mInitSize = thisCamera?.orthographicSize ?? 0f;
        SetCameraRT();
        SetCameraDisInfo((int)ECameraDis.Far, 0f, mInitSize, 0f);
        SetCameraDisInfo((int)ECameraDis.Avatar, 0.3f, AvatarSize, 0f);
        SetCameraDisInfo((int)ECameraDis.Near, 0.5f, NearSize, 0f);
        SetCameraDisInfo((int)ECameraDis.Closeup, 2.1f, CloseupSize, 0.6f);
    }

    protected internal override void OnDestroy()
    {
        if (mRT != null)
        {
            RenderTexture.ReleaseTemporary(mRT);
            mRT = null;
        }
    }

    public void SetCameraDisInfo(int index, float y, float size, float offsetX)
    {
        if (index >= 0 && index < mCameraDisInfoList.Length)
        {
            mCameraDisInfoList[index] = new CameraDisInfo { offsetX = offsetX, y = y, size = size };
        }
    }

    /// <summary>Every camera draws into the shared picture, or to the screen when there is none.</summary>
    public void SetCameraRT() => mCameraList.ForEach(c => c.targetTexture = mRT);

    public void SetCameraSize(float size) => mCameraList.ForEach(c => c.orthographicSize = size);

    public float GetFarSize() => mInitSize;

    public float GetAvatarSize() => AvatarSize;

    public float GetNearSize() => NearSize;

    public float GetCloseupSize() => CloseupSize;

    public float GetCameraSize() => thisCamera?.orthographicSize ?? 0f;

    public float GetCameraAspect() => thisCamera?.aspect ?? 0f;

    /// <summary>Distances are recorded but the camera does not move yet.</summary>
    public void MoveToDisImmediate(ECameraDis cameraDis) => Log.Info("MoveToDisImmediate:" + cameraDis);

    /// <summary>The main camera's full-screen effect, added on first use (and again after it removed itself).</summary>
    public CameraFilter? GetPostEffect()
    {
        if (mPostEffect is { IsDestroyed: false })
        {
            return mPostEffect;
        }

        if (thisCamera == null)
        {
            return null;
        }

        mPostEffect = thisCamera.GameObject.GetComponent<CameraFilter>() ?? thisCamera.GameObject.AddComponent<CameraFilter>();
        return mPostEffect;
    }

    /// <summary>Runs the effect for <paramref name="count"/> seconds, or until stopped when it is -1.</summary>
    public void ChangeEffect(string effRes, int count)
    {
        if (GetPostEffect() is { } filter)
        {
            filter.Play(count);
        }
    }

    /// <summary>Runs the effect back to its start, after which it removes itself.</summary>
    public void StopEffect()
    {
        if (GetPostEffect() is { } filter)
        {
            filter.Type = CameraFilter.LoopType.Back;
        }
    }
}
