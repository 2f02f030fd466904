using Tavrelo.Platform;

namespace Tavrelo.Reader;

/// <summary>
/// Which variant of each body part and accessory a figure wears. The slots only record the chosen index (0 is
/// closed); the figure's template decides how an index looks.
/// </summary>
public sealed class ActorAvatar : Component
{
    private const int SlotCount = (int)EAvatar.count;

    public List<SlotInfo> mSlotInfos = [];
    public int[] mAvatarCountList = new int[SlotCount];
    public int[] mAvatarIndexList = new int[SlotCount];
    public int[] mAvatarIndexTmpList = new int[SlotCount];
    public int mDefaultClothIndex;

    /// <summary>The figure's own slots.</summary>
    public enum EAvatar
    {
        nil = 0,
        body = 1,
        cloth = 2,
        hair = 3,
        acc_hat = 4,
        acc_necklace = 5,
        acc_earing = 6,
        acc_braceletL = 7,
        acc_braceletR = 8,
        acc_glasses = 9,
        acc_specloth = 10,
        acc_headwear = 11,
        acc_backwear = 12,
        acc_handbag = 13,
        count = 14,
    }

    /// <summary>The variant worn in a slot; 0 when it is closed or the slot does not exist.</summary>
    public int GetAvatarIndex(EAvatar avatar) => IsSlot(avatar) ? mAvatarIndexList[(int)avatar] : 0;

    public void ChangeAvatar(EAvatar avatar, int i)
    {
        if (BookReaderMgr.Get() is { } reader && reader.IsOldStoryBook())
        {
            ChangeAvatarStory(avatar, i);
        }
        else
        {
            ChangeAvatarRF(avatar, i);
        }
    }

    /// <summary>Books whose outfits come from the older avatar table do not dress figures.</summary>
    public void ChangeAvatarStory(EAvatar avatar, int i)
    {
    }

    public bool ChangeAvatarRF(EAvatar avatar, int i)
    {
        if (IsSlot(avatar))
        {
            mAvatarIndexList[(int)avatar] = i;
        }

        return true;
    }

    public void CloseAvatar(EAvatar avatar)
    {
        if (IsSlot(avatar))
        {
            mAvatarIndexList[(int)avatar] = 0;
        }
    }

    /// <summary>The slot's next variant, wrapping past the last one back to the first (never to closed).</summary>
    public void NextAvatar(EAvatar type)
    {
        if (!IsSlot(type))
        {
            return;
        }

        var n = (mAvatarIndexList[(int)type] + 1) % (mAvatarCountList[(int)type] + 1);
        ChangeAvatar(type, n == 0 ? 1 : n);
    }

    /// <summary>
    /// The slot a part name belongs to: the first slot name (in slot order) that starts the part name, letter
    /// case counting; the two all-lower-case bracelet names are read as their slots.
    /// </summary>
    public static EAvatar FindAvatarType(string name)
    {
        name = name switch
        {
            "acc_braceletl" => nameof(EAvatar.acc_braceletL),
            "acc_braceletr" => nameof(EAvatar.acc_braceletR),
            _ => name ?? "",
        };

        for (var slot = EAvatar.body; slot <= EAvatar.acc_handbag; slot++)
        {
            if (name.StartsWith(slot.ToString(), StringComparison.Ordinal))
            {
                return slot;
            }
        }

        return EAvatar.nil;
    }

    private static bool IsSlot(EAvatar avatar) => avatar >= EAvatar.nil && avatar < EAvatar.count;

    /// <summary>One slot of the template and the attachments that show its variants.</summary>
    public sealed class SlotInfo
    {
        public EAvatar avatar;
        public List<AttachmentInfo> attachments = [];

        public void Change(int i)
        {
        }

        public void Close()
        {
        }
    }

    /// <summary>A part of the template and the variant numbers its name says it serves.</summary>
    public sealed class AttachmentInfo
    {
        public List<int> listIndex = [];
        public int mIndexMax;
        public int mIndexMin;

        /// <summary>
        /// The variant numbers in a part name: "part(1,2,3)" lists several (read up to the first ")"), any other
        /// name gives its first number, and a name without one gives 1.
        /// </summary>
        public static List<int> GetNumber(string str)
        {
            str ??= "";
            var close = str.IndexOf(')', StringComparison.Ordinal);
            var several = close >= 0;
            var text = several ? str[..close] : str;
            var numbers = new List<int>();
            var start = -1;
            for (var i = 0; i < text.Length; i++)
            {
                if (char.IsAsciiDigit(text[i]))
                {
                    if (start < 0)
                    {
                        start = i;
                    }

                    continue;
                }

                if (start < 0)
                {
                    continue;
                }

                if (!several)
                {
                    return Store(numbers, text[start..i]);
                }

                Store(numbers, text[start..i]);
                start = -1;
            }

            if (start >= 0)
            {
                Store(numbers, text[start..]);
            }
            else if (numbers.Count == 0)
            {
                numbers.Add(1);
            }

            return numbers;
        }

        /// <summary>
        /// The highest and lowest variant this part serves, kept in <see cref="mIndexMax"/> and
        /// <see cref="mIndexMin"/>; a 0 stands for the number after it.
        /// </summary>
        public void GetIndexMaxAndMin(out int max, out int min)
        {
            if (listIndex.Count == 0)
            {
                max = min = 0;
            }
            else if (listIndex.Count == 1)
            {
                max = min = listIndex[0];
            }
            else
            {
                max = 0;
                min = int.MaxValue;
                for (var i = 0; i < listIndex.Count; i++)
                {
                    var n = listIndex[i] == 0 && i + 1 < listIndex.Count ? listIndex[i + 1] : listIndex[i];
                    max = Math.Max(max, n);
                    min = Math.Min(min, n);
                }
            }

            mIndexMax = max;
            mIndexMin = min;
        }

        private static List<int> Store(List<int> numbers, string digits)
        {
            if (int.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
            {
                numbers.Add(n);
            }

            return numbers;
        }
    }
}
