/*
 * Checks the managers that put figures, effects and the camera on the stage. The constructor lists
 * three roles and one effect in the reader's resource table and then creates the role and scene
 * managers, which look names up there when a test asks for a figure or an effect. Both managers
 * keep what they made, so a second request returns the same object. Errors written to the shared
 * log are gathered in a list that tests compare in full. The camera tests build their own rig and
 * follow an effect from its start to its removal.
 */
using Tavrelo.Config;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.Script.Model;
using Tavrelo.State;
using Loop = Tavrelo.Reader.CameraFilter.LoopType;
using Slot = Tavrelo.Reader.ActorAvatar.EAvatar;

namespace Tavrelo.Tests.Reader.Stage;

public sealed class StageManagerTests : IDisposable
{
    /// <summary>
    /// Outfit 1 with the saved changes on top, in slot order: cloth 1, hair 3, hat closed, necklace
    /// 2, earring 3, bracelets 4 and 5, glasses closed, handbag 6.
    /// </summary>
    private static readonly int[] SavedMia = [0, 0, 1, 3, 0, 2, 3, 4, 5, 0, 0, 0, 0, 6];

    private readonly StageFixture m_stage = new();
    private readonly BookRoleMgr m_roles;
    private readonly BookSceneMgr m_scene;
    private readonly List<string> m_errors = [];

    public StageManagerTests()
    {
        foreach (var (kind, name, res) in new[]
        {
            (EResSubDir.role, "mia", "role_mia"), (EResSubDir.role, "leo", "role_leo"), (EResSubDir.role, "ann", "role_ann"),
            (EResSubDir.effect, "rain", "fx_rain"),
        })
        {
            m_stage.Reader.configResList.values.Add(new ConfigStoryRes { subDir = kind, name = name, resName = res, book = "tide" });
        }

        m_roles = m_stage.Track(new GameObject("RoleMgr")).AddComponent<BookRoleMgr>();
        m_scene = m_stage.Track(new GameObject("SceneMgr")).AddComponent<BookSceneMgr>();
        // The event is static and outlives the test, so the handler must be taken off again in
        // Dispose or it would go on collecting errors from later tests.
        Log.Written += OnLog;
    }

    public void Dispose()
    {
        // Unsubscribing comes first, so errors raised while the stage is torn down are not
        // recorded.
        Log.Written -= OnLog;
        m_stage.Dispose();
    }

    private void OnLog(LogLevel level, string text)
    {
        // Lower levels are dropped, which lets a test compare the list with the exact errors it
        // expects.
        if (level == LogLevel.Error)
        {
            m_errors.Add(text);
        }
    }

    [Fact]
    public void A_new_figure_is_placed_hidden_on_its_layer_and_dressed_from_the_story_data()
    {
        // The data is saved under MIA, requested as Mia and requested again as mia: role names
        // match without regard to letter case, while the figure keeps the spelling of the first
        // request.
        var saved = m_stage.Reader.storyData.GetRole("MIA");
        saved.SetAvatar(EAvatar.outfit, 1);
        saved.SetAvatar(EAvatar.hat, 0);
        saved.SetAvatar(EAvatar.hair, 3);
        saved.SetAvatar(EAvatar.glasses, -2);

        var mia = m_roles.GetRole("Mia")!;

        Assert.Same(m_roles.Transform, mia.Transform.Parent);
        Assert.Equal("role_mia", mia.GameObject.Name);
        Assert.Equal("Mia", mia.roleName);
        Assert.False(mia.GameObject.ActiveSelf);
        // Inactive objects are included because the new figure is still hidden; without that the
        // search could miss its children. The layer has to be set on the picture too, not just on
        // the root.
        Assert.All(mia.GameObject.GetComponentsInChildren<Transform>(includeInactive: true), t => Assert.Equal("BookRole", t.GameObject.Layer));
        // Outfit 1 brings the hat (7) and glasses (8); the saved zero and negative entries close them again.
        Assert.Equal(SavedMia, mia.mAvatar!.mAvatarIndexList);
        Assert.Same(mia, m_roles.GetRole("mia"));
        Assert.Equal([mia], m_roles.mActorList);
    }

