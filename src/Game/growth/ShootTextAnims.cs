namespace Corvane.Growth;

/// <summary>
/// Attribute gains as rising texts: each gain becomes its name, a plus sign and its formatted value,
/// handed to the text hub, which raises ShowAttrTextArrAnim.
/// </summary>
public static class ShootTextAnims
{
    public static void ShowTextAnimArr(this ShootTextDataCenter hub, AttrData[]? data)
    {
        var texts = new string[data?.Length ?? 0];
        for (var i = 0; i < texts.Length; i++) texts[i] = Text(data![i]);
        hub.ShowAttrTexts(texts);
    }

    public static void ShowTextAnimList(this ShootTextDataCenter hub, List<AttrData>? dataList)
    {
        var texts = new string[dataList?.Count ?? 0];
        for (var i = 0; i < texts.Length; i++) texts[i] = Text(dataList![i]);
        hub.ShowAttrTexts(texts);
    }

    private static string Text(AttrData? attr) =>
        attr == null ? "" : AttrDataCenter.instance.GetAttrNameAndValue(attr.attrName, attr.attrValue, true, false);
}
