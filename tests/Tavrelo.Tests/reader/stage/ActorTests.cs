/*
 * Checks how a figure on the stage is dressed, coloured, scaled and turned, and how part names are
 * read into slots and variant numbers. The dressing tests take an actor from StageFixture, whose
 * table gives outfits 1 and 2 a row of accessories, change it through ChangeAvatar or CloseAvatar,
 * and compare the whole fourteen-entry slot list, so an unwanted change in a neighbouring slot
 * fails too. The tests of names and numbers call ActorAvatar directly and need no figure. The
 * picture tests set a colour and an alpha separately and read the combined result from the
 * material or from a rendered pixel.
 */
using System.Numerics;
using Tavrelo.Config;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.State;
using Slot = Tavrelo.Reader.ActorAvatar.EAvatar;

namespace Tavrelo.Tests.Reader.Stage;

public sealed class ActorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so outfits worn in one row of a
    /// theory do not reach the next.
    /// </summary>
    private readonly StageFixture m_stage = new();

    public void Dispose() => m_stage.Dispose();

    // The slots after the first outfit, then its closing.
    private static readonly int[] FirstOutfitClosed = [0, 0, 0, 0, 7, 2, 3, 4, 5, 8, 0, 0, 0, 6];

    /// <summary>
    /// Follows from FirstOutfitClosed: the zeros in row 2 clear the hat, necklace, both bracelets
    /// and handbag, while earring 3 and glasses 8 remain from outfit 1 because the row's own 5 and
    /// 1 are not put on.
    /// </summary>
    private static readonly int[] OldStyleSecondOutfit = [0, 0, 0, 0, 0, 0, 3, 0, 0, 8, 0, 0, 0, 0];

    /// <summary>
    /// Copies the live list into a new array, so a snapshot taken before a change can still be
    /// compared after it.
    /// </summary>
    private static int[] Slots(Actor actor) => [.. actor.mAvatar!.mAvatarIndexList];

    // Slot order: nil body cloth hair hat necklace earing braceletL braceletR glasses specloth headwear backwear handbag.
    [Theory]
    [InlineData(1, new[] { 0, 0, 1, 0, 7, 2, 3, 4, 5, 8, 0, 0, 0, 6 })]
    // Zeros close what an earlier direct change set (the hat) and what the first outfit brought.
    [InlineData(2, new[] { 0, 0, 2, 0, 0, 0, 5, 0, 0, 1, 0, 0, 0, 0 })]
    // No row: only the outfit changes; the hat and necklace set directly stay.
    [InlineData(9, new[] { 0, 0, 9, 0, 4, 9, 3, 4, 5, 8, 0, 0, 0, 6 })]
    public void An_outfit_applies_its_row_of_accessories(int outfit, int[] expected)
    {
        var actor = m_stage.Figure("Mia");
        // Outfit 1 is worn first and two of its accessories are then overridden, so the tested
        // change starts from hat 4 and necklace 9. Choosing outfit 1 again must reapply its row
        // and not be skipped as unchanged: the hat returns to 7 and the necklace to 2.
        actor.ChangeAvatar(EAvatar.outfit, 1);
        actor.ChangeAvatar(EAvatar.hat, 4);
        actor.ChangeAvatar(EAvatar.necklace, 9);

        actor.ChangeAvatar(EAvatar.outfit, outfit);

        Assert.Equal(expected, Slots(actor));
    }

    [Theory]
    [InlineData(EAvatar.face, Slot.body)]
    [InlineData(EAvatar.hair, Slot.hair)]
    [InlineData(EAvatar.necklace, Slot.acc_necklace)]
    [InlineData(EAvatar.braceletl, Slot.acc_braceletL)]
    [InlineData(EAvatar.braceletr, Slot.acc_braceletR)]
    [InlineData(EAvatar.handbag, Slot.acc_handbag)]
    [InlineData(EAvatar.hat, Slot.acc_hat)]
    [InlineData(EAvatar.glasses, Slot.acc_glasses)]
    [InlineData(EAvatar.specloth, Slot.acc_specloth)]
    [InlineData(EAvatar.headwear, Slot.acc_headwear)]
    [InlineData(EAvatar.backwear, Slot.acc_backwear)]
    public void A_story_kind_dresses_and_closes_its_own_slot_only(EAvatar kind, Slot slot)
    {
        var actor = m_stage.Figure("leo");

        actor.ChangeAvatar(kind, 6);
        // The figure starts with nothing on, so the expected list is fourteen zeros with a single
        // 6 in the slot under test. Note that the face kind lands in the body slot.
        var expected = new int[14];
        expected[(int)slot] = 6;
        Assert.Equal(expected, Slots(actor));

        actor.CloseAvatar(kind);
        Assert.Equal(new int[14], Slots(actor));
    }

    [Theory]
    [InlineData(EAvatar.earings)]
    [InlineData(EAvatar.count)]
    [InlineData((EAvatar)0)]
    public void Kinds_without_a_slot_change_nothing(EAvatar kind)
    {
        var actor = m_stage.Figure("Mia");
        // Wearing outfit 1 first gives the slots values that a stray change or close would
        // disturb; on a bare figure a wrong close would go unnoticed.
        actor.ChangeAvatar(EAvatar.outfit, 1);
        var before = Slots(actor);

        actor.ChangeAvatar(kind, 2);
        actor.CloseAvatar(kind);

        Assert.Equal(before, Slots(actor));
        Assert.Equal(3, actor.mAvatar!.GetAvatarIndex(Slot.acc_earing));
    }

    [Fact]
    public void Closing_the_outfit_keeps_its_accessories_and_old_style_books_only_close()
    {
        var actor = m_stage.Figure("Mia");
        actor.ChangeAvatar(EAvatar.outfit, 1);
        actor.CloseAvatar(EAvatar.outfit);
        Assert.Equal(FirstOutfitClosed, Slots(actor));

        // One row in this list switches the book to the old style, in which ChangeAvatar puts
        // nothing on. That is why hair 3 below leaves its slot at 0.
        m_stage.Reader.configAvatarEnList.values.Add(new ConfigStoryAvatarEn { name = "reddress", partID = 9 });
        actor.ChangeAvatar(EAvatar.hair, 3);
        actor.ChangeAvatar(EAvatar.outfit, 2);
        // Nothing is put on (cloth, earring 5, glasses 1), but the row's zeros still close their slots.
        Assert.Equal(OldStyleSecondOutfit, Slots(actor));
    }

    [Theory]
    [InlineData(3, new[] { 1, 2, 3, 1, 2 })]
    [InlineData(0, new[] { 1, 1, 1 })]
    public void Next_variant_cycles_through_the_count_and_never_closes(int count, int[] sequence)
    {
        var avatar = m_stage.Figure("leo").mAvatar!;
        // The count is set by hand because the fixture's figure has no parts to count. With 3
        // variants the step after 3 is 1, not 0, since 0 would close the slot; with a count of 0
        // the first step still gives 1 and later steps stay there.
        avatar.mAvatarCountList[(int)Slot.hair] = count;

        var seen = new List<int>();
        foreach (var _ in sequence)
        {
            avatar.NextAvatar(Slot.hair);
            seen.Add(avatar.GetAvatarIndex(Slot.hair));
        }

        Assert.Equal(sequence, seen);
    }

    /// <summary>
    /// Matching is case-sensitive, and the lower-case side letter of a bracelet is accepted for the
    /// bare name but not with a suffix: acc_braceletl is found, acc_braceletl_2 is not,
    /// acc_braceletR_2 is.
    /// </summary>
    [Theory]
    [InlineData("acc_braceletl", Slot.acc_braceletL)]
    [InlineData("acc_braceletr", Slot.acc_braceletR)]
    [InlineData("acc_braceletl_2", Slot.nil)]
    [InlineData("acc_braceletR_2", Slot.acc_braceletR)]
    [InlineData("hair_03", Slot.hair)]
    [InlineData("Hair_03", Slot.nil)]
    [InlineData("acc_handbag(1,2)", Slot.acc_handbag)]
    [InlineData("acc_hat", Slot.acc_hat)]
    [InlineData("body", Slot.body)]
    [InlineData("", Slot.nil)]
    public void Part_names_find_their_slot(string name, Slot expected) =>
        Assert.Equal(expected, ActorAvatar.FindAvatarType(name));

    /// <summary>
    /// A list in brackets wins over a later suffix, so part(4,15)_9 gives 4 and 15. Without
    /// brackets the first number after an underscore counts, so hair_03_7 gives 3. A name with no
    /// usable number gives variant 1, which keeps the result from being empty.
    /// </summary>
    [Theory]
    [InlineData("part(1,2,3)", new[] { 1, 2, 3 })]
    [InlineData("part(4,15)_9", new[] { 4, 15 })]
    [InlineData("part_12_b", new[] { 12 })]
    [InlineData("hair_03_7", new[] { 3 })]
    [InlineData("part", new[] { 1 })]
    [InlineData("", new[] { 1 })]
    [InlineData("part(,)", new[] { 1 })]
    public void Part_names_give_their_variant_numbers(string name, int[] expected) =>
        Assert.Equal(expected, ActorAvatar.AttachmentInfo.GetNumber(name));

    /// <summary>
    /// For 4, 0, 6 the zero is read as 6, so the minimum is 4 and not 0. A zero with nothing after
    /// it stays 0, and an empty list gives 0 for both ends.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0, 0)]
    [InlineData(new[] { 5 }, 5, 5)]
    [InlineData(new[] { 0 }, 0, 0)]
    [InlineData(new[] { 2, 7, 4 }, 7, 2)]
    [InlineData(new[] { 0, 3, 5 }, 5, 3)]
    [InlineData(new[] { 4, 0, 6 }, 6, 4)]
    public void An_attachment_range_reads_a_zero_as_the_number_after_it(int[] numbers, int max, int min)
    {
        var info = new ActorAvatar.AttachmentInfo { listIndex = [.. numbers] };

        info.GetIndexMaxAndMin(out var gotMax, out var gotMin);

        Assert.Equal((max, min), (gotMax, gotMin));
        // The call also stores the range in the info's own fields, which must agree with the out
        // values.
        Assert.Equal((max, min), (info.mIndexMax, info.mIndexMin));
    }

    [Fact]
    public void The_picture_keeps_its_alpha_through_a_new_colour()
    {
        var actor = m_stage.Figure("leo", new Color(0.5f, 0.5f, 0.5f, 0.8f));
        var image = actor.GetImage()!;
        m_stage.Frame();
        Assert.Equal(0.8f, image.GetAlpha());

        // The new colour carries alpha 1, yet the material must keep 0.8: SetColor replaces red,
        // green and blue, and the alpha changes through SetAlpha.
        image.SetColor(new Color(1f, 0f, 0f, 1f));
        Assert.Equal(new Color(1f, 0f, 0f, 0.8f), image.meshRender!.material.Color);

        actor.SetAlpha(0f);
        image.SetColor(Color.White);
        Assert.Equal(new Color(1f, 1f, 1f, 0f), image.meshRender.material.Color);
        Assert.Equal(0f, image.GetAlpha());
    }

    [Fact]
    public void A_faded_mask_stays_invisible_on_camera_after_a_new_colour()
    {
        var camera = m_stage.Track(new GameObject("camera")).AddComponent<Camera>();
        camera.screenSize = (20, 20);
        var actor = m_stage.Figure("leo");
        actor.GetImage()!.meshRender!.Texture = StageFixture.Solid(SkiaSharp.SKColors.White);
        // The scale of 20 makes the picture cover the centre pixel that is read back below.
        actor.GetImage()!.meshRender!.Transform.LocalScale = new Vector3(20f);
        m_stage.Frame();
        Assert.Equal(Color.White, camera.screenTexture!.GetPixel(10, 10));

        actor.SetAlpha(0f);
        actor.GetImage()!.SetColor(new Color(0f, 0f, 1f));
        m_stage.Frame();
        Assert.Equal(0f, camera.screenTexture.GetPixel(10, 10).a);

        // Fading back in shows the blue that was set while the picture was invisible, so a colour
        // change at alpha 0 is kept.
        actor.SetAlpha(1f);
        m_stage.Frame();
        Assert.Equal(new Color(0f, 0f, 1f), camera.screenTexture.GetPixel(10, 10));
    }

    [Fact]
    public void Scales_facing_and_offstage_side_follow_the_role()
    {
        var mia = m_stage.Figure("Mia");
        var leo = m_stage.Figure("leo");
        mia.SetPos(new Vector3(1f, 2f, 0f));
        leo.SetPos(new Vector3(1f, 2f, 0f));

        Assert.True(mia.isMainPlayer);
        // Both figures stand at x = 1 and leave by 5 units with the height kept: the main player
        // to the left, at -4, the other role to the right, at 6.
        Assert.Equal(new Vector3(-4f, 2f, 0f), mia.GetOffscreenPos());
        Assert.Equal(new Vector3(6f, 2f, 0f), leo.GetOffscreenPos());

        leo.GetImage()!.SetScaleCenter();
        Assert.Equal(new Vector3(11f), leo.GetImage()!.meshRender!.Transform.LocalScale);
        leo.GetImage()!.SetScaleSide();
        Assert.Equal(new Vector3(12f), leo.GetImage()!.meshRender!.Transform.LocalScale);

        leo.TurnRight();
        Assert.Equal(-1, leo.mFacing);
        leo.TurnLeft();
        Assert.Equal(1, leo.mFacing);

        leo.SetVisible(false);
        Assert.False(leo.GameObject.ActiveSelf);
        // The picture's own flag is cleared as well as the root's; ActiveSelf does not reflect an
        // inactive parent.
        Assert.False(leo.GetImage()!.GameObject.ActiveSelf);
    }
}