    [Fact]
    public void A_figure_comes_from_the_books_template_when_it_ships_one()
    {
        // The package must be in place before the first GetRole, since a figure already made is
        // reused. Its template names the picture's object body, while the placeholder calls it
        // image, so the child's name tells which of the two a figure came from.
        using var package = new Tavrelo.Tests.Config.TempPackage(("Books/tide/role/role_ann/role_ann.json", """
            {
              "version": 1,
              "root": {
                "name": "role_ann",
                "components": [ { "type": "ActorAvatar" } ],
                "children": [ { "name": "body", "components": [ { "type": "MeshRenderer" }, { "type": "ActorImage" } ] } ]
              }
            }
            """));

        var ann = m_roles.GetRole("ann")!;
        var leo = m_roles.GetRole("leo")!;

        Assert.Same(ann.Transform.Find("body")!.GameObject, ann.GetImage()!.GameObject);
        Assert.Equal("BookRole", ann.GetImage()!.GameObject.Layer);
        ann.ChangeAvatar(EAvatar.hair, 2);
        Assert.Equal(2, ann.mAvatar!.GetAvatarIndex(Slot.hair));
        // The package holds no template for leo, so he gets the placeholder, and that fallback is
        // not logged as an error.
        Assert.NotNull(leo.Transform.Find("image"));
        Assert.Empty(m_errors);
    }

    [Fact]
    public void A_role_the_book_does_not_list_gets_no_figure()
    {
        Assert.Null(m_roles.LoadActor("Zed"));

        // A failed load must leave no trace: no null entry in the list and no current role, just
        // the one logged error.
        Assert.Empty(m_roles.mActorList);
        Assert.Null(m_roles.curRole);
        Assert.Equal(["LoadRole failed:Zed"], m_errors);
    }

    [Fact]
    public void A_substituted_model_serves_figures_made_after_it_under_their_own_name()
    {
        // This figure exists before any substitution, so it keeps its own model although mia is
        // mapped to leo right after.
        var early = m_roles.GetRole("mia")!;
        m_roles.SetChangeModel("mia", "leo");
        m_roles.SetChangeModel("ann", "mia");
        m_roles.SetChangeModel("ann", "leo");

        // Both settings for ann lead to leo's model, because mia is itself mapped to leo. The
        // figure is still stored under ann, so finding it by role name works whatever model it
        // wears.
        var ann = m_roles.GetRole("ann")!;

        Assert.Same(early, m_roles.GetRole("mia"));
        Assert.Equal("role_mia", early.GameObject.Name);
        Assert.Equal("role_leo", ann.GameObject.Name);
        Assert.Equal("ann", ann.roleName);
        Assert.Same(ann, m_roles.FindRole("ANN"));
    }

    [Fact]
    public void Loading_a_role_again_in_other_letter_case_re_shows_the_same_figure()
    {
        m_roles.LoadRole("Leo", EFaceExpress.idle);
        var leo = m_roles.curRole!;
        Assert.True(leo.GameObject.ActiveSelf);
        Assert.Equal(1, leo.mFacing);

        // Hiding the figure directly leaves the manager's current role unchanged. Loading the
        // identical name again then does nothing and the figure stays hidden, whereas the spelling
        // leo differs from the last one, runs the load and shows the existing figure.
        leo.SetVisible(false);
        m_roles.LoadRole("Leo", EFaceExpress.idle);
        Assert.False(leo.GameObject.ActiveSelf);

        m_roles.LoadRole("leo", EFaceExpress.idle);
        Assert.True(leo.GameObject.ActiveSelf);
        Assert.Same(leo, m_roles.curRole);
        Assert.Single(m_roles.mActorList);

        // The previous role stays shown; the player's own role faces the other way.
        m_roles.LoadRole("mia", EFaceExpress.idle);
        Assert.True(leo.GameObject.ActiveSelf);
        Assert.Equal(-1, m_roles.curRole!.mFacing);
    }

