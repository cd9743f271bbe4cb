/*
 * Compares the text that Log returns for growth messages with exact strings, including tabs,
 * newlines and list separators. Logs feeds factories, a starting depth and the expected text to
 * one theory, while two facts cover culture and decoded data. TwoAttributes is shared by the table
 * and both facts, so changing its values means changing the two literals that spell out its text.
 */
using System.Globalization;
using Sproto;
using SprotoType;

namespace Corvane.Tests.Net.Growth;

public class GrowthDebugTextTests
{
    private static UpdateAttrSeconds.response TwoAttributes() => new()
    {
        attrTable = new() { new PMainAttr { name = "hp", num = 12.5 }, new PMainAttr { name = "mp", num = 3 } },
    };

    /// <summary>
    /// A record in a list is printed one level deeper and followed by a space, which is why the
    /// second record begins with a space before its tab.
    /// </summary>
    public static TheoryData<Func<SprotoTypeBase>, int, string> Logs => new()
    {
        { TwoAttributes, 0, "attrTable={\n\tname=hp\n\tnum=12.5\n \tname=mp\n\tnum=3\n }\n" },
        { () => new PMagicFrag { id = 7 }, 1, "\tid=7\n" },
        { () => new GetAllRedPoint.response { moduleIdList = new() { 3, 4 } }, 0, "moduleIdList={\n3 4 }\n" },
        { () => new GeneLvUp.response { errCode = 7 }, 0, "errCode=7\n" },
        { () => new GeneLvUp.response { lv = 4, typeId = 3, errCode = 12 }, 0, "lv=4\ntypeId=3\nerrCode=12\n" },
        { () => new PEnhance { skillEnhanceItem = 5, num = 0.01 }, 0, "skillEnhanceItem=5\nnum=0.01\n" },
        { () => new UpdateAttr.response { num = 0.1 + 0.2 }, 0, "num=0.3\n" },
        { () => new EquipSkill.response { skillAttr = new PSkillInform { type = 1, skill = new PSkill { skillId = 3 } } }, 0,
            "skillAttr={\n\ttype=1\n\tskill={\n\t\tskillId=3\n\t}\n}\n" },
        { () => new UpdatePlayerAccountLev.response { lev = 2, name = "小明" }, 1, "\tlev=2\n\tname=小明\n" },
        { () => new ShowOnHeroModuleMainScene.request(), 0, "" },
        { () => new ActiveHero.response(), 0, "" },
    };

    [Theory, MemberData(nameof(Logs))]
    public void Debug_text_lists_the_present_fields(Func<SprotoTypeBase> make, int tabs, string text)
    {
        Assert.Equal(text, make().Log(tabs));
    }

    [Fact]
    public void Decimal_text_does_not_follow_the_current_culture()
    {
        Culture.Run(Culture.Comma(negativeSign: "~"), () =>
        {
            Assert.Equal("attrTable={\n\tname=hp\n\tnum=12.5\n \tname=mp\n\tnum=3\n }\n", TwoAttributes().Log(0));
            // The value is printed as held in memory; sent at a scale of 100 it would come back as
            // -1.23.
            Assert.Equal("num=-1.24\n", new PSkillEnhanceItemAttr { num = -1.24 }.Log(0));
        });
    }

    [Fact]
    public void Decoded_reply_prints_the_same_text()
    {
        var got = new UpdateAttrSeconds.response();
        got.init(TwoAttributes().encode(), 0);
        // 12.5 and 3 survive the wire as 1250 and 300, so the texts can match; -1.25 would come
        // back as -1.24.
        Assert.Equal(TwoAttributes().Log(0), got.Log(0));
    }
}
