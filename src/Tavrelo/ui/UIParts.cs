/*
 * Looks up a window's parts by child path, giving null for a missing child or component; the
 * setters accept that null, so callers can bind a template that lacks a part.
 */
using Tavrelo.Platform;

namespace Tavrelo.UI;

/// <summary>Finding a window's parts by their child paths.</summary>
public static class UIParts
{
    public static GameObject? Child(this Component owner, string path) => owner.Transform.Find(path)?.GameObject;

    public static T? Part<T>(this Component owner, string path) where T : Component =>
        owner.Transform.Find(path)?.GameObject.GetComponent<T>();

    public static void SetText(Text? text, string content)
    {
        if (text != null)
        {
            text.Content = content;
        }
    }

    public static void Show(GameObject? go, bool show) => go?.SetActive(show);
}
