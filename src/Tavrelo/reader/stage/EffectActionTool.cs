using Tavrelo.Platform;

namespace Tavrelo.Reader;

/// <summary>Starts and stops the main camera's full-screen effect.</summary>
public static class EffectActionTool
{
    /// <summary>Shows the effect for <paramref name="count"/> seconds (-1: until hidden), or runs it back when hiding.</summary>
    public static void ChangeEffect(string effRes, int count, bool show)
    {
        var camera = Camera.main;
        if (camera == null)
        {
            return;
        }

        var filter = camera.GameObject.GetComponent<CameraFilter>() ?? camera.GameObject.AddComponent<CameraFilter>();
        if (show)
        {
            filter.Play(count);
        }
        else
        {
            filter.Type = CameraFilter.LoopType.Back;
        }
    }
}
