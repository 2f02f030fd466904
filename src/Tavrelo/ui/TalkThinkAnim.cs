using Tavrelo.Platform;

namespace Tavrelo.UI;

/// <summary>The reading window's "thinking" dots: the first few children of a container shown, the rest hidden.</summary>
public sealed class TalkThinkAnim
{
    public GameObject rootObj;
    public readonly List<GameObject> objs = [];

    public TalkThinkAnim(GameObject root, Transform container)
    {
        rootObj = root;
        foreach (var child in container.Children)
        {
            objs.Add(child.GameObject);
        }
    }

    public void Update(int count)
    {
        for (var i = 0; i < objs.Count; i++)
        {
            objs[i].SetActive(i < count);
        }
    }
}
