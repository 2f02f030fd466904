/*
 * Tests how objects, scenes and sprites are loaded on a headless engine. The constructor puts a
 * PrefabCache on the global object, and the pool tests pass objects through ResLoader.LoadInstance
 * and DestroyObject to see which are reused and which are destroyed. The remaining tests build a
 * temporary package or register scenes and check what the loaders return and log. The cache and
 * the sprite helper are singletons, so Dispose clears both for the next test.
 */
using System.Numerics;
using Tavrelo.Platform;
using Tavrelo.Resources;
using Tavrelo.Tests.Config;

namespace Tavrelo.Tests.Resources;

public sealed class ObjectLoadingTests : IDisposable
{
    private readonly HeadlessHost m_host = new(1080, 1920);
    /// <summary>
    /// The "Cache" tag is what makes objects of this template go to a pool; the plain template
    /// below lacks it. The position of 7, 7 is there to show whether loading resets it.
    /// </summary>
    private readonly Template m_cached = Template.Parse("""{ "version": 1, "root": { "name": "Item", "tag": "Cache", "rect": { "position": [7, 7] } } }""", "cached", out _)!;
    private readonly Template m_plain = Template.Parse("""{ "version": 1, "root": { "name": "Plain", "rect": { "position": [7, 7] } } }""", "plain", out _)!;

    public ObjectLoadingTests()
    {
        new GameObject("GlobalObj").AddComponent<PrefabCache>();
        m_host.RunFrames(1);
    }

    public void Dispose()
    {
        // Unregisters the singletons on it, so the next test starts without them.
        GameObject.DestroyImmediate(m_host.Engine.Find("GlobalObj"));
        m_host.Dispose();
        SpriteHelper.ResetInstance();
    }

    [Fact]
    public void A_cache_template_object_goes_back_to_its_pool_once_and_comes_out_again_reset_and_active()
    {
        var slot = GameObject.CreateUI("Slot", null).Transform;
        var first = ResLoader.LoadInstance(m_cached, slot)!;
        // The template says 7, 7, but LoadInstance puts the object at zero.
        Assert.Equal((Vector3.Zero, "Cache"), (first.Transform.LocalPosition, first.Tag));
        // Changed on purpose so that the reset to a scale of one can be seen when the object comes
        // out again.
        first.Transform.LocalScale = new Vector3(3, 3, 3);
        ResLoader.DestroyObject(first);
        // The second call must change nothing. If the object were pooled twice, two later loads
        // would hand the same object to two owners.
        ResLoader.DestroyObject(first);
        Assert.False(first.ActiveSelf);
        Assert.Single(PrefabCache.Get()!.FindCacheInfo(m_cached).cacheObjects);

        var again = ResLoader.LoadInstance(m_cached, null)!;
        Assert.Same(first, again);
        Assert.True(again.ActiveInHierarchy);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        // The pool held one object and the load above took it, so this load has to build a new
        // one.
        Assert.NotSame(again, ResLoader.LoadInstance(m_cached, null));
    }

    [Fact]
    public void A_pool_replaces_an_object_destroyed_while_it_waited()
    {
        var first = ResLoader.LoadInstance(m_cached, null)!;
        ResLoader.DestroyObject(first);
        // Leaves a destroyed object waiting in the pool, which the next load must skip.
        GameObject.DestroyImmediate(first);
        var next = ResLoader.LoadInstance(m_cached, null)!;
        Assert.NotSame(first, next);
        Assert.False(next.IsDestroyed);
    }

    [Fact]
    public void Only_pooled_objects_go_back_and_other_templates_are_always_new()
    {
        var stray = GameObject.CreateUI("Stray", null);
        // The tag alone is not enough: this object did not come from a pool, so DestroyObject
        // neither pools it nor destroys it.
        stray.Tag = PrefabCache.CacheTag;
        ResLoader.DestroyObject(stray);
        // A frame runs first so that a delayed destruction would have taken effect before the
        // check.
        m_host.RunFrames(1);
        Assert.True(stray.ActiveSelf && !stray.IsDestroyed);

        var a = ResLoader.LoadInstance(m_plain, null)!;
        ResLoader.DestroyObject(a);
        m_host.RunFrames(1);
        Assert.True(a.IsDestroyed);
        Assert.NotSame(a, ResLoader.LoadInstance(m_plain, null));
    }

