using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>
/// The designer's starting words and look for the label on the same object: a label's text and
/// size are properties, which data does not reach, so page templates write them here.
/// </summary>
public sealed class TextContent : Component
{
    public string text = "";
    public float fontSize = 32f;
    public bool bold;
    public bool richText = true;

    protected override void OnCreate()
    {
        var label = GetComponent<Text>();
        if (label == null) return;
        label.text = text;
        label.fontSize = fontSize;
        label.bold = bold;
        label.richText = richText;
    }
}
