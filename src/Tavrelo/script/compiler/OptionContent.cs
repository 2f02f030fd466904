/*
 * Splits the text of a freshly created option into the thing it names and the message left to
 * show. The item and searching steps run a TokenMatch over headMsg, store the name and write the
 * remainder back, so running a step twice would parse text that is already cut. They report
 * failure through errorMsg, whereas the avatar step writes to the log. Two steps also depend on
 * the parser's prevSelectBranch, which must still be the command that owns the option.
 */
using Tavrelo.Platform;
using Tavrelo.Script.Model;

namespace Tavrelo.Script.Compiler;

/// <summary>
/// What the text of an option names, read once right after the option is created: an item, a searching spot,
/// an outfit piece. Each step belongs to one option class and is chosen with it.
/// </summary>
internal static class OptionContent
{
    private static readonly char[] s_partSplitters = [' ', '*'];

    public static void Item(BookScriptCmd_SelectBranchOption_Item c, BookScriptParserList parser)
    {
        var match = new TokenMatch(parser.Data);
        var item = match.AddTokenEffect("item");
        var rest = match.AddTokenReadToEnd();
        if (!match.Match(c.headMsg))
        {
            c.errorMsg = "item option parse failed:" + c.lineContent;
            return;
        }

        c.itemName = item.matchedValue;
        c.headMsg = rest.matchedValue;
    }

    public static void ItemList(BookScriptCmd_SelectBranchOption_ItemList c, BookScriptParserList parser)
    {
        // Options use up the command's items in order: with items a and b, the first option gets
        // a, the second b, and a third keeps its itemName unchanged. The item is consumed even if
        // the text then fails to match.
        if (parser.prevSelectBranch is BookScriptCmd_ItemList list && list.itemList.Count > 0)
        {
            c.itemName = list.itemList[0];
            list.itemList.RemoveAt(0);
        }

        var match = new TokenMatch(parser.Data);
        var rest = match.AddTokenReadToEnd();
        if (!match.Match(c.headMsg))
        {
            c.errorMsg = "item option parse failed:" + c.lineContent;
            return;
        }

        c.headMsg = rest.matchedValue;
    }

    public static void Searching(BookScriptCmd_SelectBranchOption_Searching c, BookScriptParserList parser)
    {
        var match = new TokenMatch(parser.Data);
        var spot = match.AddTokenItemSearchingList();
        var rest = match.AddTokenReadToEnd();
        // Makes the remainder optional, so a text that holds only the spot name still matches.
        rest.tokenType = ETokenType.Option;
        if (!match.Match(c.headMsg))
        {
            c.errorMsg = "searching option parse failed:" + c.lineContent;
            return;
        }

        c.itemName = spot.matchedValue;
        // With nothing after the spot, headMsg keeps the whole text, so the option still has
        // something to show.
        if (rest.isMatched && rest.matchedValue.Length > 0)
        {
            c.headMsg = rest.matchedValue;
        }
    }

    public static void Avatar(BookScriptCmd_SelectBranchOption_Avatar c, BookScriptParserList parser)
    {
        c.scriptData = parser.Data;
        // The role supplies the name for the avatar lookup, so without it nothing further is read.
        if (parser.prevSelectBranch is not BookScriptCmd_Role role)
        {
            Log.Error("parse content failed:" + c.headMsg);
            return;
        }

        c.roleName = role.roleName;
        // Spaces and stars separate alike and empty parts vanish, so "a * 12 b" gives a, 12 and b.
        var parts = c.headMsg.Split(s_partSplitters, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length is not (2 or 3))
        {
            Log.Error($"[{c.lineNumber}][{c.lineContent}]Parse select avatar item failed:{c.headMsg}");
            return;
        }

        var slot = parts[0];
        var piece = parts[1];
        // Tested before the tables, so this keyword wins over a piece of the same name.
        if (piece.ToLowerInvariant() == "current")
        {
            AvatarSlot(c, slot);
            c.useCurrentAvatar = true;
        }
        else if (parser.Data.FindAvatar(c.roleName, piece) is { } row)
        {
            // The row supplies the type, so the written slot is not parsed in this case.
            c.avatarType = row.partId;
            c.avatarName = row.avatarNo;
            c.cost = row.cost;
        }
        else
        {
            // Without a row for the role, the general name is tried before a plain number; cost is
            // left untouched and the type comes from the written slot.
            if (parser.Data.FindAvatarEn(piece) is { } en)
            {
                c.avatarName = en.partID;
                c.desc = en.desc;
            }
            else if (int.TryParse(piece, out var number))
            {
                c.avatarName = number;
            }
            else
            {
                Log.Error($"avatar name parse failed:{c.roleName} tokenAvatarName = {piece}");
            }

            AvatarSlot(c, slot);
        }

        // A bad face is only logged; the outfit read above stays in place.
        if (parts.Length == 3)
        {
            if (ScriptEnum.TryParse<EFaceExpress>(parts[2].ToLowerInvariant(), out var face))
            {
                c.faceExpress = face;
            }
            else
            {
                Log.Error("face express parse failed");
            }
        }
    }

    private static void AvatarSlot(BookScriptCmd_SelectBranchOption_Avatar c, string slot)
    {
        if (ScriptEnum.TryParse<EAvatar>(slot.ToLowerInvariant(), out var type))
        {
            c.avatarType = type;
        }
        else
        {
            Log.Error("avatar type parse failed:" + c.roleName);
        }
    }
}
