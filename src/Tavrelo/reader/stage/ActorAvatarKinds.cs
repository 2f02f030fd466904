using Slot = Tavrelo.Reader.ActorAvatar.EAvatar;

namespace Tavrelo.Reader;

/// <summary>
/// The story's avatar kinds as a figure's slots. Earrings have no slot of their own: they come with an outfit.
/// </summary>
public static class ActorAvatarKinds
{
    private static readonly Dictionary<EAvatar, Slot> s_slots = new()
    {
        [EAvatar.face] = Slot.body,
        [EAvatar.outfit] = Slot.cloth,
        [EAvatar.hair] = Slot.hair,
        [EAvatar.necklace] = Slot.acc_necklace,
        [EAvatar.braceletl] = Slot.acc_braceletL,
        [EAvatar.braceletr] = Slot.acc_braceletR,
        [EAvatar.handbag] = Slot.acc_handbag,
        [EAvatar.hat] = Slot.acc_hat,
        [EAvatar.glasses] = Slot.acc_glasses,
        [EAvatar.specloth] = Slot.acc_specloth,
        [EAvatar.headwear] = Slot.acc_headwear,
        [EAvatar.backwear] = Slot.acc_backwear,
    };

    /// <summary>The slot of a story kind, or <see cref="Slot.nil"/> when the kind has none.</summary>
    public static Slot SlotOf(EAvatar kind) => s_slots.GetValueOrDefault(kind, Slot.nil);

    /// <summary>The accessories an outfit row sets, in the order they are applied.</summary>
    public static IEnumerable<(Slot Slot, int Index)> Accessories(Config.ConfigStoryCloth cloth)
    {
        yield return (Slot.acc_necklace, cloth.acc_necklace);
        yield return (Slot.acc_earing, cloth.acc_earring);
        yield return (Slot.acc_braceletL, cloth.acc_braceletL);
        yield return (Slot.acc_braceletR, cloth.acc_braceletR);
        yield return (Slot.acc_handbag, cloth.acc_handbag);
        yield return (Slot.acc_hat, cloth.acc_hat);
        yield return (Slot.acc_glasses, cloth.acc_glasses);
    }
}