    [Fact]
    public void The_phone_shows_the_caller_then_its_figure_and_the_stage_takes_it_back()
    {
        var phoneGo = m_stage.Track(new GameObject("Phone"));
        var phone = phoneGo.AddComponent<BookPhone2D>();
        // The phone's nodes are wired by hand here, in place of a template.
        phone.slotRole = new GameObject("slot").Transform;
        phone.slotRole.SetParent(phoneGo.Transform);
        phone.nodeCall = new GameObject("call");
        phone.nodeRoleRender = new GameObject("render");
        phone.textProRoleName = new GameObject("name", ui: true).AddComponent<Text>();
        phone.headIcon = new GameObject("icon", ui: true).AddComponent<Image>();

        // Naming the caller shows the call view with the name alone; no figure is loaded yet. The
        // icon stays empty because the resource table lists none for leo.
        phone.SetProperty("Leo");
        Assert.Equal("Leo", phone.textProRoleName.Content);
        Assert.True(phone.nodeCall.ActiveSelf);
        Assert.False(phone.nodeRoleRender.ActiveSelf);
        Assert.Null(phone.headIcon.Sprite);

        phone.LoadRole();
        var leo = m_roles.curRole!;
        // The phone borrows the role manager's current figure by moving it under its own slot; it
        // does not make a second one.
        Assert.Same(phone.slotRole, leo.Transform.Parent);
        Assert.False(phone.nodeCall.ActiveSelf);
        Assert.True(phone.nodeRoleRender.ActiveSelf);

        // A scale other than 1 is set so that the reset on return can be seen.
        leo.Transform.LocalScale = new System.Numerics.Vector3(3f);
        m_roles.UnloadCurRole();
        Assert.Same(m_roles.Transform, leo.Transform.Parent);
        Assert.Equal(System.Numerics.Vector3.One, leo.Transform.LocalScale);
        Assert.False(leo.GameObject.ActiveSelf);
        Assert.Null(m_roles.curRole);
        // Unloading hides the figure and clears the current role but keeps the figure in the list,
        // ready for the next request.
        Assert.Same(leo, m_roles.FindRole("leo"));
    }

    [Fact]
    public void An_effect_is_placed_once_per_name_and_unloading_removes_it()
    {
        var rain = m_scene.LoadEffect("Rain")!;
        Assert.Same(m_scene.Transform, rain.Transform.Parent);
        Assert.All(rain.GetComponentsInChildren<Transform>(), t => Assert.Equal("BookScene", t.GameObject.Layer));
        Assert.Same(rain, m_scene.LoadEffect("Rain"));
        Assert.Null(m_scene.LoadEffect("snow"));
        Assert.Equal(["LoadEffect failed:snow"], m_errors);

        m_scene.UnloadEffect("Rain");
        // The second call finds nothing under that name and must pass without an error.
        m_scene.UnloadEffect("Rain");
        // The destroyed state is checked after a frame has run, so removal may finish within that
        // frame. The name is free again, and the next load makes a new object.
        m_stage.Frame();
        Assert.True(rain.IsDestroyed);
        var again = m_scene.LoadEffect("Rain")!;
        Assert.NotSame(rain, again);
        Assert.Single(m_scene.mEffectList);
    }

    /// <summary>
    /// Builds a tagged main camera with a second camera as its child. BookCamera is added last, so
    /// both exist by the time it first runs. The screen of 6 by 12 gives the aspect of 0.5 checked
    /// below.
    /// </summary>
    private BookCamera MakeCamera(out Camera main, out Camera child)
    {
        var go = m_stage.Track(new GameObject("BookCamera") { Tag = Camera.MainCameraTag });
        main = go.AddComponent<Camera>();
        main.orthographicSize = 9.6f;
        main.screenSize = (6, 12);
        child = new GameObject("ui camera").AddComponent<Camera>();
        child.Transform.SetParent(go.Transform);
        child.screenSize = (6, 12);
        return go.AddComponent<BookCamera>();
    }

