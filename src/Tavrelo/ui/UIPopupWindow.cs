using System.Numerics;
using Tavrelo.Core;
using Tavrelo.Platform;

namespace Tavrelo.UI;

/// <summary>A window on the top layer that the back key closes, shrunk to fit screens wider than the design.</summary>
public class UIPopupWindow : UIWindow
{
    private Action? m_backAction;

    public UIPopupWindow()
    {
        m_CanvasLevel = CanvasLevel.High;
    }

    /// <summary>Pushes the action that closes this popup onto the back-key stack.</summary>
    public virtual void RegisterAndroidListener()
    {
        m_backAction = CloseUI;
        AndroidBackListener.Get()?.AddBackListener(m_backAction);
    }

    protected internal override void Awake() => RegisterAndroidListener();

    protected internal override void Start() => Fit();

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        if (AndroidBackListener.Get() is { } back)
        {
            if (m_backAction != null)
            {
                back.RemoveBackListener(m_backAction);
            }
            else
            {
                back.RemoveBackListener();
            }
        }
    }

    /// <summary>On a screen wider than the design, scales the popup down and its backdrop back up to cover the screen.</summary>
    public void Fit()
    {
        var (x, y) = GameConst.CanvasResolution;
        var engine = GameObject.Engine;
        float w = Math.Max(1, engine.ScreenWidth);
        float h = Math.Max(1, engine.ScreenHeight);
        if (h / w >= (float)y / x)
        {
            return;
        }

        var s = x * h / (y * w);
        Transform.LocalScale = new Vector3(s, s, 0f);
        foreach (var child in Transform.Children)
        {
            if (child.GameObject.GetComponentInChildren<Image>(includeInactive: true) is { } backdrop)
            {
                backdrop.Transform.LocalScale = new Vector3(1f / s, 1f / s, 0f);
                break;
            }
        }
    }
}
