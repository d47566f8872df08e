using Breachline.Platform.Content;

namespace Breachline.Game.flow;

/// <summary>A chapter: its display name, its levels in order and the scene they are played in.</summary>
public sealed class ChapterItem : Asset
{
    /// <summary>The chapter's name as the menu shows it.</summary>
    public string key = "";
    /// <summary>Id of the chapter's icon image under the content folder; empty for none.</summary>
    public string icon = "";
    public List<LevelConfig> levels = new();
    /// <summary>The chapter scene's name.</summary>
    public string path = "";
}
