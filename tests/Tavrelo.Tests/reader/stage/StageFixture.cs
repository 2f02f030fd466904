using SkiaSharp;
using Tavrelo.Platform;
using Tavrelo.Reader;

namespace Tavrelo.Tests.Reader.Stage;

/// <summary>
/// An engine with a book reader whose outfit table and main players a test fills, and hand-built figures.
/// Destroys what it made, since the reader and the stage managers register themselves.
/// </summary>
public sealed class StageFixture : IDisposable
{
    public const string Cloth =
        "[mia]\n" +
        "# id necklace earring braceletL braceletR handbag hat glasses\n" +
        "1\t2\t3\t4\t5\t6\t7\t8\n" +
        "2\t0\t5\t0\t0\t0\t0\t1\n" +
        "[end]\n";

    private readonly List<GameObject> m_objects = [];

    public StageFixture()
    {
        Clock = new ManualClock();
        Engine = new Engine(Clock);
        var go = Track(new GameObject("BookReader"));
        Reader = go.AddComponent<BookReaderMgr>();
        Reader.configClothList.LoadContent(Cloth);
        Reader.mMainPlayerNames.Add("mia");
    }

    public ManualClock Clock { get; }

    public Engine Engine { get; }

    public BookReaderMgr Reader { get; }

    public GameObject Track(GameObject go)
    {
        m_objects.Add(go);
        return go;
    }

    /// <summary>A figure like the placeholder template: avatar on the root, picture on a child with a renderer.</summary>
    public Actor Figure(string roleName, Color? color = null)
    {
        var root = Track(new GameObject("figure_" + roleName));
        root.AddComponent<ActorAvatar>();
        var picture = new GameObject("image");
        picture.Transform.SetParent(root.Transform);
        var renderer = picture.AddComponent<MeshRenderer>();
        renderer.material.Color = color ?? Color.White;
        picture.AddComponent<ActorImage>();
        var actor = root.AddComponent<Actor>();
        actor.roleName = roleName;
        return actor;
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture2D Solid(SKColor color, int size = 4)
    {
        using var bitmap = new SKBitmap(size, size);
        bitmap.Erase(color);
        return new Texture2D(bitmap, "solid");
    }

    public void Frame(float dt = 0.1f)
    {
        Clock.Advance(dt);
        Engine.RunFrame();
    }

    public void Dispose()
    {
        foreach (var go in Enumerable.Reverse(m_objects))
        {
            GameObject.DestroyImmediate(go);
        }

        foreach (var go in Engine.ActiveScene.RootObjects.ToArray())
        {
            GameObject.DestroyImmediate(go);
        }
    }
}