    [Fact]
    public void The_camera_starts_with_its_presets_and_sizes_every_camera()
    {
        var book = MakeCamera(out var main, out var child);
        m_stage.Frame();

        Assert.Same(book, BookCamera.Get());
        Assert.Equal(
            [(0f, 0f, 9.6f), (0f, 0.5f, 4f), (0.6f, 2.1f, 3f), (0f, 0.3f, 4.5f)],
            book.mCameraDisInfoList.Select(d => (d.offsetX, d.y, d.size)));
        // The getters read the same presets by name: in list order the sizes are far 9.6, near 4,
        // close-up 3 and avatar 4.5.
        Assert.Equal((9.6f, 4.5f, 4f, 3f), (book.GetFarSize(), book.GetAvatarSize(), book.GetNearSize(), book.GetCloseupSize()));
        Assert.Equal(0.5f, book.GetCameraAspect());

        book.SetCameraSize(4.5f);
        book.MoveToDisImmediate(BookCamera.ECameraDis.Closeup);
        // The size set by SetCameraSize reaches both cameras, and the immediate move leaves both
        // that size and the recorded distance, Far, as they were.
        Assert.Equal((4.5f, 4.5f), (main.orthographicSize, child.orthographicSize));
        Assert.Equal(BookCamera.ECameraDis.Far, book.cameraDis);

        // The target is assigned first and then handed on by SetCameraRT; after a frame the child
        // camera draws into it as well.
        book.mRT = new RenderTexture(6, 12);
        book.SetCameraRT();
        m_stage.Frame();
        Assert.Same(book.rt, main.targetTexture);
        Assert.Same(book.rt, child.targetTexture);
    }

    [Theory]
    [InlineData(-1, true, Loop.Always, 1f)]
    [InlineData(3, true, Loop.Once, 3f)]
    [InlineData(3, false, Loop.Back, 1f)]
    [InlineData(-1, false, Loop.Back, 1f)]
    public void The_effect_tool_starts_and_stops_the_main_cameras_effect(int count, bool show, Loop type, float duration)
    {
        MakeCamera(out var main, out _);
        m_stage.Frame();

        // A count of -1 means endless, and 3 means once for 3 seconds. With show off the count is
        // ignored: the effect runs back with a duration of 1.
        EffectActionTool.ChangeEffect("rain", count, show);

        var filter = main.GameObject.GetComponent<CameraFilter>()!;
        Assert.Equal((type, duration), (filter.Type, filter.Duration));
    }

    [Fact]
    public void A_counted_effect_ends_after_its_seconds_and_an_endless_one_runs_until_stopped()
    {
        var book = MakeCamera(out var main, out _);
        // The material is given here because the clock of a filter without one does not run, and
        // the counted effect would not end.
        main.GameObject.AddComponent<CameraFilter>().SCMaterial = new Material(new Shader("Story/Plain"));
        m_stage.Frame();

        book.ChangeEffect("", 2);
        var counted = book.GetPostEffect()!;
        m_stage.Frame(1f / 3f);
        // Together with the frame before, this makes six frames of a third of a second, which is
        // the 2 seconds asked for.
        for (var i = 0; i < 5; i++)
        {
            m_stage.Frame(1f / 3f);
        }

        Assert.True(counted.IsDestroyed);

        var endless = book.GetPostEffect()!;
        Assert.NotSame(counted, endless);
        // The replacement filter is a new object and needs its own material for the same reason as
        // the first.
        endless.SCMaterial = new Material(new Shader("Story/Plain"));
        book.ChangeEffect("", -1);
        // These 60 frames are 20 seconds, far past any counted end used here.
        for (var i = 0; i < 60; i++)
        {
            m_stage.Frame(1f / 3f);
        }

        Assert.False(endless.IsDestroyed);
        book.StopEffect();
        // Stopping runs the clock back from no more than the duration, so five frames, about 1.67
        // s, are enough for an effect of 1 s.
        for (var i = 0; i < 5; i++)
        {
            m_stage.Frame(1f / 3f);
        }

        Assert.True(endless.IsDestroyed);
    }
}