    [Fact]
    public void LoadFromAll_keeps_the_template_placement_and_answers_none_for_a_missing_template()
    {
        using var package = new TempPackage(("Prefab/UI/Plain.json", """{ "version": 1, "root": { "name": "Plain", "tag": "Cache", "rect": { "position": [7, 8] } } }"""));
        var go = ResLoader.LoadFromAll("Prefab/UI/Plain", null)!;
        // Unlike LoadInstance, LoadFromAll keeps the template's position. The two unequal numbers
        // would also reveal swapped axes.
        Assert.Equal(new Vector2(7, 8), go.RectTransform!.AnchoredPosition);
        Assert.Null(ResLoader.LoadFromAll("Prefab/UI/Nothing", null));
        // The template carries the "Cache" tag, yet objects loaded this way are not tracked by the
        // pool.
        Assert.Empty(PrefabCache.Get()!.mActiveObjects);
        // Without a parent argument the generic form places the object under the global object.
        Assert.Same(m_host.Engine.Find("GlobalObj")!.Transform, ResLoader.LoadFromAll<RectTransform>("Prefab/UI/Plain")!.Parent);
    }

    [Fact]
    public void LoadScene_of_the_active_scene_does_nothing_and_another_is_logged()
    {
        var lines = new List<string>();
        // A named function, so that the same handler can be taken off in the finally block. It
        // keeps lines of every level, so an empty list means that nothing was logged.
        void Keep(LogLevel level, string text) => lines.Add(text);
        Log.Written += Keep;
        try
        {
            m_host.Engine.RegisterScene("Menu", _ => { });
            m_host.Engine.RegisterScene("Other", _ => { });
            m_host.LoadScene("Menu");
            ResLoader.LoadScene("Menu");
            m_host.RunFrames(1);
            Assert.Empty(lines);
            ResLoader.LoadScene("Other");
            m_host.RunFrames(1);
            Assert.Equal(["LoadScene:Other"], lines);
            Assert.Equal("Other", m_host.Engine.ActiveScene.Name);
        }
        finally
        {
            Log.Written -= Keep;
        }
    }

    [Fact]
    public void Sprites_come_from_the_menu_atlas_then_the_high_one_with_their_nine_slice_borders()
    {
        using var package = new TempPackage(
            ("Atlas/MenuAtlas/borders.txt", "name\tleft\ttop\tright\tbottom\nbubble\t10\t20\t30\t40\nbroken\tx\n"));
        var png = Png();
        File.WriteAllBytes(Path.Combine(package.Root, "Atlas/MenuAtlas/bubble.png"), png);
        Directory.CreateDirectory(Path.Combine(package.Root, "HighMenuAtlas"));
        File.WriteAllBytes(Path.Combine(package.Root, "HighMenuAtlas/Coin.png"), png);
        package.Activate();
        // Drops an instance that may have been built for another package; the next use of Instance
        // builds a new one for this package.
        SpriteHelper.ResetInstance();
        using var log = new ErrorLog();

        var bubble = SpriteHelper.Instance.Load("Bubble")!;
        Assert.Equal(new Vector4(10, 40, 30, 20), bubble.Border); // left, bottom, right, top
        // Found in the second atlas, since the first has no such file. "coin" finds Coin.png, so
        // letter case does not matter, and without a borders row the sprite has no border.
        Assert.False(SpriteHelper.Instance.Load("coin")!.HasBorder);
        Assert.Null(SpriteHelper.Instance.Load("nope"));
        Assert.Equal(["Sprite nope Not Found!"], log.Errors);
    }

    private static byte[] Png()
    {
        // Large enough for the borders above: 10 + 30 across and 20 + 40 down both fit into 64.
        using var bitmap = new SkiaSharp.SKBitmap(64, 64);
        bitmap.Erase(SkiaSharp.SKColors.Red);
        using var image = SkiaSharp.SKImage.FromBitmap(bitmap);
        return image.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100).ToArray();
    }
}
