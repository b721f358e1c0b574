using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Language;

namespace CountAlong.Game.Scenes;

/// <summary>
/// Lays its children out in centred rows in reading order: the first child on the right in Arabic,
/// on the left in English, and again whenever the language changes.
/// </summary>
public sealed class ReadingOrderLayout : Component
{
    public float columnStep;
    /// <summary>How many children each row holds, top row first.</summary>
    public int[] rowSizes = Array.Empty<int>();
    /// <summary>The anchored y of each row.</summary>
    public float[] rowY = Array.Empty<float>();
    private string _laidOutFor = "";

    public static ReadingOrderLayout Add(Transform parent, float columnStep, int[] rowSizes, float[] rowY)
    {
        var layout = parent.gameObject.AddComponent<ReadingOrderLayout>();
        layout.columnStep = columnStep;
        layout.rowSizes = rowSizes;
        layout.rowY = rowY;
        // The stored language, before the first frame: the string table may not have set the current one yet.
        layout.Layout(Prefs.GetString("currentLanguage", MultiLanguageScript.Arabic));
        return layout;
    }

    public override void Update()
    {
        if (_laidOutFor != MultiLanguageScript.currentLang) Layout(MultiLanguageScript.currentLang);
    }

    private void Layout(string language)
    {
        _laidOutFor = language;
        float direction = language == MultiLanguageScript.English ? 1 : -1;
        int child = 0;
        for (int row = 0; row < rowSizes.Length; row++)
        {
            for (int column = 0; column < rowSizes[row] && child < transform.childCount; column++, child++)
            {
                var rect = transform.GetChild(child).gameObject.GetComponent<RectTransform>();
                if (rect != null) rect.anchoredPosition = new Vector2(direction * (column - (rowSizes[row] - 1) / 2f) * columnStep, rowY[row]);
            }
        }
    }
}
