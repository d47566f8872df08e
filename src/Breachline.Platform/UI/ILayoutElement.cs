using System.Numerics;

namespace Breachline.Platform.UI;

/// <summary>A UI component that knows the size it would like (canvas units), for layout groups.</summary>
public interface ILayoutElement
{
    Vector2 PreferredSize { get; }
}
